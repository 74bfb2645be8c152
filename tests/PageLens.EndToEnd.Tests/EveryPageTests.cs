
namespace PageLens.EndToEnd.Tests;

/// <summary>
/// Every page of every sample book, as a reader turns them: each book chosen on the shelf, the virtual camera's
/// page turned with a real Page Down key through the display server, and each page's content placed. At the end
/// the book is taken away and the model button pressed at once: one model, no tip over it.
/// </summary>
[Collection(AppWindows.Name)]
public sealed class EveryPageTests : IDisposable
{
    private static readonly (string Book, int Pages)[] Books = [("xiaotu", 4), ("xiaoxiong", 6), ("xiaoya", 3)];

    private readonly string _dir = Directory.CreateTempSubdirectory("pagelens-pages-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Placed(string book, int page) => $"Trackerobj/BookListTargets/ImageTargets/{book}{page:00}/{book}{page:00}(Clone)";

    private string WriteScript()
    {
        var steps = new List<string>();
        var first = true;
        foreach (var (book, pages) in Books)
        {
            steps.Add($$"""{ "waitFor": "Canvas/Books/Book_{{book}}", "seconds": 90 }""");
            steps.Add("""{ "frames": 10 }""");
            steps.Add($$"""{ "click": "Canvas/Books/Book_{{book}}" }""");
            steps.Add("""{ "waitFor": "Canvas/DeviceTrackeButton", "seconds": 90 }""");
            for (var page = 1; page <= pages; page++)
            {
                steps.Add($$"""{ "waitFor": "{{Placed(book, page)}}", "seconds": 40 }""");
                if (first)
                {
                    // The first-use tips, once.
                    steps.Add("""{ "frames": 10 }, { "click": "Canvas/jietu" }, { "frames": 5 }, { "click": "Canvas/tuoka" }, { "frames": 5 }, { "click": "Canvas/huifusaomiao" }""");
                    first = false;
                }

                steps.Add($$"""{ "frames": 15 }, { "screenshot": "{{book}}{{page:00}}.png" }""");
                if (page < pages)
                {
                    steps.Add($$"""{ "log": "turn {{book}}{{page:00}}" }""");
                }
            }

            if (book != Books[^1].Book)
            {
                steps.Add("""{ "click": "Canvas/BackButton" }""");
            }
        }

        // The book leaves and the button is pressed straight away, while the tracker still follows the page.
        var (lastBook, lastPages) = Books[^1];
        steps.Add("""{ "key": "h" }, { "click": "Canvas/DeviceTrackeButton" }""");
        // The view starts from the first page seen in this reading.
        steps.Add($$"""{ "waitFor": "DeviceTrackerobj/{{lastBook}}01(Clone)", "seconds": 10 }""");
        steps.Add($$"""{ "waitGone": "{{Placed(lastBook, lastPages)}}", "seconds": 10 }""");
        // A second past the tracker's last word on the page: neither the book-gone tip nor the move-it-away tip is up.
        steps.Add("""{ "frames": 60 }, { "waitGone": "Canvas/tuokatwo", "seconds": 0.05 }, { "waitGone": "Canvas/DeviceTrackePopup", "seconds": 0.05 }""");
        steps.Add("""{ "screenshot": "device.png" }, { "log": "device" }, { "frames": 2 }, { "quit": true }""");

        var path = Path.Combine(_dir, "pages.json");
        File.WriteAllText(path, "{ \"screenshots\": \"shots\", \"steps\": [\n" + string.Join(",\n", steps) + "\n] }");
        return path;
    }

    [Fact]
    public async Task Every_page_of_the_sample_books_places_its_content_when_turned_to_with_the_real_page_key()
    {
        using var display = await VirtualDisplay.OpenAsync();
        using var app = new WatchedApp(_dir, display.Name, TimeSpan.FromMinutes(8), "--script", WriteScript(), "--trace-input", "--no-sound",
            "--width", "1280", "--height", "720", "--data-dir", Path.Combine(_dir, "data"));
        var (left, top) = await app.WindowOrigin();
        // Keys go to the window under the pointer.
        display.MoveTo(left + 640, top + 700);
        var turns = 0;
        while (await app.Until(l => l.StartsWith("script: turn ", StringComparison.Ordinal) || l == "script: device") != "script: device")
        {
            display.Key("Next", down: true);
            await app.Until(l => l == "input: KeyDown page_down");
            display.Key("Next", down: false);
            turns++;
        }

        await app.FinishAsync();

        var kept = Path.Combine(AppContext.BaseDirectory, "e2e-screenshots", "every-page");
        Directory.CreateDirectory(kept);
        foreach (var shot in Directory.Exists(Path.Combine(_dir, "shots")) ? Directory.GetFiles(Path.Combine(_dir, "shots")) : [])
        {
            File.Copy(shot, Path.Combine(kept, Path.GetFileName(shot)), overwrite: true);
        }

        var output = string.Join('\n', app.Seen);
        Assert.True(app.ExitCode == 0, await app.Report());
        Assert.Equal(Books.Sum(b => b.Pages - 1), turns);
        Assert.DoesNotContain("not in the bundle", output);
        Assert.DoesNotContain("cannot be built", output);
        Assert.Equal(Books.Sum(b => b.Pages), Books.Sum(b => Enumerable.Range(1, b.Pages).Count(p => File.Exists(Path.Combine(_dir, "shots", $"{b.Book}{p:00}.png")))));
    }
}
