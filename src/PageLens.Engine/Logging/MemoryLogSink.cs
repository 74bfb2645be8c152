/*
 * Collects level and message of each entry in a list and drops the time. Writers and readers lock
 * the same list, and readers get copies.
 */
namespace PageLens.Engine;

/// <summary>Keeps log lines in memory so tests can read what was reported.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines)
            {
                // ToList runs the query inside the lock; a lazy result would read the list after
                // the lock is released.
                return _lines.Select(l => l.Message).ToList();
            }
        }
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get { lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public void Write(DateTime time, LogLevel level, string message)
    {
        lock (_lines)
        {
            _lines.Add((level, message));
        }
    }

    /// <summary>
    /// Searches a copy, case-sensitively, within single messages.
    /// </summary>
    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }
}
