/*
 * Pins down when coroutines and delayed calls run, by stepping a headless host frame by frame and
 * comparing logs. Make gives each routine test a host and a Probe that owns the routines;
 * Routines.Record or a local iterator writes to a list as it is resumed. StartRoutine already runs
 * the code up to its first yield, so start entries appear before any Step, and the counts of steps
 * in the tests build on that. DelayedCallTests does the same for calls made by method name,
 * counting them in Probe.Pinged.
 */
using System.Collections;
using PageLens.Engine.Testing;

namespace PageLens.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do with a using on a
    /// discarded name.
    /// </summary>
    private static (TestHost Host, Probe Owner) Make()
    {
        var host = new TestHost();
        var p = host.Engine.CreateObject("Owner").AddComponent<Probe>();
        return (host, p);
    }

    [Fact]
    public void Runs_at_once_to_first_yield_and_resumes_next_frame()
    {
        var (host, p) = Make();
        using var _ = host;
        var log = new List<string>();
        p.StartRoutine(Routines.Record(log, "r", null, Wait.Frame));
        // No frame has been stepped yet: this entry was written inside the StartRoutine call.
        Assert.Equal(["r:start"], log);
        host.Step();
        Assert.Equal(["r:start", "r:0"], log);
        host.Step();
        // Nothing is yielded after the last wait, so its entry and the end entry come in one
        // frame.
        Assert.Equal(["r:start", "r:0", "r:1", "r:end"], log);
    }

    [Fact]
    public void Scaled_seconds_follow_time_scale_and_unscaled_do_not()
    {
        var (host, p) = Make();
        using var _ = host;
        var log = new List<string>();
        host.Engine.Time.TimeScale = 0.5f;
        p.StartRoutine(Routines.Record(log, "scaled", new WaitSeconds(1f)));
        p.StartRoutine(Routines.Record(log, "real", new WaitRealtimeSeconds(1f)));
        // At half speed 1.05 real seconds are 0.525 scaled ones: enough for the realtime wait, too
        // few for the scaled one. The second run brings the scaled total to 1.05, just past the
        // wait of 1.
        host.RunFor(1.05f, 0.05f);
        Assert.Contains("real:end", log);
        Assert.DoesNotContain("scaled:end", log);
        host.RunFor(1.05f, 0.05f);
        Assert.Contains("scaled:end", log);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits()
    {
        var (host, p) = Make();
        using var _ = host;
        var log = new List<string>();
        host.Engine.Time.TimeScale = 0f;
        p.StartRoutine(Routines.Record(log, "r", new WaitSeconds(0.1f)));
        host.RunFor(2f);
        Assert.DoesNotContain("r:end", log);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_once_per_frame()
    {
        var (host, p) = Make();
        using var _ = host;
        var renderer = (HeadlessRenderer)host.Engine.Renderer;
        var seen = new List<int>();
        IEnumerator R()
        {
            for (var i = 0; i < 3; i++)
            {
                yield return Wait.EndOfFrame;
                // Reading 1 on the first resume shows that the frame was already drawn, and the
                // rise by one each time shows a single resume per frame.
                seen.Add(renderer.FramesRendered);
            }
        }
        p.StartRoutine(R());
        host.Steps(3);
        Assert.Equal([1, 2, 3], seen);
    }

    [Fact]
    public void Conditions_nested_routines_and_handles()
    {
        var (host, p) = Make();
        using var _ = host;
        var log = new List<string>();
        var gate = false;
        IEnumerator Inner()
        {
            log.Add("inner:start");
            yield return null;
            log.Add("inner:end");
        }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => gate);
            log.Add("gate");
            yield return Inner();
            log.Add("after-inner");
            // Record runs to its first yield inside this call, so side:start is logged before
            // Outer begins to wait on the handle.
            var h = p.StartRoutine(Routines.Record(log, "side", null, null));
            yield return h;
            log.Add("after-side");
        }
        p.StartRoutine(Outer());
        // While the gate is closed Outer stays at its first wait, so three frames leave the log
        // empty.
        host.Steps(3);
        Assert.Empty(log);
        gate = true;
        host.Steps(6);
        // The list fixes the order and not the frame of each entry: Outer goes on only after Inner
        // has returned, and later only after the routine behind the handle has ended.
        Assert.Equal(["gate", "inner:start", "inner:end", "after-inner", "side:start", "side:0", "side:1", "side:end", "after-side"], log);
    }

    [Fact]
    public void Pending_operations_and_tasks_are_waited_for()
    {
        var (host, p) = Make();
        using var _ = host;
        var log = new List<string>();
        var op = new FakeOp();
        // The test completes this task by hand, so the moment the wait ends does not depend on a
        // thread or a clock.
        var tcs = new TaskCompletionSource();
        p.StartRoutine(Routines.Record(log, "op", op));
        p.StartRoutine(Routines.Record(log, "task", tcs.Task));
        host.Steps(3);
        Assert.Equal(["op:start", "task:start"], log);
        op.IsDone = true;
        tcs.SetResult();
        // Both waits were completed between frames, and a single step must be enough to notice it.
        host.Step();
        Assert.Contains("op:end", log);
        Assert.Contains("task:end", log);
    }

    /// <summary>
    /// Stands for work that ends when the test sets IsDone; Progress just follows that flag.
    /// </summary>
    private sealed class FakeOp : IPendingOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1 : 0;
    }

    [Fact]
    public void Stop_one_stop_all_and_stale_handles()
    {
        var (host, p) = Make();
        using var _ = host;
        var log = new List<string>();
        var a = p.StartRoutine(Routines.Record(log, "a", null, null, null));
        p.StopRoutine(a);
        host.Steps(3);
        // The start entry was written before StopRoutine was called; the missing a:0 shows that
        // the routine was not resumed afterwards.
        Assert.Equal(["a:start"], log);
        Assert.False(a.IsRunning);

        // The record of 'a' is reused for 'b'; the stale handle must not stop 'b'.
        host.Step();
        var b = p.StartRoutine(Routines.Record(log, "b", null, null));
        p.StopRoutine(a);
        host.Steps(3);
        Assert.Contains("b:end", log);
        // By now b has run to its end and its handle is still valid, so IsValid does not answer
        // whether a routine is running; IsRunning is the property for that.
        Assert.True(b.IsValid);

        p.StartRoutine(Routines.Record(log, "c", null, null));
        p.StartRoutine(Routines.Record(log, "d", null, null));
        p.StopAllRoutines();
        host.Steps(3);
        // Both routines logged their start before being stopped, so the test looks for the first
        // entry that needs a resume.
        Assert.DoesNotContain("c:0", log);
        Assert.DoesNotContain("d:0", log);
    }

    [Fact]
    public void Routines_end_with_their_object_destroyed_or_deactivated_but_not_disabled()
    {
        var (host, p) = Make();
        using var _ = host;
        var log = new List<string>();
        p.StartRoutine(Routines.Record(log, "x", null, null, null, null));
        // Disabling the component must not stop the routine: x:0 still arrives in the next frame.
        p.Enabled = false;
        host.Step();
        Assert.Contains("x:0", log);

        p.SceneObject.SetActive(false);
        host.Steps(2);
        // x:0 is already logged, so a routine still alive would reach x:2 within these two steps.
        Assert.DoesNotContain("x:2", log);

        p.SceneObject.SetActive(true);
        var h = p.StartRoutine(Routines.Record(log, "y", null, null, null));
        host.Engine.Destroy(p.SceneObject);
        host.Steps(3);
        Assert.False(h.IsRunning);
        // Three steps would have carried a living routine past y:1. Whether y:0 is logged is left
        // open.
        Assert.DoesNotContain("y:1", log);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused()
    {
        var (host, p) = Make();
        using var _ = host;
        p.SceneObject.SetActive(false);
        var h = p.StartRoutine(Routines.Record([], "z", Wait.Frame));
        // Refusal shows as an invalid handle and a log line, not as an exception, so callers have
        // to look at the handle.
        Assert.False(h.IsValid);
        Assert.Contains(host.LogLines, l => l.Contains("Routine not started"));
    }

    [Fact]
    public void A_throwing_routine_ends_alone()
    {
        var (host, p) = Make();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        p.StartRoutine(Bad());
        p.StartRoutine(Routines.Record(log, "ok", null, null));
        // Bad throws when resumed in the first of these steps. The exception must neither leave
        // Steps nor keep the routine started after it from reaching its end.
        host.Steps(3);
        Assert.Contains("ok:end", log);
        Assert.Contains(host.LogLines, l => l.Contains("routine broke"));
    }
}

