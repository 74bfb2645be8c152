namespace PageLens.Engine;

/// <summary>Frame timing of one engine: scaled time drives gameplay, unscaled time drives UI that ignores pauses.</summary>
public sealed class Time
{
    private readonly IClock _clock;
    private double _lastUnscaled;
    private float _timeScale = 1f;

    internal Time(IClock clock)
    {
        _clock = clock;
        _lastUnscaled = clock.UnscaledSeconds;
    }

    /// <summary>Largest scaled step one frame may take, so a stall does not fling animations across the screen.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public double TimeSeconds { get; private set; }

    public double UnscaledTimeSeconds { get; private set; }

    public ulong FrameCount { get; private set; }

    public DateTime LocalNow => _clock.LocalNow;

    public IClock Clock => _clock;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    internal void BeginFrame()
    {
        var now = _clock.UnscaledSeconds;
        var raw = (float)Math.Max(0, now - _lastUnscaled);
        _lastUnscaled = now;
        UnscaledDeltaTime = raw;
        UnscaledTimeSeconds += raw;
        DeltaTime = Math.Min(raw, MaximumDeltaTime) * _timeScale;
        TimeSeconds += DeltaTime;
        FrameCount++;
    }
}
