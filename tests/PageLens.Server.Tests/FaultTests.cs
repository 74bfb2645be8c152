/*
 * Breaks the server in two ways and checks what clients see during and after. The first test keeps
 * eight workers posting and reading while a Postgres cluster is stopped and started, then judges
 * the recorded answers by their times against the outage. The second kills a publishing process
 * once files appear in the staging folder, restarts the harness and compares the book answer and
 * bundle bytes with those taken before. The restart test sends through SendAsync, which also
 * measures time; the publish test compares answers through Versions.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace PageLens.Server.Tests;

/// <summary>The database going away under load, and a publish killed half-way.</summary>
public sealed class FaultTests(Xunit.Abstractions.ITestOutputHelper log)
{
    /// <summary>
    /// Hands back error statuses as values instead of throwing, so 503 can be recorded like an
    /// ordinary answer. A broken connection or a client timeout still throws.
    /// </summary>
    private static async Task<(int Status, string Body, TimeSpan Took)> SendAsync(HttpClient http, string method, string path, string? json = null)
    {
        var clock = Stopwatch.StartNew();
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }
        using var response = await http.SendAsync(request);
        // Bundles are not decoded as text and give an empty body here. HttpClient buffers the
        // content before SendAsync returns by default, so the measured time still covers the
        // download.
        var body = method == "GET" && path.StartsWith("Android", StringComparison.Ordinal) ? "" : await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, body, clock.Elapsed);
    }

    /// <summary>
    /// Condenses the first book of an answer to one comparable string: both versions and the number
    /// of resources, parted by spaces. A missing property or an empty list throws, which fails the
    /// test.
    /// </summary>
    private static string Versions(JsonElement answer)
    {
        var book = answer.GetProperty("data").GetProperty("list")[0];
        return $"{book.GetProperty("identificationVersion")} {book.GetProperty("resourceVersion")} {book.GetProperty("resourceAndUrlList").GetArrayLength()}";
    }

    /// <summary>
    /// Requests that need the database may get 503 during the outage, the others may not, and both
    /// must be back to 200 at the end with no confirmed score lost.
    /// </summary>
    [SkippableFact]
    public async Task A_database_restart_under_load_is_answered_503_with_a_code_and_the_server_recovers_by_itself()
    {
        await using var cluster = await PostgresCluster.StartAsync();
        using var temp = new TempDirectory();
        var library = new TestLibrary(temp.Sub("library"));
        await using var server = await ReferenceServer.StartAsync(new ServerOptions
        {
            DataDirectory = temp.Sub("data"),
            SeedLibrary = library.Dir,
            PostgresConnectionString = cluster.ConnectionString,
        });
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };

        // The position in this array is the Kind of a result. Score posts must stay at index 0,
        // because the workers count stored scores by kind 0. NeedsDatabase marks the requests that
        // are allowed a 503.
        var requests = new (string Method, string Path, string? Json, bool NeedsDatabase)[]
        {
            ("POST", "api/myUserArticleScore/addArticleScore", """{"userInfoId":7,"bookId":1001,"articleId":1,"score":2}""", true),
            ("POST", "api/myUserArticleScore/getBookScore", """{"userInfoId":7,"bookId":1001}""", true),
            ("GET", "api/userInfo/getUserPermission?userInfoId=7", null, true),
            ("POST", "api/book/getArBook", """{"requestObject":{"bookId":"1001"}}""", false),
            ("GET", "Android/StreamingAssets/xiaoxiong/xiaoxiong1.bundle", null, false),
        };
        // Eight workers add at once and the bag keeps no useful order, so the checks below go by
        // the At time of each result.
        var results = new System.Collections.Concurrent.ConcurrentBag<(DateTime At, int Kind, int Status, string Body, TimeSpan Took)>();
        var storedAnswers = 0;
        using var stop = new CancellationTokenSource();

        async Task Work(int worker)
        {
            // Starting at the worker's own number spreads the kinds: worker 0 begins with kind 0,
            // worker 7 with 7 % 5 = 2. The token is looked at only between requests, so one
            // already sent is finished and recorded.
            for (var n = worker; !stop.IsCancellationRequested; n++)
            {
                var kind = n % requests.Length;
                var (method, path, json, _) = requests[kind];
                // Taken before sending, so At + Took is about when the answer was complete.
                var at = DateTime.UtcNow;
                var (status, body, took) = await SendAsync(http, method, path, json);
                results.Add((at, kind, status, body, took));
                // Only confirmed posts count. The counter is shared by the workers, hence the
                // interlocked increment.
                if (kind == 0 && status == 200)
                {
                    Interlocked.Increment(ref storedAnswers);
                }
            }
        }

        var load = Enumerable.Range(0, 8).Select(w => Task.Run(() => Work(w))).ToList();
        // Lets requests finish while the database is still up, which gives the check on answers
        // before the outage something to look at.
        await Task.Delay(800);
        // Taken before the stop begins, as the other mark is taken after the start returns, so the
        // whole outage lies between the two.
        var down = DateTime.UtcNow;
        await cluster.StopServerAsync();
        await Task.Delay(1500);
        await cluster.StartServerAsync();
        var up = DateTime.UtcNow;
        // Must be well over a second, since the last second of load is later required to be free
        // of 503.
        await Task.Delay(3000);
        await stop.CancelAsync();
        // Rethrows what a worker threw, so a dropped connection or a client timeout fails the test
        // here.
        await Task.WhenAll(load);

        var all = results.ToList();
        var unavailable = all.Where(r => r.Status == 503).ToList();
        Assert.All(all, r => Assert.True(r.Status is 200 or 503, $"{requests[r.Kind].Path}: {r.Status} {r.Body}"));
        // Without this the checks on refused requests would pass on an empty list, even if the
        // outage never touched the load.
        Assert.NotEmpty(unavailable);
        Assert.All(unavailable, r =>
        {
            Assert.True(requests[r.Kind].NeedsDatabase, $"{requests[r.Kind].Path} needs no database but was refused");
            using var answer = JsonDocument.Parse(r.Body);
            Assert.Equal("503", answer.RootElement.GetProperty("code").GetString());
        });
        // MaxValue keeps Min from throwing when no database answer came back. The value is only
        // logged; recovery is asserted further down.
        var firstBack = all.Where(r => r.At > up && requests[r.Kind].NeedsDatabase && r.Status == 200).Select(r => r.At).DefaultIfEmpty(DateTime.MaxValue).Min();
        log.WriteLine($"{all.Count} requests, {unavailable.Count} answered 503; longest {all.Max(r => r.Took).TotalMilliseconds:F0} ms; " +
            $"outage {(up - down).TotalMilliseconds:F0} ms; first database answer {(firstBack - up).TotalMilliseconds:F0} ms after the database was back");

        // None hangs: a request in the gap fails within the connect timeout, not after the outage.
        var longest = all.Max(r => r.Took);
        Assert.True(longest < TimeSpan.FromSeconds(10), $"a request took {longest.TotalSeconds:F1} s");
        // Back without a restart of its own: the last second is all answered.
        var end = all.Max(r => r.At);
        Assert.All(all.Where(r => r.At > end.AddSeconds(-1)), r => Assert.Equal(200, r.Status));
        // Only requests completed before the stop was asked for must be 200; one that was still
        // running at that moment may be a 503.
        Assert.All(all.Where(r => r.At + r.Took < down), r => Assert.Equal(200, r.Status));
        Assert.True(up > down);

        // Every score answered 200 was stored, the ones before the crash too.
        var stored = (await server.GetScoresAsync(7)).Count;
        // A lower bound, because posts with another status are not counted and may or may not have
        // been stored.
        Assert.True(stored >= storedAnswers, $"{stored} stored, {storedAnswers} answered as stored");
    }

    /// <summary>
    /// Runs once per store. Readers must see the old edition whole after the kill, and the same new
    /// edition must then publish without any cleaning up by the test.
    /// </summary>
    [SkippableTheory]
    [InlineData(Store.Sqlite)]
    [InlineData(Store.Postgres)]
    public async Task A_publish_killed_half_way_serves_nothing_of_it_and_the_next_publish_goes_through(Store store)
    {
        await using var h = await ServerHarness.StartAsync(store);
        var bundle = "Android/StreamingAssets/xiaoxiong/xiaoxiong1.bundle";
        var (_, before) = await h.PostAsync("api/book/getArBook", """{"requestObject":{"bookId":"1001"}}""");
        var oldBytes = await h.Http.GetByteArrayAsync(bundle);

        // A new edition large enough that copying it takes a while: 40 files of 1 MB, each written through to disk.
        using var temp = new TempDirectory();
        var edition = new TestLibrary(temp.Sub("edition"));
        // Replaces a bundle that is already served, so a half-applied publish would show up as
        // changed bytes.
        edition.Write("xiaoxiong/xiaoxiong1.bundle", "new edition");
        var random = new Random(5);
        var bundles = new System.Text.Json.Nodes.JsonArray();
        // Files are numbered i + 1, from 2 to 41, since number 1 is the replaced bundle.
        for (var i = 1; i <= 40; i++)
        {
            var bytes = new byte[1024 * 1024];
            random.NextBytes(bytes);
            edition.Write($"xiaoxiong/xiaoxiong{i + 1}.bundle", bytes);
            bundles.Add(new System.Text.Json.Nodes.JsonObject { ["path"] = $"xiaoxiong/xiaoxiong{i + 1}.bundle" });
        }
        // Put first, which brings the list to 41 entries, the count expected at the end.
        bundles.Insert(0, new System.Text.Json.Nodes.JsonObject { ["path"] = "xiaoxiong/xiaoxiong1.bundle" });
        edition.BookNode(1001)["bundles"] = bundles;
        edition.Save();

        var staging = Path.Combine(h.DataDirectory, "staging");
        await using (var publish = ServerProcess.StartPublish(edition.Dir, h.DataDirectory, h.Database.ConnectionString))
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Polls every 5 ms until at least three files are staged, so the kill lands in the
            // middle of the copying. It also stops when the publisher exits or 60 seconds have
            // passed.
            while (!(Directory.Exists(staging) && Directory.GetFiles(staging).Length >= 3) && !publish.HasExited && DateTime.UtcNow < deadline)
            {
                await Task.Delay(5);
            }
            // A publisher that had already finished would leave nothing half done to test.
            Assert.False(publish.HasExited, "the publish ended before it could be killed: " + publish.Output);
            publish.Kill();
        }

        // What readers get is what they got before, in every instance that starts now as well.
        await h.RestartAsync();
        var (_, after) = await h.PostAsync("api/book/getArBook", """{"requestObject":{"bookId":"1001"}}""");
        Assert.Equal(Versions(before), Versions(after));
        Assert.Equal(oldBytes, await h.Http.GetByteArrayAsync(bundle));
        // Number 30 is written only for the new edition (i = 29), so it must not be served yet.
        using (var missing = await h.Http.GetAsync("Android/StreamingAssets/xiaoxiong/xiaoxiong30.bundle"))
        {
            Assert.Equal(404, (int)missing.StatusCode);
        }

        // The killed publisher held the publish lock; it went with the process.
        var result = await h.Server.PublishAsync(edition.Dir).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(result.Books.Single(b => b.BookId == 1001).ResourceChanged);
        Assert.Equal("new edition", await h.Http.GetStringAsync(bundle));
        // 40 generated bundles and the replaced one make 41.
        Assert.Equal(41, (await h.PostAsync("api/book/getArBook", """{"requestObject":{"bookId":"1001"}}""")).Json
            .GetProperty("data").GetProperty("list")[0].GetProperty("resourceAndUrlList").GetArrayLength());
    }
}
