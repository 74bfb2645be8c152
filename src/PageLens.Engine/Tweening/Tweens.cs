using System.Numerics;
using PageLens.Engine.UI;

namespace PageLens.Engine.Tweening;

/// <summary>
/// Tweens on scene objects. Each starts playing at once, runs after the frame's updates in the
/// world's <see cref="TweenManager"/>, takes its start value when its delay ends, and dies
/// quietly if its object is destroyed.
/// </summary>
public static class Tweens
{
    /// <summary>The world's tween manager (created, and hooked into the frame, on first use).</summary>
    public static TweenManager For(EngineHost engine) => engine.GetOrAddService(e =>
    {
        var m = new TweenManager { OnError = ex => e.Log.Error($"Tween failed: {ex}") };
        e.AddFrameStage(FrameStage.LateAnimation, () => m.Update(e.Time.DeltaTime, e.Time.UnscaledDeltaTime));
        return m;
    });

    public static Sequence Sequence(EngineHost engine) => For(engine).Sequence();

    public static ValueTween<Vector3> MoveTo(this Transform t, Vector3 end, float duration) =>
        Add(t, new ValueTween<Vector3>(() => t.Position, v => t.Position = v, end, duration, Vector3.Lerp));

    public static ValueTween<Vector3> LocalMoveTo(this Transform t, Vector3 end, float duration) =>
        Add(t, new ValueTween<Vector3>(() => t.LocalPosition, v => t.LocalPosition = v, end, duration, Vector3.Lerp));

    public static ValueTween<Vector3> ScaleTo(this Transform t, Vector3 end, float duration) =>
        Add(t, new ValueTween<Vector3>(() => t.LocalScale, v => t.LocalScale = v, end, duration, Vector3.Lerp));

    public static ValueTween<Vector3> ScaleTo(this Transform t, float end, float duration) => t.ScaleTo(new Vector3(end), duration);

    /// <summary>Turns to the given world Euler angles the shortest way round on each axis.</summary>
    public static ValueTween<Vector3> RotateTo(this Transform t, Vector3 endEuler, float duration) =>
        Add(t, new ValueTween<Vector3>(() => t.EulerAngles, v => t.EulerAngles = v, endEuler, duration, Vector3.Lerp, ShortestEnd));

    public static ValueTween<Vector3> LocalRotateTo(this Transform t, Vector3 endEuler, float duration) =>
        Add(t, new ValueTween<Vector3>(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, endEuler, duration, Vector3.Lerp, ShortestEnd));

    /// <summary>
    /// Shakes the local position around where it is when the shake starts, and ends exactly there.
    /// </summary>
    /// <param name="vibrato">Direction changes per second.</param>
    /// <param name="randomness">0..180 degrees.</param>
    public static ShakeTween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var seed = t.Engine().RandomRange(0, int.MaxValue);
        var tw = new ShakeTween(() => t.LocalPosition, v => t.LocalPosition = v, new ShakePath(duration, strength, vibrato, randomness, fadeOut, snapping, seed), duration);
        return Add(t, tw);
    }

    public static ShakeTween ShakePosition(this Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.ShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    public static ValueTween<float> FadeTo(this CanvasGroup g, float end, float duration)
    {
        var tw = new ValueTween<float>(() => g.Alpha, v => g.Alpha = v, end, duration, static (a, b, x) => a + (b - a) * x);
        tw.Target = g;
        tw.TargetAlive = () => !g.IsDestroyed && !g.SceneObject.IsDestroyed;
        return For(g.Engine).Add(tw);
    }

    public static ValueTween<float> FadeTo(this Graphic g, float end, float duration)
    {
        var tw = new ValueTween<float>(() => g.Color.A, v => g.Color = g.Color with { A = v }, end, duration, static (a, b, x) => a + (b - a) * x);
        tw.Target = g;
        tw.TargetAlive = () => !g.IsDestroyed && !g.SceneObject.IsDestroyed;
        return For(g.Engine).Add(tw);
    }

    public static ValueTween<Color> ColorTo(this Graphic g, Color end, float duration)
    {
        var tw = new ValueTween<Color>(() => g.Color, v => g.Color = v, end, duration, Color.Lerp) { Target = g };
        tw.TargetAlive = () => !g.IsDestroyed && !g.SceneObject.IsDestroyed;
        return For(g.Engine).Add(tw);
    }

    /// <summary>Kills every tween on <paramref name="t"/>; returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => For(t.Engine()).Kill(t, complete);

    /// <summary>Per axis, the end angle reached by turning at most 180° from the start.</summary>
    public static Vector3 ShortestEnd(Vector3 start, Vector3 end) =>
        new(start.X + DeltaAngle(start.X, end.X), start.Y + DeltaAngle(start.Y, end.Y), start.Z + DeltaAngle(start.Z, end.Z));

    /// <summary>Signed smallest turn from <paramref name="from"/> to <paramref name="to"/>, in [-180, 180); a half turn goes the negative way.</summary>
    public static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d >= 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return d;
    }

    private static EngineHost Engine(this Transform t) => t.SceneObject.Engine;

    private static T Add<T>(Transform t, T tween) where T : Tween
    {
        tween.Target = t;
        tween.TargetAlive = () => !t.SceneObject.IsDestroyed;
        return For(t.Engine()).Add(tween);
    }
}
