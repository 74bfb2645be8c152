/*
 * Drives the real app through one long JSON script and judges the run afterwards from what it
 * leaves behind. WriteScript puts the steps into a temporary directory, AppProcess starts the app
 * on them, and the checks begin once that process has ended. They read the exit code, the log
 * text, the screenshots and the files in the data directory. Script and assertions are therefore a
 * pair: object paths, the screenshot count and the expected log lines must change together.
 * Variety serves as the shared test for a frame that shows something.
 */
using PageLens.Engine.Media;

namespace PageLens.EndToEnd.Tests;

/// <summary>
/// Cover-driven reading in the real app: from the shelf to the home screen and its AR entry, the cover sync's loading bar, the AR
/// scene, the special series' cover and its download behind the loading panel, the page guide, page 1 with its
/// content, e-book mode paged back and forth and left, a second book whose pages span two bundles, and the exit
/// confirmation. Every step's screenshot is kept in the test's output folder.
/// </summary>
public sealed class CoverReadingTests : IDisposable
{
    /// <summary>
    /// Script, app data and screenshots all go below this directory. The test framework builds a
    /// new instance for each test, so a run starts without files from an earlier one.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pagelens-e2e-cover-").FullName;

    /// <summary>
    /// Runs after a failed test too, which is why the screenshots have to be copied elsewhere
    /// before the first assertion.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string WriteScript()
    {
        var path = Path.Combine(_dir, "cover.json");
        // Steps run in order. A waitFor names the object that proves the previous action worked,
        // and the frames after it let the picture settle before a screenshot. The loading bar and
        // loading panel are short-lived, so 01 is taken one frame after the click and 04 as soon
        // as its panel appears. In e-book mode, upper must bring page 02 and lower must bring page
        // 01 back, each proved by waiting for that page's clone. The closing quit step ends the
        // app.
        File.WriteAllText(path, """
            {
              "screenshots": "shots",
              "steps": [
                {
                  "waitFor": "Canvas/ArReadingButton",
                  "seconds": 90
                },
                {
                  "frames": 20
                },
                {
                  "click": "Canvas/ArReadingButton"
                },
                {
                  "waitFor": "MascotCanvas/Mirvo_btn",
                  "seconds": 60
                },
                {
                  "click": "MascotCanvas/Mirvo_btn"
                },
                {
                  "waitGone": "MascotCanvas/Mirvo_btn",
                  "seconds": 5
                },
                {
                  "frames": 20
                },
                {
                  "screenshot": "00-home.png"
                },
                {
                  "click": "Canvas/MainMenuPanel(Clone)/loadARResourcesScenesButton"
                },
                {
                  "frames": 1
                },
                {
                  "screenshot": "01-cover-sync.png"
                },
                {
                  "waitFor": "Canvas/ArUIManagePanel/ArCoverButton",
                  "seconds": 90
                },
                {
                  "waitFor": "CoverTracker/CoverTargets/ImageTargets/xiaoya208-15-3",
                  "seconds": 60
                },
                {
                  "frames": 20
                },
                {
                  "screenshot": "02-ar-scene.png"
                },
                {
                  "key": "pagedown"
                },
                {
                  "frames": 2
                },
                {
                  "key": "pagedown"
                },
                {
                  "frames": 2
                },
                {
                  "click": "Canvas/ArUIManagePanel/ArCoverButton"
                },
                {
                  "frames": 10
                },
                {
                  "screenshot": "03-cover-scanning.png"
                },
                {
                  "waitFor": "Canvas/ArUIManagePanel/LoadingPane",
                  "seconds": 30
                },
                {
                  "screenshot": "04-book-loading.png"
                },
                {
                  "waitFor": "Canvas/ArUIManagePanel/guidebook",
                  "seconds": 60
                },
                {
                  "frames": 10
                },
                {
                  "screenshot": "05-page-guide.png"
                },
                {
                  "key": "b"
                },
                {
                  "waitFor": "BookTracker/BookTargets/xiaoya1ImageTargets/xiaoya01/xiaoya01(Clone)",
                  "seconds": 30
                },
                {
                  "frames": 40
                },
                {
                  "screenshot": "06-page-content.png"
                },
                {
                  "click": "Canvas/ArUIManagePanel/CameraButton"
                },
                {
                  "waitFor": "Canvas/ArUIManagePanel/cameraPopup",
                  "seconds": 10
                },
                {
                  "screenshot": "06b-photo.png"
                },
                {
                  "waitFor": "Canvas/ArUIManagePanel/Trackerguide",
                  "seconds": 20
                },
                {
                  "frames": 5
                },
                {
                  "screenshot": "07-ebook-guide.png"
                },
                {
                  "click": "Canvas/ArUIManagePanel/Trackerguide/Trackerguideok"
                },
                {
                  "frames": 5
                },
                {
                  "click": "Canvas/ArUIManagePanel/TrackerButton"
                },
                {
                  "waitFor": "DeviceTrackerobj/xiaoya01/xiaoya01(Clone)",
                  "seconds": 10
                },
                {
                  "frames": 30
                },
                {
                  "screenshot": "08-ebook.png"
                },
                {
                  "click": "Canvas/ArUIManagePanel/ebookPane/upper"
                },
                {
                  "waitFor": "DeviceTrackerobj/xiaoya02/xiaoya02(Clone)",
                  "seconds": 10
                },
                {
                  "frames": 30
                },
                {
                  "screenshot": "09-ebook-back.png"
                },
                {
                  "click": "Canvas/ArUIManagePanel/ebookPane/lower"
                },
                {
                  "waitFor": "DeviceTrackerobj/xiaoya01/xiaoya01(Clone)",
                  "seconds": 10
                },
                {
                  "frames": 20
                },
                {
                  "screenshot": "10-ebook-forward.png"
                },
                {
                  "click": "Canvas/ArUIManagePanel/ebookoffbutton"
                },
                {
                  "frames": 5
                },
                {
                  "screenshot": "11-leave-ebook.png"
                },
                {
                  "click": "Canvas/ArUIManagePanel/ebookoff/tuichu"
                },
                {
                  "frames": 5
                },
                {
                  "key": "b"
                },
                {
                  "frames": 2
                },
                {
                  "click": "Canvas/ArUIManagePanel/ArCoverButton"
                },
                {
                  "waitFor": "Canvas/ArUIManagePanel/guidebook",
                  "seconds": 60
                },
                {
                  "frames": 10
                },
                {
                  "screenshot": "12-second-book.png"
                },
                {
                  "key": "b"
                },
                {
                  "frames": 2
                },
                {
                  "key": "b"
                },
                {
                  "waitFor": "BookTracker/BookTargets/xiaoxiong2ImageTargets/xiaoxiong01/xiaoxiong01(Clone)",
                  "seconds": 30
                },
                {
                  "frames": 40
                },
                {
                  "screenshot": "13-second-book-page.png"
                },
                {
                  "click": "Canvas/ArUIManagePanel/bakcManScenesMButton"
                },
                {
                  "frames": 10
                },
                {
                  "screenshot": "14-exit-confirmation.png"
                },
                {
                  "click": "Canvas/ArUIManagePanel/shifeituichuPanel/tuichu"
                },
                {
                  "waitGone": "Canvas/ArUIManagePanel",
                  "seconds": 30
                },
                {
                  "wait": 2
                },
                {
                  "frames": 20
                },
                {
                  "screenshot": "15-back.png"
                },
                {
                  "quit": true
                }
              ]
            }
            """);
        return path;
    }

