using System.Diagnostics;

namespace PageLens.Engine;

/// <summary>Real time: a stopwatch for frame times and the machine's local time for stamps.</summary>
public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // the engine clock is the one place allowed to read real time
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly DateTime? _localStart;

    public SystemClock()
    {
    }

    /// <summary>A clock whose wall time starts at <paramref name="localStart"/> and then runs in real time (a set clock for demos and tests).</summary>
    public SystemClock(DateTime localStart) => _localStart = localStart;

    public double UnscaledSeconds => _watch.Elapsed.TotalSeconds;

    public DateTime LocalNow => _localStart is { } start ? start + _watch.Elapsed : DateTime.Now;
#pragma warning restore RS0030
}
