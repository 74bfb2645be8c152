/*
 * Checks that stored data outlives a server restart and that the database schema is versioned.
 * Both tests write through the HTTP API, restart the harness on the same data and compare the
 * answers with those from before. The schema test also edits tables directly through the harness's
 * database, with the server stopped before it is started again on the altered schema. Two sealed
 * classes run the tests on SQLite and Postgres.
 */
namespace PageLens.Server.Tests;

public abstract class PersistenceTests(Store store)
{
    [SkippableFact]
    public async Task Scores_logs_members_and_versions_survive_a_restart()
    {
        await using var h = await ServerHarness.StartAsync(store);
        await h.PostAsync("api/userArLogVantorium/insertUserArLog", """{"userInfoId":7,"bookId":1001}""");
        // Two posts for one article: the book score must show only the better one, 3, while both
        // posts stay stored.
        await h.PostAsync("api/myUserArticleScore/addArticleScore", """{"userInfoId":7,"bookId":1001,"articleId":2,"score":2}""");
        await h.PostAsync("api/myUserArticleScore/addArticleScore", """{"userInfoId":7,"bookId":1001,"articleId":2,"score":3}""");
        var appId = await h.Server.AddPartnerAccountAsync(new PartnerAccount("card-1", "secret", 777));
        var (_, before) = await h.PostAsync("api/book/getArBook", """{"requestObject":{"bookId":"1001"}}""");

        // What is read from here on comes from a server started anew, not from the memory of the
        // one that took the posts.
        await h.RestartAsync();

        var (_, scores) = await h.PostAsync("api/myUserArticleScore/getBookScore", """{"userInfoId":7,"bookId":1001}""");
        var item = Assert.Single(scores.GetProperty("data").GetProperty("userArticleScoreDtoList").EnumerateArray());
        Assert.Equal((2, 3), (item.GetProperty("articleId").GetInt32(), item.GetProperty("score").GetInt32()));
        // The posts themselves are kept, not just the best of them.
        Assert.Equal(2, (await h.Server.GetScoresAsync(7)).Count);
        var log = Assert.Single(await h.Server.GetUsageLogsAsync());
        Assert.Equal((7, 1001), (log.UserInfoId, log.BookId));

        var (_, login) = await h.PostAsync("api/userInfoVantorium/login", """{"userId":777}""");
        // The partner's id 777 must still lead to the app id handed out before the restart.
        Assert.Equal(appId, login.GetProperty("data").GetProperty("id").GetInt32());

        // The seed library is published once; a restart does not bump versions.
        var (_, after) = await h.PostAsync("api/book/getArBook", """{"requestObject":{"bookId":"1001"}}""");
        Assert.Equal(Versions(before), Versions(after));
    }

    [SkippableFact]
    public async Task The_schema_is_versioned_and_a_newer_one_is_refused()
    {
        await using var h = await ServerHarness.StartAsync(store);
        await h.PostAsync("api/userArLogVantorium/insertUserArLog", """{"userInfoId":7,"bookId":1001}""");
        var ids = new List<long>();
        // Article 1 gets 2, 3 and 3, article 2 gets 1. The best of article 1 is the second post,
        // ids[1], as the later equal score does not replace it; the total is 3 + 1 = 4.
        foreach (var (article, score) in new[] { (1, 2), (1, 3), (2, 1), (1, 3) })
        {
            var (_, posted) = await h.PostAsync("api/myUserArticleScore/addArticleScore", $$"""{"userInfoId":7,"bookId":1001,"articleId":{{article}},"score":{{score}}}""");
            ids.Add(posted.GetProperty("data").GetProperty("userArticleScoreId").GetInt64());
        }
        // Equal scores posted at once: the earliest post is the best, whichever commits first.
        var together = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ =>
            h.PostAsync("api/myUserArticleScore/addArticleScore", """{"userInfoId":7,"bookId":1002,"articleId":9,"score":5}""")));
        var (_, tie) = await h.PostAsync("api/myUserArticleScore/getBookScore", """{"userInfoId":7,"bookId":1002}""");
        // The lowest id among the twelve equal posts must be the one reported.
        Assert.Equal(together.Min(t => t.Json.GetProperty("data").GetProperty("userArticleScoreId").GetInt64()),
            tie.GetProperty("data").GetProperty("userArticleScoreDtoList")[0].GetProperty("userArticleScoreId").GetInt64());

        var (_, best) = await h.PostAsync("api/myUserArticleScore/getBookScore", """{"userInfoId":7,"bookId":1001}""");
        Assert.Equal(ids[1], best.GetProperty("data").GetProperty("userArticleScoreDtoList")[0].GetProperty("userArticleScoreId").GetInt64());
        var versions = await h.Database.QueryAsync("SELECT version FROM schema_migrations ORDER BY version");
        // Drivers may return different integer types, so the values are converted before
        // comparing.
        Assert.Equal([1, 2], versions.Select(v => Convert.ToInt32(v[0], System.Globalization.CultureInfo.InvariantCulture)));

        if (store == Store.Sqlite)
        {
            // A file from before versioned migrations holds the same tables and no version table: it is adopted as it is.
            await h.Server.DisposeAsync();
            // Removes the version table and the table of best scores and leaves only a schema mark
            // in meta. The next start must rebuild the best scores from the posts.
            await h.Database.ExecuteAsync("DROP TABLE schema_migrations; DROP TABLE article_best; INSERT INTO meta (key, value) VALUES ('schema', '1')");
            await h.RestartAsync();
            Assert.Single(await h.Server.GetUsageLogsAsync(7));
            // The best scores are worked out from the posts already stored.
            var (_, again) = await h.PostAsync("api/myUserArticleScore/getBookScore", """{"userInfoId":7,"bookId":1001}""");
            // Comparing raw text also catches a changed id, order or field, not just a changed
            // score.
            Assert.Equal(best.GetRawText(), again.GetRawText());
            Assert.Equal(4, again.GetProperty("data").GetProperty("scoreAll").GetInt32());
        }

        // 99 is above the highest known version, 2, so the next start must stop instead of working
        // on a schema it does not know.
        await h.Database.ExecuteAsync("INSERT INTO schema_migrations (version, applied_at) VALUES (99, 'later')");
        await h.Server.DisposeAsync();
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => h.RestartAsync());
        Assert.Contains("schema version 99", error.Message);
    }

    /// <summary>
    /// Returns a tuple, so Assert.Equal compares both versions by value.
    /// </summary>
    private static (string?, string?) Versions(System.Text.Json.JsonElement answer)
    {
        var book = answer.GetProperty("data").GetProperty("list")[0];
        return (book.GetProperty("identificationVersion").GetString(), book.GetProperty("resourceVersion").GetString());
    }
}

/// <summary>
/// Binds the inherited tests to one store, as the class below does for the other.
/// </summary>
public sealed class PersistenceTestsOnSqlite() : PersistenceTests(Store.Sqlite);

public sealed class PersistenceTestsOnPostgres() : PersistenceTests(Store.Postgres);
