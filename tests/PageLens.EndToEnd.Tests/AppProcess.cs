using System.Diagnostics;
using System.Text;

namespace PageLens.EndToEnd.Tests;

/// <summary>Runs the real app as its own process, under a virtual display when there is none.</summary>
public static class AppProcess
{
    private static readonly object RetryLogGate = new();

    public sealed record Result(int ExitCode, string Output, string Error);

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "pagelens.dll");

    public static Task<Result> RunAsync(TimeSpan timeout, string workingDirectory, params string[] args) =>
        RunWithDisplayAsync(timeout, workingDirectory, null, args);

    public static Task<Result> RunAsync(TimeSpan timeout, string workingDirectory, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        RunWithDisplayAsync(timeout, workingDirectory, null, args, environment);

    /// <param name="display">DISPLAY for the app; null keeps ours (or starts a virtual one).</param>
    public static Task<Result> RunWithDisplayAsync(TimeSpan timeout, string workingDirectory, string? display, params string[] args) =>
        RunWithDisplayAsync(timeout, workingDirectory, display, args, null);

    private static async Task<Result> RunWithDisplayAsync(TimeSpan timeout, string workingDirectory, string? display, string[] args,
        IReadOnlyDictionary<string, string>? environment)
    {
        // A virtual display now and then refuses a connection while it is busy; the window library
        // then takes the app down before it has done anything. That is the test machine, so the run
        // gets one more go, and only for that error. The first run's output is kept where test.sh
        // counts retries, so a rising number is seen instead of hidden.
        var result = await RunOnceAsync(timeout, workingDirectory, display, args, environment);
        var lostDisplay = (result.Output + result.Error).Contains("Failed to open display", StringComparison.Ordinal);
        if (result.ExitCode == 0 || !lostDisplay || result.Output.Contains("screenshot ", StringComparison.Ordinal))
        {
            return result;
        }

        RecordRetry(args, result);
        return await RunOnceAsync(timeout, workingDirectory, display, args, environment);
    }

    private static void RecordRetry(string[] args, Result first)
    {
        var log = Environment.GetEnvironmentVariable("PAGELENS_DISPLAY_RETRY_LOG");
        if (string.IsNullOrEmpty(log))
        {
            return;
        }

        var kept = Path.Combine(Path.GetDirectoryName(log)!, $"app-{Guid.NewGuid():N}.first.log");
        File.WriteAllText(kept, $"pagelens {string.Join(' ', args)}\nexit {first.ExitCode}\n--- stdout\n{first.Output}\n--- stderr\n{first.Error}\n");
        lock (RetryLogGate)
        {
            File.AppendAllText(log, $"pagelens {string.Join(' ', args)}: lost its display; first output in {kept}\n");
        }
    }

    /// <summary>
    /// The app draws its look-alike covers in the background on a machine's first start and serves them from the
    /// next start on; every run here should meet the warm machine a reader has, so they are drawn once, up front.
    /// </summary>
    private static readonly Lazy<Task> LookalikesDrawn = new(() => Task.Run(() =>
    {
        var samples = Above("samples/library");
        if (samples is not null)
        {
            PageLens.App.Shell.LookalikeLibrary.Prepare(samples, PageLens.App.Shell.LookalikeLibrary.DefaultCount,
                PageLens.App.Shell.LookalikeLibrary.CacheRoot, TextWriter.Null, Above("samples/keys/dev-publisher.key.pem"));
        }
    }));

    private static string? Above(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, relative);
            if (File.Exists(candidate) || Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static async Task<Result> RunOnceAsync(TimeSpan timeout, string workingDirectory, string? display, string[] args,
        IReadOnlyDictionary<string, string>? environment)
    {
        await LookalikesDrawn.Value;
        var psi = new ProcessStartInfo { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (environment is not null)
        {
            foreach (var (k, v) in environment)
            {
                psi.Environment[k] = v;
            }
        }

        if (display is not null)
        {
            psi.Environment["DISPLAY"] = display;
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(AppDll);
        }
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", AppDll })
            {
                psi.ArgumentList.Add(a);
            }
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(AppDll);
        }
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the app");
        var output = new StringBuilder();
        var error = new StringBuilder();
        var readOut = Task.Run(async () => output.Append(await process.StandardOutput.ReadToEndAsync()));
        var readErr = Task.Run(async () => error.Append(await process.StandardError.ReadToEndAsync()));
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            await Task.WhenAll(readOut, readErr);
            throw new TimeoutException($"the app did not finish within {timeout}: {output}\n{error}");
        }
        await Task.WhenAll(readOut, readErr);
        return new Result(process.ExitCode, output.ToString(), error.ToString());
    }
}
