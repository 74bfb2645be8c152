/*
 * Plays one long script through the app and then checks the traces it leaves: screenshots, log
 * lines, the gallery and the preferences. WriteScript lays out the whole visit, and the single
 * test runs it with a fresh data folder. Screenshots are copied to the output folder first, so
 * they survive a failed assertion. The checks then go from the general (exit code, no blank
 * pictures) to the photo and finally to the order of events on the way back to the shelf.
 */
using PageLens.Engine.Media;

namespace PageLens.EndToEnd.Tests;

/// <summary>
/// Host-driven reading in the real app: from the shelf choose the single-bundle sample book, let it load, read
/// page 1 with the virtual camera, keep its model on screen and flip, take a photo, and go back to the shelf,
/// which then shows the photo. Every step's screenshot is kept in the test's output folder.
/// </summary>
public sealed class ShelfReadingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pagelens-e2e-shelf-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// These names must match the script's screenshot files without ".png", and their number is
    /// repeated in the "8 screenshots" assertion. A new shot has to be added in all three places.
    /// </summary>
    private static readonly string[] Steps = ["1-shelf", "2-loading", "3-page-first-tip", "4-page", "5-device", "6-flipped", "7-photo", "8-shelf-again"];

    /// <summary>
    /// Waits for named objects where loading time varies and counts frames where the picture only
    /// has to settle. The loading shot comes just 3 frames after the click, since a longer pause
    /// could miss that screen. The clone is awaited first under "Trackerobj" and later under
    /// "DeviceTrackerobj", which shows that the model has changed its parent.
    /// </summary>
    private string WriteScript()
    {
        var path = Path.Combine(_dir, "read.json");
        File.WriteAllText(path, """
            {
              "screenshots": "shots",
              "steps": [
                { "waitFor": "Canvas/Books/Book_xiaotu", "seconds": 90 },
                { "frames": 30 },
                { "screenshot": "1-shelf.png" },
                { "click": "Canvas/Books/Book_xiaotu" },
                { "frames": 3 },
                { "screenshot": "2-loading.png" },
                { "waitFor": "Canvas/DeviceTrackeButton", "seconds": 90 },
                { "waitFor": "Trackerobj/BookListTargets/ImageTargets/xiaotu01/xiaotu01(Clone)", "seconds": 30 },
                { "frames": 30 },
                { "screenshot": "3-page-first-tip.png" },
                { "click": "Canvas/jietu" },
                { "frames": 5 },
                { "click": "Canvas/tuoka" },
                { "frames": 5 },
                { "click": "Canvas/huifusaomiao" },
                { "frames": 30 },
                { "screenshot": "4-page.png" },
                { "key": "h" },
                { "waitFor": "Canvas/tuokatwo", "seconds": 10 },
                { "click": "Canvas/DeviceTrackeButton" },
                { "waitFor": "DeviceTrackerobj/xiaotu01(Clone)", "seconds": 10 },
                { "frames": 20 },
                { "screenshot": "5-device.png" },
                { "click": "Canvas/lowerButton" },
                { "frames": 20 },
                { "screenshot": "6-flipped.png" },
                { "click": "Canvas/CameraButton" },
                { "waitFor": "Canvas/videotext", "seconds": 10 },
                { "screenshot": "7-photo.png" },
                { "click": "Canvas/BackButton" },
                { "waitFor": "Canvas/Books/Book_xiaotu", "seconds": 30 },
                { "wait": 2 },
                { "screenshot": "8-shelf-again.png" },
                { "quit": true }
              ]
            }
            """);
        return path;
    }

    [Fact]
    public async Task A_book_chosen_on_the_shelf_is_read_photographed_and_closed_back_to_the_shelf()
    {
        var data = Path.Combine(_dir, "data");
        // No scene is named, so the script's first wait relies on the app opening the shelf by
        // itself.
        var result = await AppProcess.RunAsync(TimeSpan.FromMinutes(5), _dir,
            "--script", WriteScript(), "--data-dir", data, "--width", "1280", "--height", "720", "--no-sound");

        var kept = Path.Combine(AppContext.BaseDirectory, "e2e-screenshots", "shelf-reading");
        Directory.CreateDirectory(kept);
        // A run that ends before its first screenshot leaves no folder, and the empty list lets
        // the exit code assertion below report the real cause.
        foreach (var shot in Directory.Exists(Path.Combine(_dir, "shots")) ? Directory.GetFiles(Path.Combine(_dir, "shots")) : [])
        {
            File.Copy(shot, Path.Combine(kept, Path.GetFileName(shot)), overwrite: true);
        }

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Contains("script: ran to its end (8 screenshots", result.Output);
        Assert.DoesNotContain("Failed to load texture", result.Output);

        foreach (var step in Steps)
        {
            var shot = Image.DecodePng(File.ReadAllBytes(Path.Combine(_dir, "shots", step + ".png")));
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            // Variety samples every 23 pixels, 56 by 32 points at this size, and keeps 4 bits per
            // channel, so small shading differences do not count as new colours.
            Assert.True(Screenshots.Variety(shot) > 20, $"{step} looks blank");
        }

        // The photo went to the host, which kept it in the gallery; it shows the reading view with its buttons.
        var photoLine = result.Output.Split('\n').Single(l => l.StartsWith("host call PreservationSPhoto(", StringComparison.Ordinal));
        Assert.Contains("-> photo kept as ", photoLine);
        var gallery = Path.Combine(data, "gallery");
        // The data folder starts out new, so the one match must come from this run.
        var photo = Assert.Single(Directory.GetFiles(gallery, "pelko*.png"));
        var picture = Image.DecodePng(File.ReadAllBytes(photo));
        Assert.True(Screenshots.Variety(picture) > 20);
        // Samples a point on the back button, showing that the photo includes the interface and
        // not just the camera view.
        var backButton = picture.GetPixel32(80, 80);
        Assert.True(backButton.B > backButton.G, "the purple back button is in the photo");

        Assert.Contains("Noviceguidances", File.ReadAllText(Path.Combine(data, "preferences.json")));
        Assert.Contains("host call CloseUnity(退出U3D) -> closing", result.Output);
        Assert.Contains("Scene 'longding' loaded", result.Output);
        // The shelf also loads at the start, so only its last load can prove the return, and it
        // must come after the first mention of closing. The earlier assertion guarantees that
        // "CloseUnity" is present, so IndexOf cannot give -1 here.
        Assert.True(result.Output.LastIndexOf("Scene 'Shelf' loaded", StringComparison.Ordinal) > result.Output.IndexOf("CloseUnity", StringComparison.Ordinal));
    }
}
