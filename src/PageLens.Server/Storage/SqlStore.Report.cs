namespace PageLens.Server.Storage;

/// <summary>What a reader's report reads: the reader, and their activity in a time range.</summary>
internal abstract partial class SqlStore
{
    /// <summary>The reader's name, or null for an id the server has never seen (no account, no activity).</summary>
    public async Task<string?> FindReaderAsync(int userInfoId, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var name = await ScalarAsync(connection, "SELECT name FROM users WHERE user_info_id = @u", ct, null, ("@u", userInfoId));
        if (name is string known)
        {
            return known;
        }

        // Logs and scores of ids without an account are stored too; such a reader has a report.
        var any = await ScalarAsync(connection, """
            SELECT 1 WHERE EXISTS (SELECT 1 FROM usage_logs WHERE user_info_id = @u)
                        OR EXISTS (SELECT 1 FROM article_scores WHERE user_info_id = @u)
            """, ct, null, ("@u", userInfoId));
        return any is null ? null : $"Reader {userInfoId}";
    }

    /// <summary>One reader's usage logs and score posts with <paramref name="fromUtc"/> ≤ time &lt; <paramref name="toUtc"/>.</summary>
    public async Task<(List<UsageLogEntry> Logs, List<ArticleScoreEntry> Scores)> GetActivityAsync(
        int userInfoId, DateTimeOffset fromUtc, DateTimeOffset toUtc, CancellationToken ct = default)
    {
        // Times are stored as round-trip UTC text, which sorts as the times do.
        string from = fromUtc.ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture);
        string to = toUtc.ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture);
        await using var connection = await OpenAsync(ct);
        var logs = new List<UsageLogEntry>();
        await using (var command = Command(connection,
            "SELECT id, user_info_id, book_id, at FROM usage_logs WHERE user_info_id = @u AND at >= @from AND at < @to ORDER BY id", null,
            ("@u", userInfoId), ("@from", from), ("@to", to)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                logs.Add(new UsageLogEntry(Long(reader, 0), Int(reader, 1), Int(reader, 2), ParseTime(reader.GetString(3))));
            }
        }

        var scores = new List<ArticleScoreEntry>();
        await using (var command = Command(connection,
            "SELECT id, user_info_id, book_id, article_id, score, at FROM article_scores WHERE user_info_id = @u AND at >= @from AND at < @to ORDER BY id", null,
            ("@u", userInfoId), ("@from", from), ("@to", to)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                scores.Add(new ArticleScoreEntry(Long(reader, 0), Int(reader, 1), Int(reader, 2), Int(reader, 3), Int(reader, 4), ParseTime(reader.GetString(5))));
            }
        }

        return (logs, scores);
    }
}
