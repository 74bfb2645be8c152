namespace PageLens.Server.Tests;

public sealed class PersistenceTests
{
    [Fact]
    public async Task Scores_logs_members_and_versions_survive_a_restart()
    {
        await using var h = await ServerHarness.StartAsync();
        await h.PostAsync("api/userArLogVantorium/insertUserArLog", """{"userInfoId":7,"bookId":1001}""");
        await h.PostAsync("api/myUserArticleScore/addArticleScore", """{"userInfoId":7,"bookId":1001,"articleId":2,"score":2}""");
        await h.PostAsync("api/myUserArticleScore/addArticleScore", """{"userInfoId":7,"bookId":1001,"articleId":2,"score":3}""");
        var appId = await h.Server.AddPartnerAccountAsync(new PartnerAccount("card-1", "secret", 777));
        var (_, before) = await h.PostAsync("api/book/getArBook", """{"requestObject":{"bookId":"1001"}}""");

        await h.RestartAsync();

        var (_, scores) = await h.PostAsync("api/myUserArticleScore/getBookScore", """{"userInfoId":7,"bookId":1001}""");
        var item = Assert.Single(scores.GetProperty("data").GetProperty("userArticleScoreDtoList").EnumerateArray());
        Assert.Equal((2, 3), (item.GetProperty("articleId").GetInt32(), item.GetProperty("score").GetInt32()));
        Assert.Equal(2, (await h.Server.GetScoresAsync(7)).Count);
        var log = Assert.Single(await h.Server.GetUsageLogsAsync());
        Assert.Equal((7, 1001), (log.UserInfoId, log.BookId));

        var (_, login) = await h.PostAsync("api/userInfoVantorium/login", """{"userId":777}""");
        Assert.Equal(appId, login.GetProperty("data").GetProperty("id").GetInt32());

        // The seed library is published once; a restart does not bump versions.
        var (_, after) = await h.PostAsync("api/book/getArBook", """{"requestObject":{"bookId":"1001"}}""");
        Assert.Equal(Versions(before), Versions(after));
    }

    private static (string?, string?) Versions(System.Text.Json.JsonElement answer)
    {
        var book = answer.GetProperty("data").GetProperty("list")[0];
        return (book.GetProperty("identificationVersion").GetString(), book.GetProperty("resourceVersion").GetString());
    }
}
