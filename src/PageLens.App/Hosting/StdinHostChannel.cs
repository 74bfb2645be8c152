using System.Text.Json;
using PageLens.Module.core;

namespace PageLens.App.Hosting;

/// <summary>
/// Lets an outside program play the native host: one JSON object per line on standard input,
/// <c>{"receiver": "Manage", "method": "SetUserData", "arg": "..."}</c>. Bad lines are reported and skipped.
/// </summary>
public static class StdinHostChannel
{
    public const string DefaultReceiver = "Manage";

    public static bool TryParse(string line, out (string Receiver, string Method, string Arg) message, out string? problem)
    {
        message = default;
        problem = null;
        if (string.IsNullOrWhiteSpace(line))
        {
            problem = "empty line";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            string? Get(string name) =>
                root.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText() : null;
            var method = Get("method");
            if (string.IsNullOrEmpty(method))
            {
                problem = "no \"method\"";
                return false;
            }
            message = (Get("receiver") ?? DefaultReceiver, method, Get("arg") ?? "");
            return true;
        }
        catch (JsonException e)
        {
            problem = "not JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>Reads standard input on a background thread until it closes.</summary>
    public static Thread Start(TextReader input, DesktopHostBridge bridge, Action<string> log, int maxLineChars = BoundedLineReader.DefaultMaxChars)
    {
        var thread = new Thread(() => Run(input, bridge, log, maxLineChars))
        { IsBackground = true, Name = "host stdin" };
        thread.Start();
        return thread;
    }

    /// <summary>Reads until the input closes, on the calling thread.</summary>
    public static void Run(TextReader input, DesktopHostBridge bridge, Action<string> log, int maxLineChars = BoundedLineReader.DefaultMaxChars)
    {
        var reader = new BoundedLineReader(input, maxLineChars);
        while (reader.Next(out var line, out long dropped))
        {
            if (line is null)
            {
                log($"host input skipped: {dropped} characters, over the limit of {maxLineChars}");
            }
            else if (TryParse(line, out var m, out var problem))
            {
                bridge.Post(m.Receiver, m.Method, m.Arg);
            }
            else
            {
                log($"host input skipped: {problem}");
            }
        }
    }
}
