using System.Diagnostics;

namespace PageLens.Engine;

/// <summary>Real time: a stopwatch for frame times and the machine's local time for stamps.</summary>
public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // the engine clock is the one place allowed to read real time
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double UnscaledSeconds => _watch.Elapsed.TotalSeconds;

    public DateTime LocalNow => DateTime.Now;
#pragma warning restore RS0030
}
