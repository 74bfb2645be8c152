/*
 * Holds what the scheduler needs to pause and resume one routine; Kind decides which of the time,
 * condition, handle, operation and task fields counts.
 */
using System.Collections;

namespace PageLens.Engine;

/// <summary>One running routine: a stack of iterators (nested routines) and what the top one waits for.</summary>
internal sealed class Routine
{
    public readonly Stack<IEnumerator> Stack = new();

    public Behaviour? Owner;
    public IEnumerator? Root;
    public int Generation;
    public bool Running;

    public WaitKind Kind;
    public ulong YieldFrame;
    public double ResumeAt;
    public Func<bool>? Condition;
    public bool ConditionValue;
    public RoutineHandle Awaited;
    public IPendingOperation? Operation;
    public Task? Task;

    public void Reset()
    {
        Stack.Clear();
        Owner = null;
        Root = null;
        Running = false;
        Condition = null;
        Operation = null;
        Task = null;
        Awaited = default;
        // Outdates handles issued for the run that just ended: one holding generation 3 no longer
        // matches once this reads 4.
        Generation++;
    }
}

internal enum WaitKind
{
    Frame,
    Seconds,
    RealtimeSeconds,
    Condition,
    Routine,
    Operation,
    Task,
    EndOfFrame,
}