    /// <summary>Distinct colours on a coarse grid: a blank or black frame has one or two.</summary>
    private static int Variety(Image img)
    {
        // Holds one number per coarse colour, so its size is the answer however often a colour
        // repeats.
        var seen = new HashSet<int>();
        // Sampling starts 5 pixels in and moves 23 at a time. A 1280 by 720 frame gives 56 columns
        // and 32 rows, so 1792 samples stand in for 921600 pixels.
        for (var y = 5; y < img.Height; y += 23)
        {
            for (var x = 5; x < img.Width; x += 23)
            {
                var c = img.GetPixel32(x, y);
                // Keeps the top four bits of each channel and packs them into a 12-bit key, so
                // small shading differences fall together. For example (251, 243, 228) becomes 15,
                // 15, 14 and is stored as 4094, the same key as (250, 240, 225).
                seen.Add((c.R >> 4 << 8) | (c.G >> 4 << 4) | (c.B >> 4));
            }
        }

        return seen.Count;
    }

    [Fact]
    public async Task A_cover_shown_to_the_camera_brings_its_book_which_is_read_paged_and_left()
    {
        // Nothing creates this directory beforehand, so the cover files, bundle and photo checked
        // below must come from this run.
        var data = Path.Combine(_dir, "data");
        // WriteScript is evaluated while the arguments are built, so the script is on disk before
        // the app starts. The waits inside it allow 605 seconds in total, more than the five
        // minutes given here, so a run that is slow at many steps can reach this limit first.
        var result = await AppProcess.RunAsync(TimeSpan.FromMinutes(5), _dir,
            "--script", WriteScript(), "--data-dir", data, "--width", "1280", "--height", "720", "--no-sound");

        var shots = Path.Combine(_dir, "shots");
        var kept = Path.Combine(AppContext.BaseDirectory, "e2e-screenshots", "cover-reading");
        Directory.CreateDirectory(kept);
        // Copying comes before the assertions so that a failed run still leaves its pictures to
        // look at. If the app stopped before creating the folder, the empty list avoids an
        // exception that would hide the exit code and output reported next.
        foreach (var shot in Directory.Exists(shots) ? Directory.GetFiles(shots) : [])
        {
            File.Copy(shot, Path.Combine(kept, Path.GetFileName(shot)), overwrite: true);
        }

        // Checked first because its message carries the app's whole output and error text, which
        // explain most later failures as well.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        // The number must equal the screenshot steps in the script: 00 to 15 make sixteen, and 06b
        // is the seventeenth.
        Assert.Contains("script: ran to its end (17 screenshots", result.Output);
        Assert.DoesNotContain("Failed to load texture", result.Output);
        // No check for the folder is needed here, since the log has already confirmed that
        // screenshots were taken.
        foreach (var shot in Directory.GetFiles(shots, "*.png"))
        {
            var picture = Image.DecodePng(File.ReadAllBytes(shot));
            // Must match the width and height passed on the command line above.
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            // More than 20 distinct coarse colours are required, well above the one or two of an
            // empty frame.
            Assert.True(Variety(picture) > 20, $"{Path.GetFileName(shot)} looks blank");
        }

        // The special series is asked for by series and booklet; the second book is an ordinary cover.
        Assert.Contains("AR封面id===208", result.Output);
        Assert.Contains("AR封面id===1001", result.Output);
        Assert.Contains("Scene 'ArScenes' loaded", result.Output);
        // The log line contains the full path, so the expected text is built from the same data
        // directory that was passed to the app.
        Assert.Contains("dataset loaded: " + Path.Combine(data, "cover", "cover.xml") + " (1000 targets)", result.Output);
        // Takes the last character of the version file, which must be a line feed. A missing or
        // empty file makes this line throw, which fails the test as well.
        Assert.Equal("\n", File.ReadAllText(Path.Combine(data, "cover", "Coverversion.txt"))[^1..]);
        Assert.True(File.Exists(Path.Combine(data, "xiaoxiong", "xiaoxiong2.bundle")));
        // Fails on no photo and on more than one. The script presses the camera button once, so
        // another press there would need a different check here.
        var photo = Assert.Single(Directory.GetFiles(Path.Combine(data, "gallery"), "pelko*.png"));
        Assert.True(Variety(Image.DecodePng(File.ReadAllBytes(photo))) > 20);
        // The opening bracket closes the name, so the call is matched whatever its arguments are.
        Assert.Contains("host call PreservationSPhoto(", result.Output);
        // The search for the next scene starts at the last load of the AR scene, so a home screen
        // or shelf loaded on the way in does not count as having left. The earlier assertion on
        // the same text guarantees that this index is not -1, which IndexOf would reject as a
        // start.
        var left = result.Output.LastIndexOf("Scene 'ArScenes' loaded", StringComparison.Ordinal);
        // Either destination is accepted. IndexOf gives -1 for a scene that was not loaded after
        // that point, so one of the two results has to be positive.
        Assert.True(result.Output.IndexOf("Scene 'ManScenes' loaded", left, StringComparison.Ordinal) > 0
            || result.Output.IndexOf("Scene 'Shelf' loaded", left, StringComparison.Ordinal) > 0, "leaving reading went nowhere");
    }
}
