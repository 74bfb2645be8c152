namespace PageLens.Server.Tests;

public sealed class RobustnessTests : IAsyncLifetime
{
    private ServerHarness h = null!;

    public async Task InitializeAsync() => h = await ServerHarness.StartAsync();

    public async Task DisposeAsync() => await h.DisposeAsync();

    [Fact]
    public async Task Concurrent_posts_are_all_stored()
    {
        var posts = Enumerable.Range(0, 96).Select(i => i % 2 == 0
            ? h.PostAsync("api/myUserArticleScore/addArticleScore", $$"""{"userInfoId":{{i % 5}},"bookId":1001,"articleId":{{i % 7}},"score":{{i % 3 + 1}}}""")
            : h.PostAsync("api/userArLogVantorium/insertUserArLog", $$"""{"userInfoId":{{i % 5}},"bookId":1001}"""));
        var results = await Task.WhenAll(posts);
        Assert.All(results, r => Assert.Equal(200, r.Status));
        Assert.Equal(48, (await h.Server.GetScoresAsync()).Count);
        Assert.Equal(48, (await h.Server.GetUsageLogsAsync()).Count);
    }

    [Fact]
    public async Task An_internal_failure_is_a_json_500_without_details()
    {
        await h.Server.AddPartnerAccountAsync(new PartnerAccount("broken", "pw", 6001));
        // A stored hash record the hasher cannot use: the login fails inside the server.
        await using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(h.DataDirectory, "pagelens.db")};Pooling=False"))
        {
            await db.OpenAsync();
            await using var command = db.CreateCommand();
            command.CommandText = "UPDATE partner_accounts SET iterations = 0 WHERE account = 'broken'";
            Assert.Equal(1, await command.ExecuteNonQueryAsync());
        }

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
