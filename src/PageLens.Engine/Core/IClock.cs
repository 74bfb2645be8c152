namespace PageLens.Engine;

/// <summary>The only source of time for the engine and everything built on it.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds since the clock started.</summary>
    double UnscaledSeconds { get; }

    /// <summary>Local wall-clock time, for stamps shown to people (photo names, day/night).</summary>
    DateTime LocalNow { get; }
}
