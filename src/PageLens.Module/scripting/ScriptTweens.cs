/*
 * Builds value tweens that read and write a transform property through closures, and adds each to
 * the TweenManager of the target's own engine. For creates that manager on first use, together
 * with the frame stage that advances it, and Bind then ties the tween to its target. Callers get
 * the Tween back for further settings.
 */
using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.Tweening;

namespace PageLens.Module.scripting;

/// <summary>
/// Transform tweens for scripts and the tween helpers, run by the world's tween manager in the
/// late-animation stage of the frame.
/// </summary>
public static class ScriptTweens
{
    public static TweenManager For(EngineHost engine) => engine.GetOrAddService(e =>
    {
        var m = new TweenManager();
        // Added inside the factory so that the stage comes with the new manager; adding it on each
        // call would advance the tweens several times a frame.
        e.AddFrameStage(FrameStage.LateAnimation, () => m.Update(e.Time.DeltaTime, e.Time.UnscaledDeltaTime));
        return m;
    });

    private static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t);

    private static Tween Bind(Tween t, Transform target)
    {
        t.SetTarget(target);
        // Checked through a delegate, so a target destroyed midway is seen as gone.
        t.TargetAlive = () => !target.SceneObject.IsDestroyed;
        return t;
    }

    public static Tween LocalMove(Transform t, Vector3 to, float duration) =>
        Bind(For(t.SceneObject.Engine).Add(new ValueTween<Vector3>(() => t.LocalPosition, v => t.LocalPosition = v, to, duration, Lerp)), t);

    public static Tween Move(Transform t, Vector3 to, float duration) =>
        Bind(For(t.SceneObject.Engine).Add(new ValueTween<Vector3>(() => t.Position, v => t.Position = v, to, duration, Lerp)), t);

    public static Tween Scale(Transform t, Vector3 to, float duration) =>
        Bind(For(t.SceneObject.Engine).Add(new ValueTween<Vector3>(() => t.LocalScale, v => t.LocalScale = v, to, duration, Lerp)), t);

    /// <summary>
    /// Angles blend per component: from 350 to 10 degrees the turn runs back through 180 instead of
    /// 20 degrees forward.
    /// </summary>
    public static Tween LocalRotate(Transform t, Vector3 euler, float duration) =>
        Bind(For(t.SceneObject.Engine).Add(new ValueTween<Vector3>(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, euler, duration, Lerp)), t);

    /// <summary>Shakes the local position around where it is now and comes back to it.</summary>
    public static Tween ShakeLocalPosition(Transform t, float duration, Vector3 strength, int vibrato, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var engine = t.SceneObject.Engine;
        var path = new ShakePath(duration, strength, vibrato, randomness, fadeOut, snapping, engine.RandomRange(0, int.MaxValue));
        // Offsets are added to this captured position, not the current one, so they do not
        // accumulate from frame to frame.
        var origin = t.LocalPosition;
        float progress = 0;
        // The tweened value is progress from 0 to 1: k = 0.5 gives p = 0.5 and places the target
        // at origin + path.Evaluate(0.5).
        var tween = new ValueTween<float>(() => progress, p =>
        {
            progress = p;
            t.LocalPosition = origin + path.Evaluate(p);
        }, 1f, duration, static (a, b, k) => a + (b - a) * k).From(0f);
        return Bind(For(engine).Add(tween), t);
    }
}
