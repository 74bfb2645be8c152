namespace PageLens.Engine;

/// <summary>Where log lines go.</summary>
public interface ILogSink
{
    void Write(DateTime time, LogLevel level, string message);
}
