/*
 * Ties a Lua error message to the script and line named at its start, so that callers can report
 * the failure without parsing text.
 */
using System.Text.RegularExpressions;

namespace PageLens.Lua;

/// <summary>A failure inside a script, with where it happened when Lua knows.</summary>
public sealed partial record LuaScriptError(LuaErrorKind Kind, string Message, string? Script, int Line, string Call)
{
    public override string ToString() => $"Lua {Kind.ToString().ToLowerInvariant()} error in {Call}: {Message}";

    [GeneratedRegex(@"^(?<src>[^\n:]+):(?<line>\d+):")]
    private static partial Regex Position();

    internal static LuaScriptError From(LuaErrorKind kind, string message, string call)
    {
        var m = Position().Match(message);
        return m.Success
            ? new LuaScriptError(kind, message, m.Groups["src"].Value, int.Parse(m.Groups["line"].Value, System.Globalization.CultureInfo.InvariantCulture), call)
            : new LuaScriptError(kind, message, null, 0, call);
    }
}
