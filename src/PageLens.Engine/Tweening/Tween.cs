namespace PageLens.Engine.Tweening;

/// <summary>
/// A change over time, evaluated purely from its position in time: moving the clock forwards,
/// backwards or jumping (<see cref="Goto"/>) gives the same values. The tween object is its own
/// handle; once killed it stays killed and is never reused for another tween.
/// </summary>
public abstract class Tween
{
    private float _position;
    private bool _started;
    private int _endLoopsFired;

    internal TweenManager? Manager;
    internal Sequence? Parent;

    public float Duration { get; protected set; }
    public float Delay { get; private set; }

    /// <summary>Number of plays; -1 repeats without end.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; }

    /// <summary>Runs on unscaled time, ignoring the time scale.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>What the tween acts on, for <see cref="TweenManager.Kill(object, bool)"/>.</summary>
    public object? Target { get; set; }
    public string? Id { get; set; }

    /// <summary>When the target's owner reports false the tween dies quietly instead of writing to a dead object.</summary>
    public Func<bool>? TargetAlive { get; set; }

    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsKilled;

    /// <summary>Removed from the manager on completion (the default).</summary>
    public bool AutoKill { get; set; } = true;

    /// <summary>Position in time, delay included.</summary>
    public float Position => _position;

    /// <summary>Repetitions finished so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Delay plus every repetition; infinity when it repeats without end.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    public event Action? Started;
    public event Action? Updated;
    public event Action? StepCompleted;
    public event Action? Completed;
    public event Action? Killed;

    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops < 0 ? -1 : Math.Max(1, loops); LoopType = type; return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween SetId(string? id) { Id = id; return this; }
    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }
    public Tween OnStart(Action a) { Started += a; return this; }
    public Tween OnUpdate(Action a) { Updated += a; return this; }
    public Tween OnStepComplete(Action a) { StepCompleted += a; return this; }
    public Tween OnComplete(Action a) { Completed += a; return this; }
    public Tween OnKill(Action a) { Killed += a; return this; }

    public void Pause() => IsPlaying = false;

    public void Play()
    {
        if (!IsKilled)
        {
            IsPlaying = true;
        }
    }

    /// <summary>Back to the very start (start values as first captured) and playing.</summary>
    public void Restart()
    {
        if (IsKilled)
        {
            return;
        }

        IsComplete = false;
        _endLoopsFired = 0;
        CompletedLoops = 0;
        RenderAt(0f, fire: false);
        IsPlaying = true;
    }

    /// <summary>Jumps to the end values (not for endless tweens) and completes.</summary>
    public void Complete()
    {
        if (IsKilled || Loops < 0)
        {
            return;
        }

        RenderAt(TotalDuration, fire: true);
    }

    /// <summary>
    /// Jumps to <paramref name="position"/> seconds after the delay (repetitions included) and
    /// pauses there unless <paramref name="andPlay"/>.
    /// </summary>
    public void Goto(float position, bool andPlay = false)
    {
        if (IsKilled)
        {
            return;
        }

        RenderAt(Delay + Math.Max(0f, position), fire: true);
        IsPlaying = andPlay && !IsComplete;
    }

    /// <summary>Stops it for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled)
        {
            return;
        }

        if (complete && Loops >= 0)
        {
            RenderAt(TotalDuration, fire: true);
        }

        MarkKilled();
    }

    internal void MarkKilled()
    {
        if (IsKilled)
        {
            return;
        }

        IsKilled = true;
        IsPlaying = false;
        Killed?.Invoke();
    }

    internal bool HasStarted => _started;

    internal bool TargetIsDead => TargetAlive != null && !TargetAlive();

    internal void Advance(float dt)
    {
        if (!IsPlaying || IsComplete || IsKilled)
        {
            return;
        }

        RenderAt(_position + dt, fire: true);
    }

    /// <summary>Captures start values; called once, when the delay has passed.</summary>
    protected abstract void Startup();

    /// <summary>Writes the value for eased progress <paramref name="t"/> of one repetition.</summary>
    protected abstract void Apply(float t);

    /// <summary>Hook for sequences, which place their children by raw (un-eased) time.</summary>
    internal virtual void ApplyRaw(float local, float t) => Apply(t);

    internal void RenderAt(float newPosition, bool fire)
    {
        var total = TotalDuration;
        var old = _position;
        if (float.IsNaN(newPosition))
        {
            newPosition = 0f;
        }

        _position = Math.Clamp(newPosition, 0f, total);
        if (_position < old)
        {
            IsComplete = false;
            if (_position < total)
            {
                _endLoopsFired = Math.Min(_endLoopsFired, LoopsBefore(_position));
            }
        }

        if (_position < Delay)
        {
            if (_started)
            {
                ApplyRaw(0f, Easing.Evaluate(Ease, 0f));
            }

            CompletedLoops = 0;
            return;
        }
        var wasStarted = _started;
        if (!_started)
        {
            _started = true;
            Startup();
            if (fire)
            {
                Started?.Invoke();
            }
        }

        var p = _position - Delay;
        if (Duration <= 0f)
        {
            ApplyRaw(0f, 1f);
            CompletedLoops = Loops < 0 ? 0 : Loops;
        }
        else
        {
            var loop = (int)Math.Floor(p / Duration);
            var local = p - loop * Duration;
            if (Loops >= 0 && loop >= Loops)
            {
                loop = Loops - 1;
                local = Duration;
            }
            CompletedLoops = Loops >= 0 && _position >= total ? Loops : loop;
            // Crossing into a later repetition: finish the one left behind first, so its end
            // (and a sequence's last callbacks) is not skipped by a long frame.
            if (fire && wasStarted && old >= Delay && loop > LoopsBefore(old) && LoopsBefore(old) < (Loops < 0 ? int.MaxValue : Loops))
            {
                var prevOdd = (LoopsBefore(old) & 1) == 1 && LoopType == LoopType.Yoyo;
                ApplyRaw(prevOdd ? 0f : Duration, Easing.Evaluate(Ease, prevOdd ? 0f : 1f));
            }
            var raw = local / Duration;
            if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
            {
                raw = 1f - raw;
                local = Duration - local;
            }
            ApplyRaw(local, Easing.Evaluate(Ease, raw));
        }

        if (fire)
        {
            Updated?.Invoke();
            while (_endLoopsFired < CompletedLoops)
            {
                _endLoopsFired++;
                StepCompleted?.Invoke();
            }
        }
        if (Loops >= 0 && _position >= total && !IsComplete)
        {
            IsComplete = true;
            if (fire)
            {
                Completed?.Invoke();
            }
        }
    }

    private int LoopsBefore(float position)
    {
        if (position < Delay || Duration <= 0f)
        {
            return 0;
        }

        return (int)Math.Floor((position - Delay) / Duration);
    }
}
