using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace PageLens.Server.Tests;

/// <summary>The standalone server (or its publish command) in a process of its own, so that a test can kill it outright.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    /// <summary>
    /// Completed from an output callback. Without this option the waiting test could continue on
    /// that same thread and hold up the reading.
    /// </summary>
    private readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Also serves as the lock, since the callbacks for the two streams may append at the same time
    /// while a test reads Output.
    /// </summary>
    private readonly System.Text.StringBuilder output = new();

    private ServerProcess(Process process)
    {
        this.process = process;
    }

    public int Port { get; private init; }

    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    public bool HasExited => process.HasExited;

    private static readonly HashSet<int> HandedOut = [];

    /// <summary>
    /// A loopback port free when asked, and not handed out before in this run: two servers started
    /// side by side were at times both given the port the first one's probe had just let go.
    /// </summary>
    public static int FreePort()
    {
        while (true)
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            lock (HandedOut)
            {
                if (HandedOut.Add(port))
                {
                    return port;
                }
            }
        }
    }

    /// <summary>
    /// Starts a server on a free loopback port and returns once it answers. A port another process
    /// took between the probe and the server's bind is given up for another one.
    /// </summary>
    public static async Task<ServerProcess> StartServerAsync(string dataDirectory, string? postgres, string? contentBaseUrl = null)
    {
        for (int attempt = 1; ; attempt++)
        {
            var port = FreePort();
            var server = Start(["--urls", $"http://127.0.0.1:{port}", "--data", dataDirectory], postgres, contentBaseUrl, port, "API base:");
            try
            {
                await server.ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
                return server;
            }
            catch (InvalidOperationException) when (attempt < 3 && server.Output.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
            {
                await server.DisposeAsync();
            }
        }
    }

    /// <summary>Starts the publish command; <see cref="WaitForExitAsync"/> gives its exit code.</summary>
    public static ServerProcess StartPublish(string libraryDir, string dataDirectory, string? postgres) =>
        Start(["publish", libraryDir, "--data", dataDirectory], postgres, null, 0, null);

    private static ServerProcess Start(string[] args, string? postgres, string? contentBaseUrl, int port, string? readyLine)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PageLens.Server.dll"));
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        // A null setting is not written, so the child keeps whatever value it inherits from the
        // test process.
        if (postgres is not null)
        {
            info.Environment["PAGELENS_SERVER_Postgres"] = postgres;
        }
        if (contentBaseUrl is not null)
        {
            info.Environment["PAGELENS_SERVER_ContentBaseUrl"] = contentBaseUrl;
        }
        // Without EnableRaisingEvents the Exited event would not be raised, and a server that dies
        // early would be noticed only by the timeout.
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var server = new ServerProcess(process) { Port = port };
        void Collect(string? line)
        {
            // A null line marks the end of a stream.
            if (line is null)
            {
                return;
            }
            lock (server.output)
            {
                server.output.AppendLine(line);
            }
            if (readyLine is not null && line.Contains(readyLine, StringComparison.Ordinal))
            {
                server.ready.TrySetResult();
            }
        }
        // The handlers are attached before Start, so that neither an early line nor an early exit
        // is missed.
        process.OutputDataReceived += (_, e) => Collect(e.Data);
        process.ErrorDataReceived += (_, e) => Collect(e.Data);
        // TrySetException does nothing once the ready line has been seen, so a later Kill does not
        // disturb a server that had started.
        process.Exited += (_, _) => server.ready.TrySetException(new InvalidOperationException("the server process ended before it answered:\n" + server.Output));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return server;
    }

    /// <summary>Ends the process at once, as a crash or an out-of-memory kill would.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
    }

    public async Task<int> WaitForExitAsync(TimeSpan timeout)
    {
        // On timeout this throws and leaves the process running; the exit code can be read only
        // after the exit.
        await process.WaitForExitAsync().WaitAsync(timeout);
        return process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        Kill();
        await process.WaitForExitAsync();
        process.Dispose();
    }
}
