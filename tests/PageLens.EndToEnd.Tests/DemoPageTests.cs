using PageLens.Engine.Media;

namespace PageLens.EndToEnd.Tests;

/// <summary>
/// The real app in a real window: the demo page opens with a first-use guide around its button,
/// a scripted click turns the page, and the screenshots show it.
/// </summary>
[Collection(AppWindows.Name)]
public sealed class DemoPageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pagelens-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The demo is laid out for 1280×720; at that size canvas units are pixels, centre (640, 360).
    private const int Width = 1280, Height = 720;
    private static readonly (int X, int Y) Button = (518, 600);        // a corner of the 260 × 72 button, clear of its label
    private static readonly (int X, int Y) HoleMargin = (503, 628);    // inside the hole, left of the button
    private static readonly (int X, int Y) UnderMask = (100, 650);
    private static readonly (int X, int Y) PictureCentre = (640, 300);
    private static readonly (byte R, byte G, byte B) Paper = (0xFB, 0xF3, 0xE4);
    private static readonly (byte R, byte G, byte B) Orange = (0xFF, 0x8A, 0x3D);

    private string WriteScript()
    {
        // Frame counts, not seconds: a slow shared machine draws fewer frames per second, and
        // each step still waits for its frames to be drawn.
        var path = Path.Combine(_dir, "run.json");
        File.WriteAllText(path, """
            {
              "screenshots": "shots",
              "steps": [
                { "waitFor": "Canvas/TurnButton", "seconds": 60 },
                { "frames": 20 },
                { "screenshot": "before.png" },
                { "click": "Canvas/TurnButton" },
                { "frames": 20 },
                { "screenshot": "after.png" },
                { "quit": true }
              ]
            }
            """);
        return path;
    }

    private static (byte R, byte G, byte B) At(Image img, (int X, int Y) p)
    {
        var c = img.GetPixel32(p.X, p.Y);
        return (c.R, c.G, c.B);
    }

    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance = 6) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static int Luma((byte R, byte G, byte B) c) => (c.R * 3 + c.G * 6 + c.B) / 10;

    /// <summary>Pixels in a band that are much darker than the paper: the strokes of glyphs.</summary>
    private static int InkPixels(Image img, int x0, int y0, int x1, int y1)
    {
        int ink = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (Luma(At(img, (x, y))) < 120)
                {
                    ink++;
                }
            }
        }

        return ink;
    }

    [Fact]
    public async Task Clicking_the_guided_button_turns_the_page()
    {
        var result = await AppProcess.RunAsync(TimeSpan.FromMinutes(3), _dir,
            "--scene", "Demo", "--script", WriteScript(), "--data-dir", Path.Combine(_dir, "data"), "--width", "1280", "--height", "720", "--no-sound");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Contains("script: ran to its end (2 screenshots", result.Output);
        Assert.DoesNotContain("no glyph", result.Output);

        var before = Image.DecodePng(File.ReadAllBytes(Path.Combine(_dir, "shots", "before.png")));
        var after = Image.DecodePng(File.ReadAllBytes(Path.Combine(_dir, "shots", "after.png")));
        Assert.Equal((Width, Height), (before.Width, before.Height));
        Assert.Equal((Width, Height), (after.Width, after.Height));

        // The guide: the button and the margin around it are clear, the rest is darkened.
        Assert.True(Near(At(before, Button), Orange), $"button shows through the hole: {At(before, Button)}");
        Assert.True(Near(At(before, HoleMargin), Paper), $"the hole's margin is clear: {At(before, HoleMargin)}");
        Assert.True(Luma(At(before, UnderMask)) < Luma(Paper) / 2, $"the mask darkens the page: {At(before, UnderMask)}");

        // The title's glyphs are drawn (40 px Chinese with Latin digits), on clean paper after the click.
        int ink = InkPixels(after, 440, 28, 840, 80);
        Assert.True(ink > 1500, $"title strokes: {ink} dark pixels");
        Assert.True(Near(At(after, (420, 52)), Paper), "paper beside the title");
        // The label on the button is drawn white on orange.
        int white = 0;
        for (int y = 596; y < 660; y++)
        {
            for (int x = 514; x < 766; x++)
            {
                if (Luma(At(after, (x, y))) > 235)
                {
                    white++;
                }
            }
        }

        Assert.True(white > 300, $"button label strokes: {white} white pixels");

        // The click changed what is shown: guide gone, night light on the picture, another title.
        Assert.True(Near(At(after, UnderMask), Paper), $"guide dismissed: {At(after, UnderMask)}");
        var dayPicture = At(before, PictureCentre);
        var nightPicture = At(after, PictureCentre);
        Assert.True(nightPicture.B > nightPicture.R, $"night light is blue: {nightPicture} (before: {dayPicture})");
        int changed = 0;
        for (int y = 28; y < 80; y++)
        {
            for (int x = 440; x < 840; x++)
            {
                if (Luma(At(after, (x, y))) < 120 != Luma(At(before, (x, y))) < 60)
                {
                    changed++;
                }
            }
        }

        Assert.True(changed > 50, $"the title changed: {changed} pixels");
    }

    [Fact]
    public async Task With_a_sound_device_the_click_plays_through_it()
    {
        // ALSA's null device: real playback through the library, heard by nobody.
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var result = await AppProcess.RunAsync(TimeSpan.FromMinutes(3), _dir, new Dictionary<string, string> { ["HOME"] = home },
            "--scene", "Demo", "--script", WriteScript(), "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Contains("sound: device ready", result.Output);
    }

    [Fact]
    public async Task A_script_that_cannot_finish_says_so_in_its_exit_code()
    {
        var path = Path.Combine(_dir, "broken.json");
        File.WriteAllText(path, """[{ "waitFor": "Canvas/TurnButton", "seconds": 60 }, { "click": "Canvas/NoSuchButton" }, { "quit": true }]""");
        var result = await AppProcess.RunAsync(TimeSpan.FromMinutes(3), _dir, "--scene", "Demo", "--script", path, "--data-dir", Path.Combine(_dir, "data"), "--no-sound");
        Assert.True(result.ExitCode == 3, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Contains("Canvas/NoSuchButton", result.Error);
    }

    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":987", "cannot be reached")]
    public async Task Without_a_reachable_display_the_app_says_how_to_run_headless(string display, string message)
    {
        var result = await AppProcess.RunWithDisplayAsync(TimeSpan.FromMinutes(1), _dir, display, "--frames", "3", "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(1, result.ExitCode);
        Assert.Contains(message, result.Error);
        Assert.Contains("--headless", result.Error);
        Assert.Contains("xvfb-run", result.Error);
    }

    [Fact]
    public async Task A_display_without_opengl_is_refused_with_what_to_install_instead_of_a_crash()
    {
        using var display = await VirtualDisplay.OpenAsync("-extension", "GLX");
        var result = await AppProcess.RunWithDisplayAsync(TimeSpan.FromMinutes(1), _dir, display.Name, "--frames", "3", "--data-dir", Path.Combine(_dir, "data"), "--no-sound");
        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Contains("GLX", result.Error);
        Assert.Contains("apt-get install", result.Error);
        Assert.Contains("--headless", result.Error);
    }

    [Fact]
    public async Task Help_lists_the_options_and_bad_options_are_refused()
    {
        var help = await AppProcess.RunAsync(TimeSpan.FromMinutes(1), _dir, "--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--script", help.Output);
        Assert.Contains("--headless", help.Output);
        var bad = await AppProcess.RunAsync(TimeSpan.FromMinutes(1), _dir, "--no-such-option");
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("unknown option", bad.Error);
    }
}
