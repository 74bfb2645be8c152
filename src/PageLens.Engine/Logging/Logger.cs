/*
 * Passes each message to a changeable set of sinks. Info, Warning and Error all go through Write,
 * which escapes the text and stamps the time once, so the sinks receive identical values.
 */
namespace PageLens.Engine;

/// <summary>The engine's developer log. Switched off, it writes nothing at all.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks;
    private readonly IClock _clock;

    public Logger(IClock clock, IEnumerable<ILogSink> sinks)
    {
        _clock = clock;
        // Copied, so later changes to the caller's collection have no effect here.
        _sinks = [.. sinks];
    }

    public bool Enabled { get; set; } = true;

    public void AddSink(ILogSink sink)
    {
        lock (_sinks)
        {
            _sinks.Add(sink);
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (!Enabled)
        {
            return;
        }

        message = LogText.Escape(message);
        var now = _clock.LocalNow;
        ILogSink[] sinks;
        lock (_sinks)
        {
            // The snapshot lets sinks write outside the lock: a slow sink does not block AddSink,
            // and adding one cannot break the loop.
            sinks = [.. _sinks];
        }

        foreach (var s in sinks)
        {
            try
            {
                s.Write(now, level, message);
            }
            catch (IOException)
            {
                // A full disk must not take the frame loop down with it.
            }
        }
    }
}