/// <summary>
/// Covers calls scheduled by method name: their due times, cancelling, and how they relate to the
/// state of their component.
/// </summary>
public class DelayedCallTests
{
    [Fact]
    public void A_call_scheduled_twice_runs_twice_and_cancel_stops_them()
    {
        using var host = new TestHost();
        var p = host.Engine.CreateObject().AddComponent<Probe>();
        p.Invoke("Ping", 0.5f);
        p.Invoke("Ping", 0.5f);
        Assert.True(p.IsInvoking("Ping"));
        // 0.4 seconds is short of the 0.5 delay; the next 0.2 pass it, and both pending calls run
        // because scheduling the same name again does not replace the first.
        host.RunFor(0.4f);
        Assert.Equal(0, p.Pinged);
        host.RunFor(0.2f);
        Assert.Equal(2, p.Pinged);
        Assert.False(p.IsInvoking("Ping"));

        p.Invoke("Ping", 0.1f);
        p.Invoke("Ping", 0.2f);
        // Cancelling by name must drop both pending calls, and the form without a name drops the
        // one scheduled after it. The run of one second outlasts all three delays, so a survivor
        // would raise the count above 2.
        p.CancelInvoke("Ping");
        p.Invoke("Ping", 0.1f);
        p.CancelInvoke();
        host.RunFor(1f);
        Assert.Equal(2, p.Pinged);
    }

    [Fact]
    public void Repeating_calls_keep_going_while_disabled_and_end_with_destroy()
    {
        using var host = new TestHost();
        var p = host.Engine.CreateObject().AddComponent<Probe>();
        p.InvokeRepeating("Ping", 0.1f, 0.1f);
        p.Enabled = false;
        // Calls fall due at 0.1, 0.2, 0.3, 0.4 and 0.5, which makes five. Stopping half an
        // interval later keeps small rounding errors in the summed time from changing the count.
        host.RunFor(0.55f, 0.01f);
        Assert.Equal(5, p.Pinged);
        host.Engine.Destroy(p.SceneObject);
        host.Step();
        host.RunFor(1f);
        Assert.Equal(5, p.Pinged);
    }

    [Fact]
    public void An_unknown_method_is_reported()
    {
        using var host = new TestHost();
        var p = host.Engine.CreateObject("Obj").AddComponent<Probe>();
        p.Invoke("Nope", 0);
        // No step has run, so the name is looked up during Invoke itself and not when the call
        // falls due.
        Assert.Contains(host.LogLines, l => l.Contains("'Nope' not found"));
    }
}
