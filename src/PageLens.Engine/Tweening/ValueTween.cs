namespace PageLens.Engine.Tweening;

/// <summary>Tweens a value read and written through delegates, from its value at start to an end value.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _resolveEnd;

    /// <param name="resolveEnd">Adjusts the end value once the start is known (shortest-way rotation).</param>
    public ValueTween(Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? resolveEnd = null)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
        _lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        _resolveEnd = resolveEnd;
        End = end;
        Duration = Math.Max(0f, duration);
    }

    public T? Start { get; private set; }
    public T End { get; private set; }

    /// <summary>Uses <paramref name="start"/> instead of the value found when the tween starts.</summary>
    public ValueTween<T> From(T start)
    {
        _fixedStart = true;
        Start = start;
        return this;
    }

    private bool _fixedStart;

    protected override void Startup()
    {
        if (!_fixedStart)
        {
            Start = _get();
        }

        if (_resolveEnd != null)
        {
            End = _resolveEnd(Start!, End);
        }
    }

    protected override void Apply(float t) => _set(_lerp(Start!, End, t));
}
