/*
 * Checks which engine class handles each frame stage and in what order, by reading the handler
 * lists of a fresh EngineHost. Owner turns each delegate into the class it belongs to, so the
 * lists can be compared with plain types. The second test then asks for the systems in reverse
 * order and adds a handler of its own, which must come last.
 */
using PageLens.Engine.Animation;
using PageLens.Engine.Audio;
using PageLens.Engine.Physics2D;
using PageLens.Engine.Tweening;
using PageLens.Engine.UI;

namespace PageLens.Engine.Tests.Core;

/// <summary>Inside a frame stage the engine's layers run in one fixed order, whichever is used first.</summary>
public sealed class FrameStageOrderTests
{
    // The class a handler belongs to; a lambda's closure is nested inside its owner.
    private static Type Owner(Action a)
    {
        // A delegate for a static method has no target, so the type that declares the method is
        // used.
        var t = a.Target?.GetType() ?? a.Method.DeclaringType!;
        while (t.Name.StartsWith('<') && t.DeclaringType != null)
        {
            t = t.DeclaringType;
        }
        return t;
    }

    [Fact]
    public void Engine_layers_are_registered_at_construction_in_frame_order()
    {
        using var engine = new EngineHost();
        Assert.Equal([typeof(UIEventSystem)], engine.FrameStageHandlers(FrameStage.Input).Select(Owner));
        Assert.Equal([typeof(TriggerWorld)], engine.FrameStageHandlers(FrameStage.Triggers).Select(Owner));
        Assert.Equal([typeof(Tweens), typeof(AnimatorSystem), typeof(AudioSystem)], engine.FrameStageHandlers(FrameStage.LateAnimation).Select(Owner));
        Assert.Equal([typeof(UIEventSystem)], engine.FrameStageHandlers(FrameStage.Render).Select(Owner));
    }

    [Fact]
    public void Touching_audio_before_tweens_does_not_move_it_ahead_and_later_handlers_run_after()
    {
        using var engine = new EngineHost();
        // Copied to an array, so later registrations cannot alter the list used for comparison.
        var before = engine.FrameStageHandlers(FrameStage.LateAnimation).ToArray();
        AudioSystem.For(engine);
        AnimatorSystem.For(engine);
        Tweens.For(engine);
        var ran = new List<string>();
        engine.AddFrameStage(FrameStage.LateAnimation, () => ran.Add("late"));
        Assert.Equal(before, engine.FrameStageHandlers(FrameStage.LateAnimation).Take(before.Length));
        Assert.Equal(before.Length + 1, engine.FrameStageHandlers(FrameStage.LateAnimation).Count);
        engine.Step();
        Assert.Equal(["late"], ran);
    }
}
