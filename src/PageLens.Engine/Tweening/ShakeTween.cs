using System.Numerics;

namespace PageLens.Engine.Tweening;

/// <summary>Offsets a vector along a <see cref="ShakePath"/> around the value it had when the shake started.</summary>
public sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> _get;
    private readonly Action<Vector3> _set;

    public ShakeTween(Func<Vector3> get, Action<Vector3> set, ShakePath path, float duration)
    {
        _get = get;
        _set = set;
        Path = path;
        Duration = Math.Max(0f, duration);
        SetEase(Ease.Linear);
    }

    public ShakePath Path { get; }

    /// <summary>The value the shake returns to.</summary>
    public Vector3 Origin { get; private set; }

    protected override void Startup() => Origin = _get();

    protected override void Apply(float t) => _set(Origin + Path.Evaluate(t));
}
