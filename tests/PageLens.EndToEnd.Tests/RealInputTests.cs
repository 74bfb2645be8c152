using PageLens.Engine.Media;

namespace PageLens.EndToEnd.Tests;

/// <summary>A real mouse click on the window, through the display server, turns the demo page.</summary>
[Collection(AppWindows.Name)]
public sealed class RealInputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pagelens-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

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
        using var app = new WatchedApp(_dir, display.Name, TimeSpan.FromMinutes(3), "--scene", "Demo", "--script", script, "--trace-input", "--no-sound",
            "--width", "1280", "--height", "720", "--data-dir", Path.Combine(_dir, "data"));
        var (left, top) = await app.WindowOrigin();
        await app.Until(l => l == "script: ready");

        // The button's centre: 640, 628 in the 1280×720 window. Press, and release only once
        // the app has seen the press, so the two land in different frames as a hand's would.
        display.MoveTo(left + 640, top + 628);
        display.Button(down: true);
        await app.Until(l => l.StartsWith("input: PointerDown 640,628", StringComparison.Ordinal));
        display.Button(down: false);
        await app.Until(l => l.StartsWith("input: PointerUp", StringComparison.Ordinal));
        await app.FinishAsync();

        Assert.True(app.ExitCode == 0, await app.Report());

        var after = Image.DecodePng(File.ReadAllBytes(Path.Combine(_dir, "shots", "after.png")));
        var corner = after.GetPixel32(100, 650);
        Assert.Equal((0xFB, 0xF3, 0xE4), (corner.R, corner.G, corner.B));   // the guide is gone
    }
}
