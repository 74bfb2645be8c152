namespace PageLens.Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline. The children belong to the sequence: they are
/// driven only through it and looping the sequence replays them from their first start values.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween Tween)> _children = [];
    private readonly List<(float Time, Action Callback)> _callbacks = [];
    private float _lastAppendStart;
    private float _lastLocal = -1f;

    // Sequences keep constant speed unless eased on purpose.
    public Sequence() => SetEase(Ease.Linear);

    public IReadOnlyList<Tween> Children => _children.Select(c => c.Tween).ToArray();

    /// <summary>Adds <paramref name="tween"/> after everything placed so far.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Starts <paramref name="tween"/> together with the last appended one.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween, keepAppendPoint: true);

    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        time = Math.Max(0f, time);
        var i = _callbacks.FindLastIndex(c => c.Time <= time) + 1;
        _callbacks.Insert(i, (time, callback));
        Duration = Math.Max(Duration, time);
        return this;
    }

    public Sequence Insert(float time, Tween tween) => Insert(time, tween, keepAppendPoint: false);

    private Sequence Insert(float time, Tween tween, bool keepAppendPoint)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Parent != null || tween == this)
        {
            throw new InvalidOperationException("a tween can belong to one sequence only");
        }

        tween.Manager?.Detach(tween);
        tween.Parent = this;
        time = Math.Max(0f, time);
        _children.Add((time, tween));
        if (!keepAppendPoint)
        {
            _lastAppendStart = time;
        }

        Duration = Math.Max(Duration, time + Span(tween));
        return this;
    }

    // An endless child inside a sequence plays one repetition.
    private static float Span(Tween t) => t.Loops < 0 ? t.Delay + t.Duration : t.TotalDuration;

    private void RenderChildren(float time)
    {
        // Children not reached yet go back to their start, latest first, so an earlier child on
        // the same target has the last word; reached children then play in order.
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var (start, child) = _children[i];
            if (time < start && child.HasStarted)
            {
                child.RenderAt(0f, fire: false);
            }
        }
        foreach (var (start, child) in _children)
        {
            if (time < start)
            {
                continue;
            }

            child.RenderAt(Math.Min(time - start, Span(child)), fire: true);
        }
    }

    protected override void Startup()
    {
    }

    protected override void Apply(float t)
    {
    }

    internal override void ApplyRaw(float local, float t)
    {
        // The sequence's own ease bends its timeline.
        var time = Duration <= 0f ? 0f : t * Duration;
        if (time < _lastLocal)
        {
            _lastLocal = -1f;
        }
        // A callback sees the timeline as it stands at its own time, even when a long frame
        // carries the sequence past it.
        for (var i = 0; i < _callbacks.Count; i++)
        {
            var (at, cb) = _callbacks[i];
            if (at <= _lastLocal || at > time)
            {
                continue;
            }

            RenderChildren(at);
            cb();
        }
        RenderChildren(time);
        _lastLocal = time;
    }
}
