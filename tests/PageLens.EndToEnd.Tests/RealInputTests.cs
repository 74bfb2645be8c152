using System.Diagnostics;
using System.Text.RegularExpressions;
using PageLens.Engine.Media;

namespace PageLens.EndToEnd.Tests;

/// <summary>A real mouse click on the window, through the display server, turns the demo page.</summary>
[Collection(AppWindows.Name)]
public sealed partial class RealInputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pagelens-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [GeneratedRegex(@"^window: (\d+)x(\d+) at (-?\d+),(-?\d+)$")]
    private static partial Regex WindowLine();

    [Fact]
    public async Task A_mouse_click_on_the_window_turns_the_page()
    {
        using var display = await VirtualDisplay.OpenAsync();
        var script = Path.Combine(_dir, "run.json");
        File.WriteAllText(script, """
            {
              "screenshots": "shots",
              "steps": [
                { "waitFor": "Canvas/TurnButton", "seconds": 60 },
                { "frames": 10 },
                { "log": "ready" },
                { "waitGone": "Canvas/GuideMask", "seconds": 120 },
                { "frames": 5 },
                { "screenshot": "after.png" },
                { "quit": true }
              ]
            }
            """);
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = _dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppProcess.AppDll, "--scene", "Demo", "--script", script, "--trace-input", "--no-sound", "--width", "1280", "--height", "720",
                     "--data-dir", Path.Combine(_dir, "data") })
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = display.Name;
        using var app = Process.Start(psi)!;
        var errors = app.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var seen = new List<string>();

        async Task<string> Until(Func<string, bool> match)
        {
            while (await app.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                seen.Add(line);
                if (match(line))
                {
                    return line;
                }
            }
            throw new InvalidOperationException($"the app ended first:\n{string.Join('\n', seen)}\n{await errors}");
        }

        try
        {
            var window = WindowLine().Match(await Until(l => WindowLine().IsMatch(l)));
            int left = int.Parse(window.Groups[3].Value), top = int.Parse(window.Groups[4].Value);
            await Until(l => l == "script: ready");

            // The button's centre: 640, 628 in the 1280×720 window. Press, and release only once
            // the app has seen the press, so the two land in different frames as a hand's would.
            display.MoveTo(left + 640, top + 628);
            display.Button(down: true);
            await Until(l => l.StartsWith("input: PointerDown 640,628", StringComparison.Ordinal));
            display.Button(down: false);
            await Until(l => l.StartsWith("input: PointerUp", StringComparison.Ordinal));
            await app.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            if (!app.HasExited)
            {
                app.Kill(entireProcessTree: true);
            }
        }
        while (await app.StandardOutput.ReadLineAsync() is { } rest)
        {
            seen.Add(rest);
        }

        Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}\n{string.Join('\n', seen)}\n{await errors}");

        var after = Image.DecodePng(File.ReadAllBytes(Path.Combine(_dir, "shots", "after.png")));
        var corner = after.GetPixel32(100, 650);
        Assert.Equal((0xFB, 0xF3, 0xE4), (corner.R, corner.G, corner.B));   // the guide is gone
    }
}
