using System.Diagnostics;
using System.Text.RegularExpressions;

namespace PageLens.EndToEnd.Tests;

/// <summary>The real app on a display of the test's own, its output read line by line as it comes, so a test can act between lines.</summary>
public sealed partial class WatchedApp : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _errors;
    private readonly CancellationTokenSource _timeout;

    public WatchedApp(string workingDirectory, string display, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppProcess.AppDll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = display;
        _process = Process.Start(psi)!;
        _errors = _process.StandardError.ReadToEndAsync();
        _timeout = new CancellationTokenSource(timeout);
    }

    public List<string> Seen { get; } = [];

    public int ExitCode => _process.ExitCode;

    [GeneratedRegex(@"^window: (\d+)x(\d+) at (-?\d+),(-?\d+)$")]
    private static partial Regex WindowLine();

    /// <summary>Where the window's top-left corner is on the display, from the line the app prints when it opens.</summary>
    public async Task<(int Left, int Top)> WindowOrigin()
    {
        var window = WindowLine().Match(await Until(l => WindowLine().IsMatch(l)));
        return (int.Parse(window.Groups[3].Value), int.Parse(window.Groups[4].Value));
    }

    /// <summary>Reads output up to the first line that matches, and answers it.</summary>
    public async Task<string> Until(Func<string, bool> match)
    {
        while (await _process.StandardOutput.ReadLineAsync(_timeout.Token) is { } line)
        {
            Seen.Add(line);
            if (match(line))
            {
                return line;
            }
        }

        throw new InvalidOperationException($"the app ended first:\n{Tail()}\n{await _errors}");
    }

    /// <summary>Waits for the end (killing the app if the time is up) and reads the rest of its output.</summary>
    public async Task FinishAsync()
    {
        try
        {
            await _process.WaitForExitAsync(_timeout.Token);
        }
        finally
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
        }

        while (await _process.StandardOutput.ReadLineAsync() is { } rest)
        {
            Seen.Add(rest);
        }
    }

    public async Task<string> Report() => $"exit {_process.ExitCode}\n{Tail()}\n{await _errors}";

    private string Tail() => string.Join('\n', Seen.TakeLast(80));

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
        _timeout.Dispose();
    }
}
