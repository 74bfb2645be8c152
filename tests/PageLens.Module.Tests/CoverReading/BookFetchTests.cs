/*
 * Runs the fetch that follows a recognised cover against a loopback server, and checks the events
 * sent, the files stored, the download counts and the bundles held at the end. The constructor
 * maps a book-list handler that picks its answer by the book id in the request body, and serves
 * datasets and bundles for book "a" (id 1) and book "b" (id 2). A test may swap an entry in
 * _answers or a mapped path, then calls Fetch and steps frames until a hand-over, a failure or a
 * log line shows how the fetch ended.
 */
using System.Net;
using System.Text;
using PageLens.Module.ar;
using PageLens.Module.core;
using PageLens.Module.sync;
using PageLens.Module.Tests.Support;
using PageLens.Module.Tests.Sync;

namespace PageLens.Module.Tests.CoverReading;

/// <summary>The per-book fetch behind a recognised cover, against a loopback server.</summary>
public sealed class BookFetchTests : IDisposable
{
    private readonly SyncWorld _w = new();
    /// <summary>
    /// Book-list answers keyed by book id. The handler looks here when a request arrives, so a test
    /// can replace an entry after construction, as long as it does so before its Fetch.
    /// </summary>
    private readonly Dictionary<string, Func<HttpListenerContext, Task>> _answers = new();

    public BookFetchTests()
    {
        UrlPath.apiUrl = _w.Server.BaseUrl + "api/";
        var holder = _w.World.Engine.CreateObject("ArState");
        holder.AddComponent<GetArResourcesData>();
        holder.AddComponent<GetArRecoResources>();
        holder.AddComponent<GetArModesResources>();
        holder.AddComponent<ClearDataManage>();
        _w.Server.Map("/api/" + UrlPath.GetArBookList, async ctx =>
        {
            // The server has read the body already; it is the last one recorded for this path.
            var body = Encoding.UTF8.GetString(_w.Server.Requests.Last(r => r.Path == ctx.Request.Url!.AbsolutePath).Body);
            // The request carries the id as a quoted string, so "1" matches only "bookId":"1" and
            // not "bookId":"12". An id with no entry gets a well-formed answer with an empty list.
            var id = _answers.Keys.FirstOrDefault(k => body.Contains($"\"bookId\":\"{k}\"", StringComparison.Ordinal));
            await (id is null ? Text(ctx, """{"code":"200","data":{"list":[]}}""") : _answers[id](ctx));
        });
        foreach (var book in new[] { "a", "b" })
        {
            Serve(book);
            _answers[book == "a" ? "1" : "2"] = ctx => Text(ctx, Answer(book, book == "a" ? 1 : 2));
        }

        _w.World.Step();
    }

    public void Dispose() => _w.Dispose();

