/*
 * Runs two server processes behind nginx on one PostgreSQL database and one data folder, and tests
 * them from outside as a deployment. Setup publishes a library through a separate process, starts
 * both instances, then puts nginx in front of their ports and points the HTTP client at it. One
 * test covers balancing, caching and the arrival of a new version. The other kills an instance
 * under load, then compares the failures and the stored scores with what the clients saw.
 */
using System.Net;
using System.Text;
using Xunit.Abstractions;

namespace PageLens.Server.Tests;

/// <summary>The deploy folder's nginx configuration in front of two server processes on one PostgreSQL database.</summary>
public sealed class DeployTests(ITestOutputHelper log) : IAsyncLifetime
{
    /// <summary>
    /// Both instances get the same public base, so the content URLs in their answers do not depend
    /// on their own ports.
    /// </summary>
    private const string ContentBase = "http://books.test/Android/StreamingAssets/";
    private const string Bundle = "Android/StreamingAssets/xiaoxiong/xiaoxiong1.bundle";

    private readonly TempDirectory temp = new();
    private TestDatabase database = null!;
    private TestLibrary library = null!;
    /// <summary>
    /// Starts empty rather than null so that DisposeAsync can loop over it even if setup stopped
    /// early.
    /// </summary>
    private ServerProcess[] instances = [];
    private NginxFront nginx = null!;
    private HttpClient http = null!;

