/*
 * Advances routines and timed method calls from two entry points, StepRoutines and StepEndOfFrame.
 * Between steps a waiting routine sits in _active or _endOfFrame, depending on what it last
 * yielded; Advance runs it to its next yield and SetWait records the wait that IsReady later
 * tests. Stopping only clears Running, because a stop can come from code that a step is running;
 * the step methods later reset the record and return it to _pool. Delayed calls follow the same
 * pattern with their Cancelled flag.
 */
using System.Collections;
using System.Reflection;

namespace PageLens.Engine;

/// <summary>Steps routines and delayed calls at their fixed points of the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly EngineHost _engine;
    private readonly List<Routine> _active = [];
    private readonly List<Routine> _endOfFrame = [];
    private readonly Stack<Routine> _pool = new();
    private readonly List<DelayedCall> _calls = [];
    private readonly Dictionary<(Type, string), MethodInfo?> _methods = [];

    internal RoutineScheduler(EngineHost engine) => _engine = engine;

    /// <summary>
    /// Stopped routines are still counted until a step sweeps them out.
    /// </summary>
    public int RunningCount => _active.Count + _endOfFrame.Count;

    /// <summary>
    /// Runs the routine up to its first yield before returning, so that code executes inside the
    /// caller. An owner that is destroyed or inactive gets a warning and a default handle, which is
    /// not valid.
    /// </summary>
    internal RoutineHandle Start(Behaviour owner, IEnumerator enumerator)
    {
        _engine.CheckFrameThread(nameof(Behaviour.StartRoutine));
        ArgumentNullException.ThrowIfNull(enumerator);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"Routine not started: {owner.SceneObject.Path} is inactive or destroyed.");
            return default;
        }
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Owner = owner;
        r.Root = enumerator;
        r.Running = true;
        r.Stack.Push(enumerator);
        var handle = new RoutineHandle(r, r.Generation);
        Advance(r);
        // A routine that ended during its first stretch joins neither list, and its handle already
        // reports that it is not running.
        if (r.Running)
        {
            if (r.Kind == WaitKind.EndOfFrame)
            {
                _endOfFrame.Add(r);
            }
            else
            {
                _active.Add(r);
            }
        }
        return handle;
    }

    internal void Stop(Behaviour owner, RoutineHandle handle)
    {
        var r = handle.Routine;
        // The generation check keeps an old handle from stopping a later routine that reuses the
        // record, and the owner check limits a behaviour to its own routines.
        if (r == null || r.Generation != handle.Generation || !r.Running || r.Owner != owner)
        {
            return;
        }

        r.Running = false;
    }

    internal void Stop(Behaviour owner, IEnumerator root)
    {
        foreach (var r in _active)
        {
            if (r.Owner == owner && r.Root == root)
            {
                r.Running = false;
            }
        }

        foreach (var r in _endOfFrame)
        {
            if (r.Owner == owner && r.Root == root)
            {
                r.Running = false;
            }
        }
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _active)
        {
            if (r.Owner == owner)
            {
                r.Running = false;
            }
        }

        foreach (var r in _endOfFrame)
        {
            if (r.Owner == owner)
            {
                r.Running = false;
            }
        }
    }

    /// <summary>Runs routines waiting on a frame, time, a condition or an operation, then due delayed calls.</summary>
    internal void StepRoutines()
    {
        var frame = _engine.Time.FrameCount;
        // Routines started during this pass are appended beyond count and wait for a later one.
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _active[i];
            // A routine that yielded in frame 10 goes on in frame 11 at the earliest, even after a
            // wait of zero seconds. One that waits for another routine can resume in the same pass
            // in which that one ends, if it comes later in the list.
            if (!r.Running || r.YieldFrame >= frame || !IsReady(r))
            {
                continue;
            }

            Advance(r);
            if (r.Running && r.Kind == WaitKind.EndOfFrame)
            {
                _endOfFrame.Add(r);
                // The routine now belongs to the other list. The empty slot keeps the indexes
                // steady and tells Compact to drop the entry without releasing the record.
                _active[i] = null!;
            }
        }
        Compact(_active);
        StepDelayedCalls();
    }

    internal void StepEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
        {
            return;
        }

        // Works on a copy, so a routine that waits for the end of frame again lands in the cleared
        // list and runs at the next call, not in this loop.
        var batch = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var r in batch)
        {
            if (!r.Running) { Release(r); continue; }
            Advance(r);
            if (!r.Running) { Release(r); continue; }
            if (r.Kind == WaitKind.EndOfFrame)
            {
                _endOfFrame.Add(r);
            }
            else
            {
                _active.Add(r);
            }
        }
    }

    /// <summary>
    /// Closes gaps in place and keeps the order: A, an empty slot, stopped B and C become A and C,
    /// with B going back to the pool.
    /// </summary>
    private void Compact(List<Routine> list)
    {
        var w = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r == null)
            {
                continue;
            }

            if (!r.Running) { Release(r); continue; }
            list[w++] = r;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>
    /// Must happen once per run; a record pushed twice would be handed to two routines.
    /// </summary>
    private void Release(Routine r)
    {
        r.Reset();
        _pool.Push(r);
    }

    /// <summary>
    /// Relies on the frame check in StepRoutines, which is why a plain frame wait is ready at once.
    /// A faulted or cancelled task also counts as completed, and its exception is not rethrown
    /// here. Routines waiting for the end of frame are never ready here, as StepEndOfFrame resumes
    /// them.
    /// </summary>
    private bool IsReady(Routine r) => r.Kind switch
    {
        WaitKind.Frame => true,
        WaitKind.Seconds => _engine.Time.TimeSeconds >= r.ResumeAt,
        WaitKind.RealtimeSeconds => _engine.Time.UnscaledTimeSeconds >= r.ResumeAt,
        WaitKind.Condition => SafeCondition(r) == r.ConditionValue,
        WaitKind.Routine => !r.Awaited.IsRunning,
        WaitKind.Operation => r.Operation!.IsDone,
        WaitKind.Task => r.Task!.IsCompleted,
        _ => false,
    };

    private bool SafeCondition(Routine r)
    {
        try
        {
            return r.Condition!();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Routine condition on {r.Owner?.SceneObject.Path} failed: {e.Message}");
            r.Running = false;
            // The opposite of the awaited value makes IsReady false, so the routine is not
            // advanced and Compact releases it.
            return !r.ConditionValue;
        }
    }

    /// <summary>Moves the routine on until it yields something to wait for, or ends.</summary>
    private void Advance(Routine r)
    {
        while (r.Running)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested iterator ends the whole routine; the iterators below it
                // on the stack are not resumed.
                _engine.Log.Error($"Routine on {r.Owner?.SceneObject.Path} ({r.Owner?.GetType().Name}) failed: {e}");
                r.Running = false;
                return;
            }
            // The step may have stopped its own routine, in which case whatever it yielded is
            // ignored.
            if (!r.Running)
            {
                return;
            }

            // When a nested iterator ends, its parent continues in this same call without losing a
            // frame.
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.Running = false; return; }
                continue;
            }
            if (SetWait(r, top.Current))
            {
                return;
            }
        }
    }

    /// <summary>Records what the routine waits for; false when it can go on at once (a nested routine was pushed).</summary>
    private bool SetWait(Routine r, object? value)
    {
        var time = _engine.Time;
        r.YieldFrame = time.FrameCount;
        switch (value)
        {
            case null:
            case Wait.NextFrame:
                r.Kind = WaitKind.Frame;
                return true;
            case Wait.EndOfFrameMarker:
                r.Kind = WaitKind.EndOfFrame;
                return true;
            case WaitSeconds s:
                r.Kind = WaitKind.Seconds;
                // The deadline is fixed at the yield: 0.5 seconds yielded at time 10 resumes in
                // the first step at 10.5 or later.
                r.ResumeAt = time.TimeSeconds + s.Seconds;
                return true;
            case WaitRealtimeSeconds s:
                r.Kind = WaitKind.RealtimeSeconds;
                r.ResumeAt = time.UnscaledTimeSeconds + s.Seconds;
                return true;
            case WaitUntil u:
                r.Kind = WaitKind.Condition;
                r.Condition = u.Condition;
                r.ConditionValue = true;
                return true;
            case WaitWhile w:
                r.Kind = WaitKind.Condition;
                r.Condition = w.Condition;
                r.ConditionValue = false;
                return true;
            case RoutineHandle h:
                r.Kind = WaitKind.Routine;
                r.Awaited = h;
                return true;
            // Tested before IEnumerator, so an operation that is also an iterator is waited for
            // rather than stepped.
            case IPendingOperation op:
                r.Kind = WaitKind.Operation;
                r.Operation = op;
                return true;
            case Task t:
                r.Kind = WaitKind.Task;
                r.Task = t;
                return true;
            case IEnumerator nested:
                r.Stack.Push(nested);
                return false;
            default:
                // Unknown yields behave like a frame wait, as numbers often are yielded for that.
                r.Kind = WaitKind.Frame;
                return true;
        }
    }

    // ---- delayed calls ----

    private sealed class DelayedCall
    {
        public required Behaviour Owner;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        /// <summary>
        /// Seconds between runs; zero or less means the call runs once.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    /// <summary>
    /// Schedules a parameterless method by name. A negative delay counts as zero, and even then the
    /// method runs from StepDelayedCalls, not inside this call.
    /// </summary>
    internal void Invoke(Behaviour owner, string methodName, float delay, float repeatRate)
    {
        _engine.CheckFrameThread(nameof(Behaviour.Invoke));
        var method = FindMethod(owner.GetType(), methodName);
        if (method == null)
        {
            _engine.Log.Warning($"Delayed call '{methodName}' not found on {owner.GetType().Name} ({owner.SceneObject.Path}).");
            return;
        }
        _calls.Add(new DelayedCall { Owner = owner, Name = methodName, Method = method, Due = _engine.Time.TimeSeconds + Math.Max(0, delay), Rate = repeatRate });
    }

    /// <summary>
    /// A null name matches each delayed call of the owner. Entries are only marked, since this may
    /// be called from a delayed call while the list is being walked.
    /// </summary>
    internal void CancelInvokes(Behaviour owner, string? name)
    {
        foreach (var c in _calls)
        {
            if (c.Owner == owner && (name == null || c.Name == name))
            {
                c.Cancelled = true;
            }
        }
    }

    internal bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var c in _calls)
        {
            if (!c.Cancelled && c.Owner == owner && (name == null || c.Name == name))
            {
                return true;
            }
        }

        return false;
    }

    private MethodInfo? FindMethod(Type type, string name)
    {
        if (_methods.TryGetValue((type, name), out var m))
        {
            return m;
        }

        // Climbs the base types one at a time because a lookup on a derived type does not return
        // private methods of its bases. The most derived match wins, and a miss is cached as null
        // as well.
        for (var t = type; t != null && m == null; t = t.BaseType)
        {
            m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        }

        _methods[(type, name)] = m;
        return m;
    }

    private void StepDelayedCalls()
    {
        if (_calls.Count == 0)
        {
            return;
        }

        var now = _engine.Time.TimeSeconds;
        var count = _calls.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || c.Due > now)
            {
                continue;
            }

            if (c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
            // Settled before the method runs, so a one-time call no longer counts as invoking
            // inside its own body, and a repeating one can cancel itself there.
            if (c.Rate > 0)
            {
                // Counts from the previous due time, so late frames cause no drift. With Due 1.0,
                // Rate 0.5 and time 2.2 it runs once now and moves to 1.5, then catches up by one
                // run per step.
                c.Due += c.Rate;
            }
            else
            {
                c.Cancelled = true;
            }

            try
            {
                c.Method.Invoke(c.Owner, null);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the method threw, so the inner exception is the one worth
                // logging.
                _engine.Log.Error($"Delayed call {c.Owner.GetType().Name}.{c.Name} on {c.Owner.SceneObject.Path} failed: {e.InnerException}");
            }
        }
        _calls.RemoveAll(c => c.Cancelled);
    }
}
