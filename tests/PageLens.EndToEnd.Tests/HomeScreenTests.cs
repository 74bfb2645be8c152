/*
 * Runs the app from a script assembled out of text fragments: a way in (SignIn or FromShelf), the
 * common Home part, and an ending supplied by each test. Script joins them into a file, Run starts
 * the app with a chosen edition, clock and window size, keeps the screenshots and makes the checks
 * common to both tests, and AssertShots then examines the pictures. Each test finishes by reading
 * the log for the scenes it expects. The fixed clock decides whether day or night scenery must
 * appear.
 */
using PageLens.Engine.Media;

namespace PageLens.EndToEnd.Tests;

/// <summary>
/// The home screen in the real app: reached by a library member's sign-in through the embedded server's partner
/// stand-in, or from the shelf's entry; its mascot comes in, points the way, answers a tap, and the AR entry leaves
/// for the cover loading scene. Screenshots by day and by night at both window sizes stay in the output folder.
/// </summary>
public sealed class HomeScreenTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pagelens-e2e-home-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A fragment of a JSON array, not a document: it has no brackets and must end with a comma
    /// because more steps follow. The agreement's button is clicked both before and after
    /// shifxuanl, and the panel has to be gone only after the second click.
    /// </summary>
    private const string SignIn = """
        { "waitFor": "Canvas/strasda/tyi", "seconds": 90 },
        { "frames": 10 },
        { "screenshot": "1-agreement.png" },
        { "click": "Canvas/strasda/tyi" },
        { "frames": 3 },
        { "click": "Canvas/strasda/shifxuanl" },
        { "frames": 3 },
        { "click": "Canvas/strasda/tyi" },
        { "waitGone": "Canvas/strasda", "seconds": 5 },
        { "click": "Canvas/Panel/fieldValue" },
        { "text": "R0001" },
        { "key": "enter" },
        { "click": "Canvas/Panel/password" },
        { "text": "xiaoxiong" },
        { "key": "enter" },
        { "frames": 3 },
        { "screenshot": "2-sign-in.png" },
        { "click": "Canvas/SigninButton" },
        """;

    private const string FromShelf = """
        { "waitFor": "Canvas/ArReadingButton", "seconds": 90 },
        { "frames": 10 },
        { "screenshot": "1-shelf.png" },
        { "click": "Canvas/ArReadingButton" },
        """;

    /// <summary>
    /// Both routes lead here, so its screenshots are numbered 3 to 5, leaving 1 and 2 for the way
    /// in and 6 onwards for an ending. AssertShots relies on those digits.
    /// </summary>
    private const string Home = """
        { "waitFor": "MascotCanvas/Pelko", "seconds": 60 },
        { "frames": 40 },
        { "screenshot": "3-entrance.png" },
        { "waitFor": "MascotCanvas/effect", "seconds": 20 },
        { "frames": 30 },
        { "screenshot": "4-guide.png" },
        { "waitFor": "MascotCanvas/Mirvo_btn", "seconds": 30 },
        { "click": "MascotCanvas/Mirvo_btn" },
        { "waitGone": "MascotCanvas/Mirvo_btn", "seconds": 3 },
        { "frames": 30 },
        { "screenshot": "5-tap.png" },
        """;

    private string Script(string start, string end)
    {
        var path = Path.Combine(_dir, "home.json");
        // The quit step is added last without a comma, so start, Home and end must each finish
        // with one for the array to stay valid JSON.
        File.WriteAllText(path, "{ \"screenshots\": \"shots\", \"steps\": [\n" + start + Home + end + "\n{ \"quit\": true } ] }");
        return path;
    }

    /// <summary>The sky at the top middle of the frame: blue by day, deep blue by night.</summary>
    private static bool LooksLikeNight(Image img)
    {
        // Scales with the window so that both sizes probe the same spot: (640, 18) at 1280 by 720
        // and (960, 27) at 1920 by 1080.
        var sky = img.GetPixel32(img.Width / 2, img.Height / 40);
        // The three channels add up to at most 765. A dark (20, 40, 90) gives 150 and counts as
        // night, while a bright (120, 190, 240) gives 550 and counts as day.
        return sky.R + sky.G + sky.B < 250;
    }

    /// <summary>
    /// The name becomes part of both the data directory and the folder of kept screenshots, so it
    /// has to differ between runs and be valid in a path.
    /// </summary>
    private async Task<(AppProcess.Result Result, string Shots)> Run(string name, string edition, string clock, int width, int height, string script)
    {
        var result = await AppProcess.RunAsync(TimeSpan.FromMinutes(4), _dir,
            "--script", script, "--data-dir", Path.Combine(_dir, "data-" + name), "--app-edition", edition, "--clock", clock,
            "--width", width.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--height", height.ToString(System.Globalization.CultureInfo.InvariantCulture), "--no-sound");
        var shots = Path.Combine(_dir, "shots");
        var kept = Path.Combine(AppContext.BaseDirectory, "e2e-screenshots", "home-" + name);
        Directory.CreateDirectory(kept);
        // Pictures are saved before anything is asserted, because Dispose removes the temporary
        // directory even when the test fails.
        foreach (var shot in Directory.Exists(shots) ? Directory.GetFiles(shots) : [])
        {
            File.Copy(shot, Path.Combine(kept, Path.GetFileName(shot)), overwrite: true);
        }

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.DoesNotContain("failed to build", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("cannot bind", result.Output, StringComparison.Ordinal);
        return (result, shots);
    }

    private static void AssertShots(string shots, string[] steps, int width, int height, bool night)
    {
        foreach (var step in steps)
        {
            var shot = Image.DecodePng(File.ReadAllBytes(Path.Combine(shots, step + ".png")));
            Assert.Equal((width, height), (shot.Width, shot.Height));
            Assert.True(Screenshots.Variety(shot) > 40, $"{step} looks blank");
            // Only home screen pictures are judged for scenery: 3 to 5 and the return in 7. The
            // shelf, agreement, sign-in and AR scene pictures are checked for size and variety
            // alone.
            if (step[0] is >= '3' and <= '5' || step.StartsWith('7'))
            {
                // Comparing the two flags catches both mistakes, night scenery by day and day
                // scenery by night.
                Assert.True(night == LooksLikeNight(shot), $"{step} should show the {(night ? "night" : "day")} scenery");
            }
        }
    }

    [Fact]
    public async Task A_library_member_signs_in_meets_the_mascot_and_takes_the_way_into_reading()
    {
        var script = Script(SignIn, """
            { "click": "Canvas/MainMenuPanel(Clone)/loadARResourcesScenesButton" },
            { "waitFor": "Canvas/ArUIManagePanel/bakcManScenesMButton", "seconds": 120 },
            { "frames": 30 },
            { "screenshot": "6-ar-scene.png" },
            { "click": "Canvas/ArUIManagePanel/bakcManScenesMButton" },
            { "waitFor": "Canvas/ArUIManagePanel/shifeituichuPanel/tuichu", "seconds": 10 },
            { "click": "Canvas/ArUIManagePanel/shifeituichuPanel/tuichu" },
            { "waitFor": "MascotCanvas/Pelko", "seconds": 30 },
            { "frames": 40 },
            { "screenshot": "7-home-again.png" },
            """);
        var (result, shots) = await Run("library-day-1280", "library", "10:30", 1280, 720, script);
        AssertShots(shots, ["1-agreement", "2-sign-in", "3-entrance", "4-guide", "5-tap", "6-ar-scene", "7-home-again"], 1280, 720, night: false);

        Assert.Contains("Scene 'LibrarySignIn' loaded", result.Output, StringComparison.Ordinal);
        Assert.Contains("用户ID 7", result.Output, StringComparison.Ordinal);
        Assert.Contains("Scene 'ManScenes' loaded", result.Output, StringComparison.Ordinal);
        // The text typed into the password field must not reach the log. It is also the name of a
        // sample book, so extending this script to open that book would trip the check.
        Assert.DoesNotContain("xiaoxiong", result.Output, StringComparison.Ordinal);
        var entry = result.Output.IndexOf("点击了AR", StringComparison.Ordinal);
        Assert.True(entry > 0, "the AR entry was taken");
        // Each search starts where the previous one matched, which proves the order and skips the
        // home screen loaded before the entry was tapped. A missing scene gives -1, and Math.Max
        // turns that into a valid start, so the failure surfaces in the final assertion with the
        // full log and not as an exception from IndexOf.
        var cover = result.Output.IndexOf("Scene 'loadARResourcesScenes' loaded", entry, StringComparison.Ordinal);
        var reading = result.Output.IndexOf("Scene 'ArScenes' loaded", Math.Max(cover, 0), StringComparison.Ordinal);
        var back = result.Output.IndexOf("Scene 'ManScenes' loaded", Math.Max(reading, 0), StringComparison.Ordinal);
        Assert.True(cover > entry && reading > cover && back > reading, result.Output);
    }

    /// <summary>
    /// Together with the library test's 10:30 run at 1280 by 720, these rows cover day and night at
    /// both window sizes.
    /// </summary>
    [Theory]
    [InlineData("20:30", 1920, 1080, true)]
    [InlineData("21:00", 1280, 720, true)]
    [InlineData("09:15", 1920, 1080, false)]
    public async Task The_shelfs_entry_opens_the_same_home_screen_and_its_back_button_returns_to_the_shelf(string clock, int width, int height, bool night)
    {
        var script = Script(FromShelf, """
            { "click": "Canvas/MainMenuPanel(Clone)/BackCloseUnityButton" },
            { "waitFor": "Canvas/ArReadingButton", "seconds": 20 },
            """);
        // The colon in the clock is replaced because the name is used for directories: 20:30 at
        // 1920 becomes standard-20-30-1920.
        var (result, shots) = await Run($"standard-{clock.Replace(':', '-')}-{width}", "standard", clock, width, height, script);
        // There is no picture 2 on this route, since the shelf's entry skips the sign-in.
        AssertShots(shots, ["1-shelf", "3-entrance", "4-guide", "5-tap"], width, height, night);
        Assert.Contains("host call CloseUnity(退出U3D)", result.Output, StringComparison.Ordinal);
        // The shelf is also loaded at the start, so its last load is the one that must come after
        // the home screen.
        Assert.True(result.Output.LastIndexOf("Scene 'Shelf' loaded", StringComparison.Ordinal) > result.Output.IndexOf("Scene 'ManScenes' loaded", StringComparison.Ordinal));
    }
}