    private static async Task Text(HttpListenerContext ctx, string text, int status = 200)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        ctx.Response.StatusCode = status;
        // The length is counted in encoded bytes, not characters, so non-ASCII text would still
        // match what is written.
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    }

    private void Serve(string book)
    {
        // The dataset holds one target, {book}1, while two bundles are served, so a name ending in
        // 2 comes from the bundle list and not from the dataset.
        var (xml, dat) = PageLens.Module.Tests.Ar.ArFixture.DatasetBytes(book);
        _w.Server.MapBytes($"/Android/StreamingAssets/{book}/{book}.xml", xml);
        _w.Server.MapBytes($"/Android/StreamingAssets/{book}/{book}.dat", dat);
        _w.Server.MapBytes($"/Android/StreamingAssets/{book}/{book}1.bundle", Bundle(book, 1));
        _w.Server.MapBytes($"/Android/StreamingAssets/{book}/{book}2.bundle", Bundle(book, 2));
    }

    /// <summary>Bundle n of a book: named after its book word, as the sample library names them, and bound to its file.</summary>
    private static byte[] Bundle(string book, int n) =>
        PageLens.Engine.Content.BundleWriter.PackToBytes(
            [new KeyValuePair<string, byte[]>($"{book}0{n}.template.json", Encoding.UTF8.GetBytes($$"""{"name":"{{book}}0{{n}}"}"""))],
            book + ".",
            SyncWorld.Publisher,
            $"{book}{n}.bundle");

    /// <summary>
    /// The one version fills both the dataset and the resource version. The second list entry, book
    /// 99, has no URLs, so a fetch that went on to it would find nothing to download. Three braces
    /// mark an interpolation because the JSON itself contains }} at its end.
    /// </summary>
    private string Answer(string book, int id, string version = "1") =>
        $$$"""{"code":"200","data":{"list":[{"bookId":{{{id}}},"identificationUrlList":["{{{_w.Url($"{book}/{book}.xml")}}}","{{{_w.Url($"{book}/{book}.dat")}}}"],"identificationVersion":"{{{version}}}","resourceAndUrlList":["{{{_w.Url($"{book}/{book}1.bundle")}}}","{{{_w.Url($"{book}/{book}2.bundle")}}}"],"resourceVersion":"{{{version}}}"},{"bookId":99}]}}""";

    /// <summary>What the panel sends for a recognised cover that is not here yet.</summary>
    private static void Fetch(string id, string? series = null, string? booklet = null)
    {
        // The identity goes into the shared instance before the events are sent, because the
        // events carry no data of their own.
        var cover = ArCoverIDManage.GetInstance();
        (cover.ArCoverID, cover.BookSeriesId, cover.SeriesBookletId) = (id, series, booklet);
        EventCenter.SendEvent(new Events(EEvent.GetArResourcesData, null));
        EventCenter.SendEvent(new Events(EEvent.DownloadArResourcesButton, null));
        EventCenter.SendEvent(new Events(EEvent.ClearBookData, null));
    }

    /// <summary>
    /// Counts from the start of the test and is never set back, so a test with several fetches
    /// waits for the next number: 1, then 2, and so on.
    /// </summary>
    private int HandOvers => _w.Events.Count(e => e == EEvent.InitBookImageTargets);

    /// <summary>
    /// Both bundles of a book are packed under the name book + ".", so this list shows which book
    /// each came from and in what order the books were added, but does not tell bundle 1 from
    /// bundle 2.
    /// </summary>
    private List<string> Bundles => ArAnimatorResourcesList.GetInstance().ABobjs.Select(b => b!.Name).ToList();

    [Fact]
    public void A_fetch_sends_the_cover_identity_then_stores_the_book_and_hands_its_targets_over_once()
    {
        Fetch("1");
        // Checked before any frame is stepped: at this point the fetch has been asked for, but no
        // dataset path is set yet.
        Assert.Equal(0, GetArModesResources.Resourcesint);
        Assert.Null(RecoDefine.path);
        _w.World.PumpUntil(() => HandOvers == 1);
        _w.World.Step(3);

        var request = Encoding.UTF8.GetString(_w.Server.Requests.Single(r => r.Path.EndsWith(UrlPath.GetArBookList, StringComparison.Ordinal)).Body);
        Assert.Equal("""{"pageNum":1,"pageSize":1,"requestObject":{"bookId":"1","bookSeriesId":null,"seriesBookletId":null}}""", request);
        // Progress events are filtered out because their number depends on how the transfers run;
        // the remaining events must match in exact order, with the hand-over last.
        Assert.Equal(
            [EEvent.GetArResourcesData, EEvent.DownloadArResourcesButton, EEvent.ClearBookData, EEvent.GetArRecoResources, EEvent.GetArModesResources, EEvent.InitBookImageTargets],
            _w.Events.Where(e => e != EEvent.LodingwebAsset && e != EEvent.LodingprogressData && e != EEvent.LodingStreamingAssetsAsset));
        Assert.Equal(1, LoadRecoImageTargetsData.GetInstance().booId);
        Assert.Equal(_w.Data + "/a/a", RecoDefine.path);
        Assert.Equal("a2", ArAnimatorResourcesList.GetInstance().BookImageTargetsname);
        Assert.Equal(["a.", "a."], Bundles);
        // The two version files end differently: the dataset's with a bare "\n", the resources'
        // with the platform's newline, which is "\r\n" on Windows.
        Assert.Equal("1\n", File.ReadAllText(_w.PathOf("a/aidentificationVersion.txt")));
        Assert.Equal("1" + Environment.NewLine, File.ReadAllText(_w.PathOf("a/aResourcesVersion.txt")));
        Assert.True(ArResourcesFetch.GetInstance().Completed);
    }

    [Fact]
    public void A_second_book_in_the_visit_adds_its_bundles_after_the_first_and_a_stored_book_loads_locally()
    {
        Fetch("1");
        _w.World.PumpUntil(() => HandOvers == 1);
        Fetch("2");
        _w.World.PumpUntil(() => HandOvers == 2);
        Assert.Equal(["a.", "a.", "b.", "b."], Bundles);

        // Dataset current, bundles outdated: no dataset download, each bundle once more.
        _w.Write("a/aResourcesVersion.txt", "0");
        // Taken after the first fetch of the book, so an equal count later proves that the dataset
        // was not downloaded again.
        var datasetDownloads = _w.Downloads("a/a.dat");
        Fetch("1");
        _w.World.PumpUntil(() => HandOvers == 3);
        _w.World.Step(3);
        Assert.Equal(datasetDownloads, _w.Downloads("a/a.dat"));
        // One download from the first fetch and one from this one, made because the stored "0"
        // differs from the answer's "1".
        Assert.Equal(2, _w.Downloads("a/a1.bundle"));
        Assert.Equal("1" + Environment.NewLine, File.ReadAllText(_w.PathOf("a/aResourcesVersion.txt")));

        // Everything current: the bundles come from local storage.
        Fetch("2");
        _w.World.PumpUntil(() => HandOvers == 4);
        Assert.Equal(1, _w.Downloads("b/b1.bundle"));
        Assert.Contains(_w.World.Log.Lines, l => l.EndsWith("b1下载的模型名字是", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a/a.xml")]
    [InlineData("a/a.dat")]
    public void A_current_version_over_a_missing_stored_file_downloads_the_dataset_again(string deleted)
    {
        Fetch("1");
        _w.World.PumpUntil(() => HandOvers == 1);
        var downloads = _w.Downloads("a/a.dat");
        // The version file stays in place and still matches the answer, so only a check for the
        // files themselves can notice the gap.
        File.Delete(_w.PathOf(deleted));

        Fetch("1");
        _w.World.PumpUntil(() => HandOvers == 2);
        _w.World.Step(3);

        Assert.Equal(downloads + 1, _w.Downloads("a/a.dat"));
        Assert.True(File.Exists(_w.PathOf(deleted)));
        Assert.Contains(_w.World.Log.Lines, l => l.Contains("Stored dataset incomplete", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cover_seen_while_a_fetch_runs_supersedes_it_and_no_bundle_of_one_book_is_kept_for_the_other()
    {
        var gate = new TaskCompletionSource();
        var arrived = new TaskCompletionSource();
        // Holds back the first answer until the gate opens. Once opened it stays open, so the
        // third fetch, also for book 1, is answered without waiting.
        _answers["1"] = async ctx =>
        {
            arrived.TrySetResult();
            await gate.Task;
            await Text(ctx, Answer("a", 1));
        };
        // Sends 10 bytes and then waits, which keeps book b's fetch in the middle of a bundle when
        // the next cover arrives.
        var bundleGate = new GatedBody(Bundle("b", 1), 10);
        _w.Server.Map("/Android/StreamingAssets/b/b1.bundle", bundleGate.Serve);

        Fetch("1");
        _w.World.PumpUntil(() => arrived.Task.IsCompleted);
        Fetch("2");
        _w.World.PumpUntil(() => bundleGate.Started.IsCompleted);

        // The first answer arrives late, and a third cover comes while the second book's bundle is on its way.
        gate.SetResult();
        _w.World.Step(5);
        Fetch("1");
        // Released only after the third fetch has begun, so the rest of b's bundle arrives when
        // its fetch is already superseded.
        bundleGate.Release();
        _w.World.PumpUntil(() => HandOvers == 1);
        _w.World.Step(10);

        // Three fetches but one hand-over: the extra frames before this would let a late one from
        // a superseded fetch show up.
        Assert.Equal(1, HandOvers);
        Assert.Equal(["a.", "a."], Bundles);
        Assert.Equal("a2", ArAnimatorResourcesList.GetInstance().BookImageTargetsname);
        Assert.Equal(_w.Data + "/a/a", RecoDefine.path);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"code":"200"}""")]
    [InlineData("""{"code":"200","data":{"list":[]}}""")]
    public void An_unusable_answer_ends_the_fetch_with_a_log_line_and_the_loading_pane_stays(string answer)
    {
        _answers["1"] = ctx => Text(ctx, answer);
        var failures = new List<string>();
        ArResourcesFetch.GetInstance().Failed += failures.Add;
        try
        {
            Fetch("1");
            // The request reaching the server is not its answer coming back: on a busy machine ten
            // frames after the one did not always see the other.
            _w.World.PumpUntil(() => _w.World.Log.Lines.Any(l => l.Contains("Book resources answer", StringComparison.Ordinal)));
            _w.World.Step(10);
        }
        finally
        {
            // Removing works although failures.Add makes a new delegate here, because delegates
            // with the same target and method compare equal. Being in finally, it also runs when
            // the wait fails.
            ArResourcesFetch.GetInstance().Failed -= failures.Add;
        }

        Assert.DoesNotContain(EEvent.GetArRecoResources, _w.Events);
        // An answer that arrives but cannot be used is only logged; Failed is not raised, unlike
        // for the status 500 in the next test.
        Assert.Empty(failures);
    }

    [Theory]
    [InlineData("/api/book/getArBook")]
    [InlineData("/Android/StreamingAssets/a/a.dat")]
    [InlineData("/Android/StreamingAssets/a/a2.bundle")]
    public void A_failed_request_or_download_is_reported_and_nothing_is_left_current(string failing)
    {
        if (failing.StartsWith("/api/", StringComparison.Ordinal))
        {
            // The list path already has a handler that reads _answers, so the failure is put
            // there; the file paths are mapped over directly.
            _answers["1"] = ctx => Text(ctx, "down", 500);
        }
        else
        {
            _w.Server.MapText(failing, "gone", status: 404);
        }

        var failures = new List<string>();
        ArResourcesFetch.GetInstance().Failed += failures.Add;
        try
        {
            Fetch("1");
            _w.World.PumpUntil(() => failures.Count > 0);
            // Further frames give a second report or a late hand-over the chance to appear before
            // the counts are checked.
            _w.World.Step(10);
        }
        finally
        {
            ArResourcesFetch.GetInstance().Failed -= failures.Add;
        }

        Assert.Single(failures);
        Assert.Equal(0, HandOvers);
        // Holds for each failing stage: the two version files must not both exist, or the next
        // fetch would take the book as current.
        Assert.False(File.Exists(_w.PathOf("a/aidentificationVersion.txt")) && File.Exists(_w.PathOf("a/aResourcesVersion.txt")));
        if (failing.EndsWith(".dat", StringComparison.Ordinal))
        {
            Assert.False(File.Exists(_w.PathOf("a/aidentificationVersion.txt")));
        }

        if (failing.EndsWith(".bundle", StringComparison.Ordinal))
        {
            // Only the second bundle fails here, so having the first one must not be enough to
            // record the resource version.
            Assert.False(File.Exists(_w.PathOf("a/aResourcesVersion.txt")));
        }
    }
}
