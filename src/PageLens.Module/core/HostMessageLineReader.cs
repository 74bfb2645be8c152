using System.Text.Json;

namespace PageLens.Module.core;

/// <summary>
/// Reads host messages sent by an external host as JSON lines, {"receiver": …, "method": …, "arg": …}, and
/// queues them on a <see cref="HostChannel"/>. Lines that are not such an object are reported and skipped.
/// </summary>
public sealed class HostMessageLineReader
{
    private readonly TextReader _input;
    private readonly HostChannel _channel;

    public HostMessageLineReader(TextReader input, HostChannel channel)
    {
        _input = input;
        _channel = channel;
    }

    /// <summary>Longest line taken; longer ones are dropped unread.</summary>
    public int MaxLineChars { get; init; } = BoundedLineReader.DefaultMaxChars;

    /// <summary>Reads on a background thread until the input ends; the returned task completes then.</summary>
    public Task Start() => Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Reads until the input ends, on the calling thread.</summary>
    public void Run()
    {
        var reader = new BoundedLineReader(_input, MaxLineChars);
        while (reader.Next(out var line, out long dropped))
        {
            if (line is null)
            {
                _channel.Reject($"Host input line ignored: {dropped} characters, over the limit of {MaxLineChars}");
                continue;
            }

            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }

            if (TryParse(line, out var receiver, out var method, out var arg, out var error))
            {
                _channel.Send(receiver, method, arg);
            }
            else
            {
                _channel.Reject("Host input line ignored: " + error);
            }
        }
    }

    public static bool TryParse(string line, out string receiver, out string method, out string arg, out string error)
    {
        receiver = method = arg = error = string.Empty;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return false;
            }

            if (!TryString(root, "receiver", out receiver) || !TryString(root, "method", out method) || !TryString(root, "arg", out arg))
            {
                error = "\"receiver\", \"method\" and \"arg\" must all be strings";
                return false;
            }

            return true;
        }
        catch (JsonException ex)
        {
            error = "not JSON (" + ex.Message + ")";
            return false;
        }
    }

    private static bool TryString(JsonElement root, string key, out string value)
    {
        value = string.Empty;
        if (!root.TryGetProperty(key, out var element) || element.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        value = element.GetString() ?? string.Empty;
        return true;
    }
}
