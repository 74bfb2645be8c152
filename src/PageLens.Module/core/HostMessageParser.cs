/*
 * Turns host text into an int or bool, reporting failure through the return value instead of
 * throwing. Both parsers first strip the blanks listed in IsBlank, and set the out value to 0 or
 * false on failure.
 */
namespace PageLens.Module.core;

/// <summary>
/// Strict readers for host-message arguments. Hand-written because the framework's parsers also accept
/// trailing NUL characters and culture-specific signs, which the host never sends and we must not accept.
/// </summary>
public static class HostMessageParser
{
    public static bool TryParseInt(string? text, out int value)
    {
        value = 0;
        if (text is null)
        {
            return false;
        }

        var span = Trim(text.AsSpan());
        if (span.IsEmpty)
        {
            return false;
        }

        var negative = false;
        // Takes at most one sign: "-5" leaves "5", "-" leaves nothing and fails below, and "--5"
        // fails at the second sign.
        if (span[0] is '+' or '-')
        {
            negative = span[0] == '-';
            span = span[1..];
        }

        if (span.IsEmpty)
        {
            return false;
        }

        long magnitude = 0;
        foreach (var c in span)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }

            magnitude = (magnitude * 10) + (c - '0');
            // Checked after each digit so a long run of digits cannot overflow the long. The extra
            // 1 lets 2147483648 through, as the magnitude of int.MinValue.
            if (magnitude > (long)int.MaxValue + 1)
            {
                return false;
            }
        }

        var signed = negative ? -magnitude : magnitude;
        // Settles that boundary case: "-2147483648" passes, "2147483648" is refused.
        if (signed is > int.MaxValue or < int.MinValue)
        {
            return false;
        }

        value = (int)signed;
        return true;
    }

    public static bool TryParseBool(string? text, out bool value)
    {
        value = false;
        if (text is null)
        {
            return false;
        }

        var span = Trim(text.AsSpan());
        if (span.Equals("true", StringComparison.OrdinalIgnoreCase))
        {
            value = true;
            return true;
        }

        // Here value is already false, so only the return value tells "false" from unreadable
        // text.
        return span.Equals("false", StringComparison.OrdinalIgnoreCase);
    }

    private static ReadOnlySpan<char> Trim(ReadOnlySpan<char> span)
    {
        var start = 0;
        while (start < span.Length && IsBlank(span[start]))
        {
            start++;
        }

        var end = span.Length;
        while (end > start && IsBlank(span[end - 1]))
        {
            end--;
        }

        return span[start..end];
    }

    private static bool IsBlank(char c) => c is ' ' or '\t' or '\n' or '\v' or '\f' or '\r';
}
