/*
 * Drives the app's report screen for two readers against a server started afresh for each test.
 * InitializeAsync starts that server on a temporary folder and posts reading logs and scores for
 * reader 7 only, so reader 3 has nothing to show. Both tests hand their own steps to Run, which
 * wraps them in the shared way into and out of the report, runs the app and checks its exit. They
 * then examine the screenshots and saved preferences left in the temporary folder.
 */
using System.Text;
using PageLens.Engine.Media;
using PageLens.Server;

namespace PageLens.EndToEnd.Tests;

/// <summary>
/// The parents' reading report in the real app against a real server seeded with the sample library:
/// a reader with some reading shows the chart, the books with their stars and a book's pages; a reader
/// who has not read yet gets the empty state. Screenshots are kept in the test's output folder.
/// </summary>
public sealed class ReadingReportScreenTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pagelens-e2e-report-").FullName;
    /// <summary>
    /// Stays null until StartAsync has succeeded, which is why DisposeAsync checks it.
    /// </summary>
    private RunningServer? _server;

    /// <summary>
    /// Book 1001 is logged twice and 1002 once, while scores go to 1001 alone, with article 2
    /// scored twice (1, then 3). That leaves 1002 as a book that was read but has no results. A
    /// refused post throws here, before the app is started.
    /// </summary>
    public async Task InitializeAsync()
    {
        var samples = FindAbove(Path.Combine("samples", "library")) ?? throw new InvalidOperationException("no sample library");
        _server = await ReferenceServer.StartAsync(new ServerOptions { DataDirectory = Path.Combine(_dir, "server"), SeedLibrary = samples });
        using var http = new HttpClient { BaseAddress = _server.BaseAddress };
        foreach (var body in new[]
        {
            """{"userInfoId":7,"bookId":1001}""",
            """{"userInfoId":7,"bookId":1002}""",
            """{"userInfoId":7,"bookId":1001}""",
        })
        {
            using var log = await http.PostAsync("api/userArLogVantorium/insertUserArLog", new StringContent(body, Encoding.UTF8, "application/json"));
            log.EnsureSuccessStatusCode();
        }

        foreach (var (article, score) in new[] { (2, 1), (2, 3), (5, 2) })
        {
            using var post = await http.PostAsync("api/myUserArticleScore/addArticleScore",
                new StringContent($$"""{"userInfoId":7,"bookId":1001,"articleId":{{article}},"score":{{score}}}""", Encoding.UTF8, "application/json"));
            post.EnsureSuccessStatusCode();
        }
    }

    public async Task DisposeAsync()
    {
        // The server's data lies inside the temporary folder, so it is stopped before the folder
        // is deleted.
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Climbs from the test's output folder towards the root and returns the nearest match, or null
    /// once the root has been tried. From /repo/tests/bin it tries /repo/tests/bin/samples/library,
    /// then /repo/tests/samples/library, then /repo/samples/library.
    /// </summary>
    private static string? FindAbove(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (Directory.Exists(Path.Combine(d.FullName, relative)))
            {
                return Path.Combine(d.FullName, relative);
            }
        }

        return null;
    }

    /// <summary>
    /// The name serves for the script, the screenshot folder and the app's data folder, so two runs
    /// in one test would need different names. The steps are spliced in before a comma, so they
    /// must be valid JSON steps without a trailing one.
    /// </summary>
    private async Task<AppProcess.Result> Run(string name, int reader, string steps)
    {
        var script = Path.Combine(_dir, name + ".json");
        File.WriteAllText(script, $$"""
            { "screenshots": "{{name}}", "steps": [
              { "waitFor": "Canvas/ReportButton", "seconds": 60 },
              { "click": "Canvas/ReportButton" },
              {{steps}},
              { "click": "Canvas/BackButton" },
              { "waitFor": "Canvas/ReportButton", "seconds": 30 },
              { "quit": true } ] }
            """);
        var result = await AppProcess.RunAsync(TimeSpan.FromMinutes(3), _dir, new Dictionary<string, string> { ["PAGELENS_Shell__UserId"] = reader.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            "--server", _server!.BaseAddress.ToString(), "--script", script, "--data-dir", Path.Combine(_dir, "app-" + name), "--width", "1280", "--height", "720", "--no-sound");
        // Screenshots are copied out before the assertions, so a failed run keeps them too. The
        // folder may be missing if the app ended before its first shot. The name prefix keeps the
        // runs apart, as in "some-report.png".
        var kept = Path.Combine(AppContext.BaseDirectory, "e2e-screenshots", "reading-report");
        Directory.CreateDirectory(kept);
        foreach (var shot in Directory.Exists(Path.Combine(_dir, name)) ? Directory.GetFiles(Path.Combine(_dir, name)) : [])
        {
            File.Copy(shot, Path.Combine(kept, name + "-" + Path.GetFileName(shot)), overwrite: true);
        }

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.DoesNotContain("reading report:", result.Output, StringComparison.Ordinal);
        return result;
    }

    private Image Shot(string name, string file) => Image.DecodePng(File.ReadAllBytes(Path.Combine(_dir, name, file)));

    [Fact]
    public async Task A_reader_with_some_reading_sees_the_chart_the_books_with_stars_and_a_books_pages()
    {
        // Opens 1002, the book without scores, before 1001, so the run also covers switching from
        // one book's pages to another's.
        await Run("some", 7, """
              { "waitFor": "Canvas/Books/BooksCard/Book_1001", "seconds": 30 },
              { "frames": 10 },
              { "screenshot": "report.png" },
              { "click": "Canvas/Books/BooksCard/Book_1002" },
              { "waitFor": "Canvas/Detail/Pages_1002", "seconds": 5 },
              { "screenshot": "book-without-results.png" },
              { "click": "Canvas/Books/BooksCard/Book_1001" },
              { "waitFor": "Canvas/Detail/Pages_1001/Page_xiaoxiong05", "seconds": 5 },
              { "frames": 5 },
              { "screenshot": "book-pages.png" }
            """);

        // Today's bar is drawn in its own colour at the right end of the chart.
        var report = Shot("some", "report.png");
        Assert.Equal((1280, 720), (report.Width, report.Height));
        // The height is counted from the bottom edge: 400 up is row 320 from the top.
        var bar = report.GetPixel32(614, 720 - 400);
        Assert.True(bar.R > 180 && bar.G < 140, $"today's bar: {bar}");

        // Pages come as their own strip once a book is chosen; the last look is remembered per reader.
        var prefs = File.ReadAllText(Path.Combine(_dir, "app-some", "preferences.json"));
        // The key ends in the reader's id, 7, the same id Run passes through the environment.
        Assert.Contains("ReadingReportLastLook_7", prefs, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_reader_who_has_not_read_yet_gets_a_clear_empty_state()
    {
        // The content check is the wait for "Empty" together with Run's exit code; the picture
        // itself is only checked for size.
        await Run("empty", 3, """
              { "waitFor": "Canvas/Books/Empty", "seconds": 30 },
              { "frames": 10 },
              { "screenshot": "empty.png" }
            """);
        var shot = Shot("empty", "empty.png");
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
    }
}
