/*
 * Writes log lines to a file that is opened on first use and renamed away once it is full. Write,
 * Roll and Dispose share one writer, guarded by a lock; Roll sets it to null so that the next
 * Write opens a new file.
 */
using System.Text;

namespace PageLens.Engine;

/// <summary>Appends to "pagelens.log" in a folder and rolls it over at a size limit, keeping a few old files.</summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private readonly string _dir;
    private readonly long _maxBytes;
    private readonly int _keep;
    private readonly object _gate = new();
    private StreamWriter? _writer;

    public RollingFileLogSink(string directory, long maxBytes = 5 * 1024 * 1024, int keep = 3)
    {
        _dir = directory;
        _maxBytes = maxBytes;
        _keep = keep;
        Directory.CreateDirectory(directory);
    }

    public string CurrentFile => Path.Combine(_dir, "pagelens.log");

    public void Write(DateTime time, LogLevel level, string message)
    {
        lock (_gate)
        {
            _writer ??= Open();
            _writer.WriteLine($"{time:yyyy-MM-dd HH:mm:ss.fff} {ConsoleLogSink.Tag(level)} {message}");
            // Flushing lets readers see the line at once and makes the stream length below include
            // it.
            _writer.Flush();
            // Checked after writing, so a file can pass the limit by part of its last line, but no
            // line is split.
            if (_writer.BaseStream.Length >= _maxBytes)
            {
                Roll();
            }
        }
    }

    /// <summary>
    /// Append continues a file from an earlier run, and FileShare.Read lets others read it
    /// meanwhile.
    /// </summary>
    private StreamWriter Open() => new(new FileStream(CurrentFile, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));

    /// <summary>
    /// The caller must hold the lock. The writer is closed first because an open file cannot be
    /// renamed on Windows.
    /// </summary>
    private void Roll()
    {
        _writer?.Dispose();
        _writer = null;
        // Runs from the oldest down so no file is overwritten before it has moved. With _keep at
        // 3: 2 replaces 3, 1 becomes 2, then the current file becomes 1.
        for (var i = _keep - 1; i >= 1; i--)
        {
            var from = Path.Combine(_dir, $"pagelens.{i}.log");
            if (File.Exists(from))
            {
                File.Move(from, Path.Combine(_dir, $"pagelens.{i + 1}.log"), true);
            }
        }
        File.Move(CurrentFile, Path.Combine(_dir, "pagelens.1.log"), true);
        // With _keep at 0 this is the file just moved to 1, so no old log remains.
        var overflow = Path.Combine(_dir, $"pagelens.{_keep + 1}.log");
        if (File.Exists(overflow))
        {
            File.Delete(overflow);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
