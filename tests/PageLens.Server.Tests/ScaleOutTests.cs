/*
 * Starts two servers over one database and content folder and checks that a client cannot tell
 * which of them answered. The first test writes through both, compares their replies, then
 * publishes through one and polls the other until the new version appears. The second test lets
 * both publish different editions at the same moment, for four rounds, and checks that the served
 * files come from a single edition. Requests are kept as plain strings, which AskAsync sends and
 * turns into "status body" text for comparison.
 */
using System.Security.Cryptography;
using System.Text;

namespace PageLens.Server.Tests;

/// <summary>Several server instances on one store: what a load balancer in front of them needs.</summary>
public abstract class ScaleOutTests(Store store)
{
    /// <summary>
    /// Each entry is method, path and an optional JSON body, separated by single spaces. Entries 0
    /// and 5 are also used by index, for the resource version and the score check, so add new ones
    /// at the end.
    /// </summary>
    private static readonly string[] Reads =
    [
        "POST api/book/getArBook {\"requestObject\":{\"bookId\":\"1001\"}}",
        "POST api/book/getArBook {\"requestObject\":{\"bookSeriesId\":\"15\",\"seriesBookletId\":\"3\"}}",
        "POST api/book/getBookList {\"pageNum\":1,\"pageSize\":10}",
        "GET api/arCoverFileVersion/getArCoverFile",
        "GET api/userInfo/getUserPermission?userInfoId=7",
        "POST api/myUserArticleScore/getBookScore {\"userInfoId\":7,\"bookId\":1001}",
    ];

    private static async Task<string> AskAsync(HttpClient http, string request)
    {
        // The limit of 3 leaves any spaces inside the JSON body alone; a GET entry gives two parts
        // and is sent without content.
        var parts = request.Split(' ', 3);
        using var message = new HttpRequestMessage(new HttpMethod(parts[0]), parts[1]);
        if (parts.Length > 2)
        {
            message.Content = new StringContent(parts[2], Encoding.UTF8, "application/json");
        }
        using var response = await http.SendAsync(message);
        return $"{(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}";
    }

    /// <summary>
    /// Cuts out the text between the first "resourceVersion" marker and the next quote. A reply
    /// without that field makes the index throw, which fails the test.
    /// </summary>
    private static async Task<string> ResourceVersionAsync(HttpClient http) =>
        (await AskAsync(http, Reads[0])).Split("\"resourceVersion\":\"")[1].Split('"')[0];

    [SkippableFact]
    public async Task Two_instances_answer_alike_and_see_each_others_writes_and_publishes_at_once()
    {
        await using var h = await ServerHarness.StartAsync(store);
        await using var second = await h.StartSecondInstanceAsync();
        using var other = new HttpClient { BaseAddress = second.BaseAddress };

        await h.PostAsync("api/myUserArticleScore/addArticleScore", """{"userInfoId":7,"bookId":1001,"articleId":3,"score":2}""");
        await AskAsync(other, "POST api/myUserArticleScore/addArticleScore {\"userInfoId\":7,\"bookId\":1001,\"articleId\":4,\"score\":3}");
        await AskAsync(other, "POST api/userArLogVantorium/insertUserArLog {\"userInfoId\":7,\"bookId\":1001}");
        foreach (var request in Reads)
        {
            // The replies can match in full, content addresses included, because the second
            // instance is started with the first one's content base.
            Assert.Equal(await AskAsync(h.Http, request), await AskAsync(other, request));
        }
        Assert.Contains("\"articleId\":4", await AskAsync(h.Http, Reads[5]));
        // Reads through the first server a log that was posted to the second.
        Assert.Single(await h.Server.GetUsageLogsAsync(7));

        // A publish through one instance is served by the other without a restart.
        var before = await ResourceVersionAsync(other);
        // Save has to follow Write, since it is what puts the new size and hash into library.json
        // before the publish.
        h.Library.Write("xiaoxiong/xiaoxiong1.bundle", "bundle of the second edition");
        h.Library.Save();
        var published = await h.Server.PublishAsync(h.Library.Dir);
        var expected = published.Books.Single(b => b.BookId == 1001).ResourceVersion;
        Assert.NotEqual(before, expected);
        // The other instance may learn of the publish a little later, so poll every 20 ms for up
        // to 10 seconds. The loop itself never fails; the assertion after it reports a timeout.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (await ResourceVersionAsync(other) != expected && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }
        Assert.Equal(expected, await ResourceVersionAsync(other));
        Assert.Equal("bundle of the second edition", await other.GetStringAsync("Android/StreamingAssets/xiaoxiong/xiaoxiong1.bundle"));
    }

