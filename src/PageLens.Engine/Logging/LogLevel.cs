/*
 * Severity of a log entry, which decides its printed tag.
 */
namespace PageLens.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
