namespace PageLens.Module.core;

/// <summary>
/// Queues host messages sent by an external host as JSON lines (<see cref="HostMessageLines"/>) on a
/// <see cref="HostChannel"/>. Refused lines are reported there and skipped.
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
    public void Run() => HostMessageLines.Read(_input, MaxLineChars,
        m => _channel.Send(m.Receiver, m.Method, m.Argument),
        reason => _channel.Reject("Host input line ignored: " + reason));
}
