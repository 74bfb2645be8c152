using System.Text;

namespace PageLens.Module.core;

/// <summary>
/// Reads lines of at most <see cref="MaxChars"/> characters. A longer line is read through and
/// dropped without ever being held whole, so one endless line cannot exhaust memory.
/// </summary>
public sealed class BoundedLineReader
{
    /// <summary>Far above the largest host message (a book list of a few hundred books).</summary>
    public const int DefaultMaxChars = 4 * 1024 * 1024;

    private readonly TextReader _input;
    private readonly char[] _buffer = new char[8192];
    private readonly StringBuilder _line = new();
    private int _pos;
    private int _len;

    public BoundedLineReader(TextReader input, int maxChars = DefaultMaxChars)
    {
        _input = input;
        MaxChars = maxChars;
    }

    public int MaxChars { get; }

    /// <summary>
    /// The next line without its terminator, or null at the end of the input. A line over the cap
    /// comes back as null in <paramref name="line"/> with its length in <paramref name="droppedChars"/>.
    /// </summary>
    public bool Next(out string? line, out long droppedChars)
    {
        line = null;
        droppedChars = 0;
        _line.Clear();
        long length = 0;
        bool any = false;
        while (true)
        {
            if (_pos == _len)
            {
                _len = _input.Read(_buffer, 0, _buffer.Length);
                _pos = 0;
                if (_len <= 0)
                {
                    _len = 0;
                    return Finish(any, length, out line, out droppedChars);
                }
            }
            any = true;
            int start = _pos;
            while (_pos < _len && _buffer[_pos] != '\n')
            {
                _pos++;
            }
            Append(start, _pos - start, ref length);
            if (_pos < _len)
            {
                _pos++;
                return Finish(true, length, out line, out droppedChars);
            }
        }
    }

    private void Append(int start, int count, ref long length)
    {
        length += count;
        if (length <= MaxChars + 1)
        {
            // One character over the cap is kept, so a line ending in "\r\n" is measured without its '\r'.
            _line.Append(_buffer, start, count);
        }
    }

    private bool Finish(bool any, long length, out string? line, out long droppedChars)
    {
        line = null;
        droppedChars = 0;
        if (!any)
        {
            return false;
        }
        if (length > 0 && length <= MaxChars + 1 && _line[^1] == '\r')
        {
            _line.Length--;
            length--;
        }
        if (length > MaxChars)
        {
            droppedChars = length;
            _line.Clear();
            return true;
        }
        line = _line.ToString();
        return true;
    }
}
