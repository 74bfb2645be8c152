using PageLens.Module.core;

namespace PageLens.App.Hosting;

/// <summary>
/// Lets an outside program play the native host: JSON lines on standard input
/// (<see cref="HostMessageLines"/>), posted to the host bridge. Refused lines are logged and skipped.
/// </summary>
public static class StdinHostChannel
{
    /// <summary>Reads standard input on a background thread until it closes.</summary>
    public static Thread Start(TextReader input, DesktopHostBridge bridge, Action<string> log, int maxLineChars = BoundedLineReader.DefaultMaxChars)
    {
        var thread = new Thread(() => Run(input, bridge, log, maxLineChars))
        { IsBackground = true, Name = "host stdin" };
        thread.Start();
        return thread;
    }

    /// <summary>Reads until the input closes, on the calling thread.</summary>
    public static void Run(TextReader input, DesktopHostBridge bridge, Action<string> log, int maxLineChars = BoundedLineReader.DefaultMaxChars) =>
        HostMessageLines.Read(input, maxLineChars, m => bridge.Post(m.Receiver, m.Method, m.Argument), reason => log($"host input skipped: {reason}"));
}