    public async Task InitializeAsync()
    {
        database = await TestDatabase.CreateAsync(Store.Postgres, temp.Sub("data"));
        library = new TestLibrary(temp.Sub("library"));
        // Publishing comes before the instances start, so they find the library in the database
        // and data folder from their first request.
        await PublishAsync();
        instances = await Task.WhenAll(
            ServerProcess.StartServerAsync(temp.Sub("data"), database.ConnectionString, ContentBase),
            ServerProcess.StartServerAsync(temp.Sub("data"), database.ConnectionString, ContentBase));
        // nginx needs the ports, which are known only once both instances have started.
        nginx = await NginxFront.StartAsync(instances.Select(i => i.Port));
        http = new HttpClient { BaseAddress = nginx.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task DisposeAsync()
    {
        // Teardown runs from the front backwards: client, nginx, instances, database, folder. Each
        // part stops before the ones it relies on, and the null checks cover a setup that failed
        // partway.
        http?.Dispose();
        if (nginx is not null)
        {
            await nginx.DisposeAsync();
        }
        foreach (var instance in instances)
        {
            await instance.DisposeAsync();
        }
        if (database is not null)
        {
            await database.DisposeAsync();
        }
        temp.Dispose();
    }

    private async Task PublishAsync()
    {
        await using var publish = ServerProcess.StartPublish(library.Dir, temp.Sub("data"), database.ConnectionString);
        // A non-zero exit code fails the test with the output of the publishing process as the
        // message.
        Assert.True(await publish.WaitForExitAsync(TimeSpan.FromSeconds(60)) == 0, publish.Output);
    }

    /// <summary>
    /// Returns a tuple, which compares by value, so one Assert.Equal covers both status and body.
    /// </summary>
    private static async Task<(int Status, string Body)> PostAsync(HttpClient client, string path, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await client.PostAsync(path, content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task Nginx_balances_the_instances_and_serves_content_from_its_cache_with_tags_and_ranges()
    {
        // Asks each instance directly, without nginx, to get the answer that the balanced requests
        // below must repeat.
        var direct = await Task.WhenAll(instances.Select(async i =>
        {
            using var client = new HttpClient { BaseAddress = i.BaseAddress };
            return await PostAsync(client, "api/book/getArBook", """{"requestObject":{"bookId":"1001"}}""");
        }));
        Assert.Equal(direct[0], direct[1]);
        // The answers are identical whichever instance nginx picks, so six requests in a row must
        // all match.
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(direct[0], await PostAsync(http, "api/book/getArBook", """{"requestObject":{"bookId":"1001"}}"""));
        }

        var bytes = library.Read("xiaoxiong/xiaoxiong1.bundle");
        string tag;
        using (var first = await http.GetAsync(Bundle))
        {
            Assert.Equal(bytes, await first.Content.ReadAsByteArrayAsync());
            tag = first.Headers.ETag!.ToString();
        }
        using (var second = await http.GetAsync(Bundle))
        {
            // The first request put the file in the cache, so nginx must report the second as a
            // hit and still pass on the server's tag and cache header.
            Assert.Equal("HIT", second.Headers.GetValues("X-Cache-Status").Single());
            Assert.Equal(tag, second.Headers.ETag!.ToString());
            Assert.Equal("public, no-cache", second.Headers.CacheControl?.ToString());
        }

        // These go through nginx with the cache already filled. A null body skips the body check,
        // bytes=3- expects the file without its first three bytes, and a start five past the
        // length must be refused.
        var cases = new (string Header, string Value, HttpStatusCode Status, byte[]? Body)[]
        {
            ("If-None-Match", tag, HttpStatusCode.NotModified, null),
            ("If-None-Match", "\"stale\"", HttpStatusCode.OK, bytes),
            ("Range", "bytes=3-", HttpStatusCode.PartialContent, bytes[3..]),
            ("Range", $"bytes={bytes.Length + 5}-", HttpStatusCode.RequestedRangeNotSatisfiable, null),
        };
        foreach (var (header, value, status, body) in cases)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Bundle);
            request.Headers.TryAddWithoutValidation(header, value);
            using var response = await http.SendAsync(request);
            Assert.True(status == response.StatusCode, $"{header}: {value}: {response.StatusCode}");
            if (body is not null)
            {
                Assert.Equal(body, await response.Content.ReadAsByteArrayAsync());
            }
        }

        // A new version reaches readers through the cache within a moment, with its new tag.
        library.Write("xiaoxiong/xiaoxiong1.bundle", "bundle of the second edition");
        library.Save();
        await PublishAsync();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        string served;
        // Fetches before looking at the clock, so at least one attempt is made. If ten seconds
        // pass, the last text fetched fails the assertion below.
        while ((served = await http.GetStringAsync(Bundle)) != "bundle of the second edition" && DateTime.UtcNow < deadline)
        {
            await Task.Delay(100);
        }
        Assert.Equal("bundle of the second edition", served);
    }

    [SkippableFact]
    public async Task With_one_instance_killed_under_load_only_requests_in_flight_on_it_fail()
    {
        const int workers = 16;
        var stop = DateTime.UtcNow.AddSeconds(4);
        // The kill comes 1.5 seconds into a 4-second load, which leaves about 2.5 seconds to show
        // that the remaining instance carries on.
        var killAt = DateTime.UtcNow.AddSeconds(1.5);
        var killed = new TaskCompletionSource<DateTime>(TaskCreationOptions.RunContinuationsAsynchronously);
        var failures = new List<(DateTime At, string What)>();
        var storedAnswers = 0;
        var total = 0;

        // A worker waits for one answer before sending the next request, so at most 16 requests
        // are in flight at once. That is what bounds the failures.
        async Task Work(int worker)
        {
            for (var n = 0; DateTime.UtcNow < stop; n++)
            {
                var started = DateTime.UtcNow;
                string? failure = null;
                try
                {
                    // The requests rotate by n: 0 posts a score, 1 asks for a book, 2 downloads
                    // the bundle, 3 posts a score again.
                    switch (n % 3)
                    {
                        case 0:
                            // Worker and n together make each user and article pair unique: worker
                            // 2 at n = 3 posts user 52, article 3. A surplus row therefore cannot
                            // come from the load repeating itself.
                            var (status, _) = await PostAsync(http, "api/myUserArticleScore/addArticleScore",
                                $$"""{"userInfoId":{{50 + worker}},"bookId":1001,"articleId":{{n}},"score":1}""");
                            if (status == 200)
                            {
                                // Counts only the scores whose 200 answer arrived, which gives the
                                // lower limit for the rows checked at the end.
                                Interlocked.Increment(ref storedAnswers);
                            }
                            failure = status == 200 ? null : $"score post: {status}";
                            break;
                        case 1:
                            var (arStatus, _) = await PostAsync(http, "api/book/getArBook", """{"requestObject":{"bookId":"1002"}}""");
                            failure = arStatus == 200 ? null : $"getArBook: {arStatus}";
                            break;
                        default:
                            using (var response = await http.GetAsync(Bundle))
                            {
                                failure = response.IsSuccessStatusCode ? null : $"content: {(int)response.StatusCode}";
                            }
                            break;
                    }
                }
                catch (HttpRequestException e)
                {
                    // A broken connection counts as a failed request and the worker goes on. A
                    // client timeout raises a different exception, which would fail the test
                    // through Task.WhenAll.
                    failure = e.Message;
                }
                Interlocked.Increment(ref total);
                if (failure is not null)
                {
                    // The workers share this list, which is not thread-safe, so it needs a lock;
                    // the counters use Interlocked for the same reason.
                    lock (failures)
                    {
                        failures.Add((started, failure));
                    }
                }
            }
        }

        var load = Enumerable.Range(0, workers).Select(w => Task.Run(() => Work(w))).ToList();
        await Task.Delay(killAt - DateTime.UtcNow);
        instances[0].Kill();
        // Taken after Kill has returned, so requests started during the kill count as earlier.
        var killTime = DateTime.UtcNow;
        await Task.WhenAll(load);

        log.WriteLine($"{total} requests, {failures.Count} failed ({string.Join("; ", failures.Select(f => f.What).Distinct())})");

        // Only requests nginx had handed to the killed instance fail: at most one per connection it held to it (no more
        // than the workers), all at the moment of the kill (a POST sent over a connection nginx had not yet seen
        // close is not sent twice); everything after that moment is served.
        Assert.True(failures.Count <= workers, $"{failures.Count} of {total} failed: {string.Join("; ", failures.Select(f => f.What).Distinct())}");
        // Compares the time a request started, not when it failed, with one second of leeway after
        // the kill.
        Assert.All(failures, f => Assert.True(f.At <= killTime.AddSeconds(1), $"a request started {(f.At - killTime).TotalMilliseconds:F0} ms after the kill failed: {f.What}"));
        // Keeps the limit on failures meaningful, since a load that hardly ran would meet it
        // easily.
        Assert.True(total > 100, $"only {total} requests");

        // Every score answered 200 is stored; one whose answer was lost may be stored too, none twice.
        var stored = (await database.QueryAsync("SELECT count(*) FROM article_scores"))[0][0];
        var count = Convert.ToInt32(stored, System.Globalization.CultureInfo.InvariantCulture);
        // With 200 confirmed scores and 5 failures, 200 to 205 rows pass. Fewer means a confirmed
        // score was lost, and more means one was stored twice.
        Assert.InRange(count, storedAnswers, storedAnswers + failures.Count);
    }
}