    [SkippableFact]
    public async Task Concurrent_publishers_never_interleave()
    {
        await using var h = await ServerHarness.StartAsync(store);
        await using var second = await h.StartSecondInstanceAsync();
        using var temp = new TempDirectory();
        // Two editions that differ in every file of book 1001: a mix of the two on disk would show an interleaving.
        var editions = new[] { "first", "second" }.Select(name =>
        {
            var library = new TestLibrary(temp.Sub(name));
            library.Write("xiaoxiong/xiaoxiong1.bundle", $"{name} edition, bundle 1");
            // The 200,000 extra characters make this file slower to write, which gives overlapping
            // publishes more chance to show.
            library.Write("xiaoxiong/xiaoxiong2.bundle", $"{name} edition, bundle 2 " + new string('x', 200_000));
            library.Write("xiaoxiong/xiaoxiong.dat", $"{name} edition, dataset");
            library.Save();
            return library;
        }).ToArray();

        // Counts the publishes that reported a change to book 1001. In round one both editions
        // differ from the seeded one, giving 2. In a later round the edition already in place may
        // go first and change nothing, giving 1, or go second and give 2. Four rounds thus total
        // between 2 + 3 × 1 = 5 and 2 + 3 × 2 = 8.
        var changes = 0;
        for (var round = 0; round < 4; round++)
        {
            var results = await Task.WhenAll(h.Server.PublishAsync(editions[0].Dir), second.PublishAsync(editions[1].Dir));
            changes += results.Count(r => r.Books.Single(b => b.BookId == 1001).ResourceChanged);
            var versions = results.Select(r => r.Books.Single(b => b.BookId == 1001).ResourceVersion).ToList();
            Assert.NotEqual(versions[0], versions[1]);

            // Whichever went second is what is served, whole (once this instance has heard of the other's publish).
            var newest = versions.MaxBy(v => int.Parse(v.Split('.')[0], System.Globalization.CultureInfo.InvariantCulture))!;
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (await ResourceVersionAsync(h.Http) != newest && DateTime.UtcNow < deadline)
            {
                await Task.Delay(20);
            }
            Assert.Equal(newest, await ResourceVersionAsync(h.Http));
            // Task.WhenAll keeps the order of its arguments, so a version's index is also the
            // index of the edition that produced it.
            var last = editions[versions.IndexOf(newest)];
            foreach (var path in new[] { "xiaoxiong/xiaoxiong1.bundle", "xiaoxiong/xiaoxiong2.bundle", "xiaoxiong/xiaoxiong.dat" })
            {
                var bytes = await h.Http.GetByteArrayAsync("Android/StreamingAssets/" + path);
                // Comparing hashes keeps a failure message to two short strings instead of 200,000
                // bytes.
                Assert.Equal(Convert.ToHexString(SHA256.HashData(last.Read(path))), Convert.ToHexString(SHA256.HashData(bytes)));
            }
        }
        // Each publish that found the other edition in place counted once, none twice.
        Assert.InRange(changes, 5, 8);
        // The seeded book has version number 1 and each change adds one, so 5 changes must end at
        // "6.".
        Assert.StartsWith($"{1 + changes}.", await ResourceVersionAsync(h.Http));
    }
}

public sealed class ScaleOutTestsOnSqlite() : ScaleOutTests(Store.Sqlite);

public sealed class ScaleOutTestsOnPostgres() : ScaleOutTests(Store.Postgres);
