/*
 * Prints each entry as one line with the time of day, sending errors to standard error and the
 * rest to standard output.
 */
namespace PageLens.Engine;

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(DateTime time, LogLevel level, string message)
    {
        var line = $"{time:HH:mm:ss.fff} {Tag(level)} {message}";
        if (level == LogLevel.Error)
        {
            Console.Error.WriteLine(line);
        }
        else
        {
            Console.WriteLine(line);
        }
    }

    /// <summary>
    /// The tags have equal width, so messages line up; RollingFileLogSink uses them too.
    /// </summary>
    internal static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn ]",
        LogLevel.Error => "[error]",
        _ => "[info ]",
    };
}
