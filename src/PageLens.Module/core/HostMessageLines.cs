using System.Text.Json;
using PageLens.Engine;

namespace PageLens.Module.core;

/// <summary>
/// The JSON-lines form of host messages, for an outside program playing the native host: one
/// object per line, <c>{"receiver": "PrimordialMessage", "method": "SetUserData", "arg": "42"}</c>.
/// "method" is required; "receiver" defaults to the host's entry object and "arg" to "". Each
/// present field must be a string, as a native host's call carries one string argument; other
/// fields are ignored. Blank lines are skipped; any other line that is not such an object is
/// refused with a reason.
/// </summary>
public static class HostMessageLines
{
    public const string DefaultReceiver = nameof(PrimordialMessage);

    public static bool TryParse(string line, out HostMessage message, out string problem)
    {
        message = new HostMessage("", "", "");
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }

            if (!TryString(root, "receiver", DefaultReceiver, out var receiver, ref problem)
                || !TryString(root, "method", null, out var method, ref problem)
                || !TryString(root, "arg", "", out var arg, ref problem))
            {
                return false;
            }

            if (receiver.Length == 0 || method.Length == 0)
            {
                problem = receiver.Length == 0 ? "\"receiver\" is empty" : "\"method\" is empty";
                return false;
            }

            message = new HostMessage(receiver, method, arg);
            return true;
        }
        catch (JsonException e)
        {
            problem = "not JSON (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>
    /// Reads lines until the input ends, handing each message to <paramref name="accept"/> and the
    /// reason for each refused line to <paramref name="refuse"/>. Lines over the cap are dropped
    /// without being held whole.
    /// </summary>
    public static void Read(TextReader input, int maxLineChars, Action<HostMessage> accept, Action<string> refuse)
    {
        var reader = new BoundedLineReader(input, maxLineChars);
        while (reader.Next(out var line, out long dropped))
        {
            if (line is null)
            {
                refuse($"{dropped} characters, over the limit of {maxLineChars}");
            }
            else if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }
            else if (TryParse(line, out var message, out var problem))
            {
                accept(message);
            }
            else
            {
                refuse(problem);
            }
        }
    }

    private static bool TryString(JsonElement root, string key, string? fallback, out string value, ref string problem)
    {
        value = fallback ?? "";
        if (!root.TryGetProperty(key, out var element))
        {
            if (fallback is null)
            {
                problem = $"no \"{key}\"";
                return false;
            }

            return true;
        }

        if (element.ValueKind != JsonValueKind.String)
        {
            problem = $"\"{key}\" must be a string, not {element.ValueKind.ToString().ToLowerInvariant()}";
            return false;
        }

        value = element.GetString() ?? "";
        return true;
    }
}
