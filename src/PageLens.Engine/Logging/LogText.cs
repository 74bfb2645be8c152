using System.Text;

namespace PageLens.Engine;

/// <summary>
/// Log messages carry names and errors from outside (addresses, server answers, file names). A
/// newline there forges a log line and an escape sequence drives the terminal reading the log, so
/// control characters are written out as escapes.
/// </summary>
public static class LogText
{
    public static string Escape(string message)
    {
        int first = IndexOfControl(message);
        if (first < 0)
        {
            return message;
        }
        var sb = new StringBuilder(message.Length + 16);
        sb.Append(message, 0, first);
        for (int i = first; i < message.Length; i++)
        {
            char c = message[i];
            if (!IsControl(c))
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                default:
                    sb.Append(c <= 0xFF ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}");
                    break;
            }
        }
        return sb.ToString();
    }

    private static int IndexOfControl(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (IsControl(s[i]))
            {
                return i;
            }
        }
        return -1;
    }

    // C0 but tab, DEL, C1, the Unicode line and paragraph separators, and the bidirectional
    // overrides and isolates, which make a line read differently from what it holds.
    private static bool IsControl(char c) =>
        (c < 0x20 && c != '\t') || c is >= '\u007F' and <= '\u009F' or '\u2028' or '\u2029'
        || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069';
}
