using System.Reflection;

namespace PageLens.Engine.Tests.Core;

/// <summary>Entry points of the frame thread refuse (in debug builds) a call from another thread during a frame.</summary>
public sealed class FrameThreadTests
{
    // Runs one frame on a thread of its own and holds it inside a stage until released.
    private static (Thread Frame, ManualResetEventSlim Inside, ManualResetEventSlim Release) HoldFrame(EngineHost engine, Action? insideFrame = null)
    {
        var inside = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        engine.AddFrameStage(FrameStage.Triggers, () =>
        {
            insideFrame?.Invoke();
            inside.Set();
            release.Wait(TimeSpan.FromSeconds(30));
        });
        var frame = new Thread(engine.Step) { Name = "frame" };
        frame.Start();
        Assert.True(inside.Wait(TimeSpan.FromSeconds(30)));
        return (frame, inside, release);
    }

    [Fact]
    public void A_call_from_another_thread_during_a_frame_is_named_with_its_caller_and_the_frame_threads_own_calls_are_not()
    {
        using var engine = new EngineHost();
        var me = MethodBase.GetCurrentMethod();
        Assert.Null(engine.FrameThreadViolation("CreateObject", () => me));

        string? fromInside = "not run";
        var (frame, _, release) = HoldFrame(engine, () => fromInside = engine.FrameThreadViolation("CreateObject", () => me));
        var problem = engine.FrameThreadViolation("CreateObject", () => me);
        release.Set();
        frame.Join();

        Assert.Null(fromInside);
        Assert.NotNull(problem);
        Assert.StartsWith($"CreateObject called by {nameof(FrameThreadTests)}.{me!.Name} on thread {Environment.CurrentManagedThreadId}", problem, StringComparison.Ordinal);
        Assert.Null(engine.FrameThreadViolation("CreateObject", () => me));
    }

#if DEBUG
    [Fact]
    public void In_debug_builds_creating_an_object_off_the_frame_thread_throws()
    {
        using var engine = new EngineHost();
        var (frame, _, release) = HoldFrame(engine);
        var e = Record.Exception(() => engine.CreateObject("late"));
        release.Set();
        frame.Join();
        var refused = Assert.IsType<InvalidOperationException>(e);
        Assert.Contains($"CreateObject called by {nameof(FrameThreadTests)}.", refused.Message, StringComparison.Ordinal);
        engine.CreateObject("in time");
    }
#endif
}
