namespace PageLens.Engine;

/// <summary>A clock that only moves when told to; tests and scripted runs step frames with it.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime? start = null) => LocalNow = start ?? new DateTime(2026, 1, 1, 9, 0, 0, DateTimeKind.Local);

    public double UnscaledSeconds { get; private set; }

    public DateTime LocalNow { get; set; }

    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds));
        }

        UnscaledSeconds += seconds;
        LocalNow = LocalNow.AddSeconds(seconds);
    }
}
