namespace PageLens.Engine.Tweening;

/// <summary>
/// Runs the tweens of one world, once per frame after the behaviours' updates. Tweens register
/// themselves here when created and leave when they complete (auto-kill) or are killed.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = [];
    private bool _updating;

    /// <summary>Told about exceptions from tween setters and callbacks (the tween is then killed).</summary>
    public Action<Exception>? OnError { get; set; }

    public int ActiveCount => _tweens.Count(t => !t.IsKilled);

    public IEnumerable<Tween> Active => _tweens.Where(t => !t.IsKilled);

    /// <summary>Adds a created tween (playing at once). Nested tweens are added to their sequence instead.</summary>
    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Manager == this || tween.Parent != null)
        {
            return tween;
        }

        tween.Manager = this;
        _tweens.Add(tween);
        return tween;
    }

    public Sequence Sequence() => Add(new Sequence());

    public ValueTween<float> To(Func<float> get, Action<float> set, float end, float duration) =>
        Add(new ValueTween<float>(get, set, end, duration, static (a, b, t) => a + (b - a) * t));

    /// <summary>Advances every playing tween: scaled ones by <paramref name="deltaTime"/>, the others by <paramref name="unscaledDeltaTime"/>.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        _updating = true;
        try
        {
            // Tweens created during this pass start with the next one; indices stay valid because we only append.
            var n = _tweens.Count;
            for (var i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (t.IsKilled)
                {
                    continue;
                }

                if (t.TargetIsDead)
                {
                    t.MarkKilled();
                    continue;
                }
                try
                {
                    t.Advance(t.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
                    if (t.IsComplete && t.AutoKill)
                    {
                        t.MarkKilled();
                    }
                }
                catch (Exception e)
                {
                    // One broken callback ends its own tween, not every tween of the frame.
                    t.MarkKilled();
                    OnError?.Invoke(e);
                }
            }
        }
        finally
        {
            _updating = false;
        }
        _tweens.RemoveAll(static t => t.IsKilled);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false) => KillWhere(t => Equals(t.Target, target), complete);

    public int KillById(string id, bool complete = false) => KillWhere(t => t.Id == id, complete);

    public int KillAll(bool complete = false) => KillWhere(static _ => true, complete);

    public bool IsTweening(object target) => _tweens.Any(t => !t.IsKilled && t.IsPlaying && Equals(t.Target, target));

    internal void Detach(Tween tween)
    {
        tween.Manager = null;
        if (!_updating)
        {
            _tweens.Remove(tween);
        }
        else
        {
            var i = _tweens.IndexOf(tween);
            if (i >= 0)
            {
                _tweens[i] = DeadTween.Instance;
            }
        }
    }

    private int KillWhere(Func<Tween, bool> match, bool complete)
    {
        var n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (!t.IsKilled && match(t))
            {
                t.Kill(complete);
                n++;
            }
        }

        if (!_updating)
        {
            _tweens.RemoveAll(static t => t.IsKilled);
        }

        return n;
    }

    private sealed class DeadTween : Tween
    {
        public static readonly DeadTween Instance = Create();

        private static DeadTween Create()
        {
            var d = new DeadTween();
            d.MarkKilled();
            return d;
        }

        protected override void Startup()
        {
        }

        protected override void Apply(float t)
        {
        }
    }
}
