/*
 * Runs the server end to end over HTTP and checks that it holds up under load and after an
 * internal error. xUnit creates a new instance of the class for each test, so InitializeAsync
 * gives each one its own server and database. The tests send requests through the harness, then
 * read the results back from the server object or the raw response. The two sealed subclasses only
 * choose the store, so both stores face the same tests.
 */
namespace PageLens.Server.Tests;

public abstract class RobustnessTests(Store store) : IAsyncLifetime
{
    private ServerHarness h = null!;

    public async Task InitializeAsync() => h = await ServerHarness.StartAsync(store);

    public async Task DisposeAsync() => await h.DisposeAsync();

    [SkippableFact]
    public async Task Concurrent_posts_are_all_stored()
    {
        // Even numbers post scores and odd ones post logs, 48 of each. User and article repeat
        // together every 70 posts: 0 and 70 are both user 0, article 0, with scores 1 and 2. The
        // count of 48 therefore also requires that a repeated score adds a record instead of
        // replacing one.
        var posts = Enumerable.Range(0, 96).Select(i => i % 2 == 0
            ? h.PostAsync("api/myUserArticleScore/addArticleScore", $$"""{"userInfoId":{{i % 5}},"bookId":1001,"articleId":{{i % 7}},"score":{{i % 3 + 1}}}""")
            : h.PostAsync("api/userArLogVantorium/insertUserArLog", $$"""{"userInfoId":{{i % 5}},"bookId":1001}"""));
        var results = await Task.WhenAll(posts);
        Assert.All(results, r => Assert.Equal(200, r.Status));
        Assert.Equal(48, (await h.Server.GetScoresAsync()).Count);
        Assert.Equal(48, (await h.Server.GetUsageLogsAsync()).Count);
    }

    [SkippableFact]
    public async Task An_internal_failure_is_a_json_500_without_details()
    {
        await h.Server.AddPartnerAccountAsync(new PartnerAccount("broken", "pw", 6001));
        // A stored hash record the hasher cannot use: the login fails inside the server.
        Assert.Equal(1, await h.Database.ExecuteAsync("UPDATE partner_accounts SET iterations = 0 WHERE account = 'broken'"));

        // Built by hand because the harness's PostAsync adds no Authorization header and returns
        // parsed JSON, while this test compares the exact body text.
        using var request = new HttpRequestMessage(HttpMethod.Post, "open/fu/userauth/login")
        {
            Content = new StringContent("""{"type":"1","fieldValue":"broken","password":"pw"}""", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + ServerHarness.Token);
        using var response = await h.Http.SendAsync(request);
        Assert.Equal(500, (int)response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        Assert.Equal("""{"code":"500","msg":"internal error"}""", text);

        // The server goes on answering.
        var (status, _) = await h.GetAsync("api/userInfo/getUserPermission?userInfoId=7");
        Assert.Equal(200, status);
    }
}

public sealed class RobustnessTestsOnSqlite() : RobustnessTests(Store.Sqlite);

public sealed class RobustnessTestsOnPostgres() : RobustnessTests(Store.Postgres);
