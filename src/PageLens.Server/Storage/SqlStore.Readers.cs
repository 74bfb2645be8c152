/*
 * Reads and writes reader accounts, book grants, usage logs and article scores through the
 * connection, command and conversion helpers of the shared store. Every method opens its own
 * connection and disposes it on return, so no state is kept between calls. Rights are two flags on
 * the users row plus the rows of user_books, while logs and scores are appended with the time of
 * the post. A score post may also replace the reader's row in article_best within the same
 * transaction, so the best scores are read without ranking all posts.
 */
using System.Data.Common;

namespace PageLens.Server.Storage;

/// <summary>Readers, their permissions, usage logs and scores.</summary>
internal abstract partial class SqlStore
{
    /// <summary>
    /// An unknown reader gets no recording right and an empty list, not an error. With all_books
    /// set, the list is the whole catalogue and user_books is ignored, so a book added later is
    /// included without a grant.
    /// </summary>
    public async Task<(bool Recording, List<int> BookIds)> GetPermissionsAsync(int userInfoId, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        bool recording = false, allBooks = false;
        // The inner block disposes the reader and its command before the second query runs on the
        // same connection; some providers refuse two open readers on one connection.
        await using (var command = Command(connection, "SELECT recording, all_books FROM users WHERE user_info_id = @id", null, ("@id", userInfoId)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct))
            {
                return (false, []);
            }

            recording = Long(reader, 0) != 0;
            allBooks = Long(reader, 1) != 0;
        }

        // The join drops grants whose book is not in the catalogue, which can exist because
        // GrantBookAsync does not check the book id. Both orders end in book_id so that books with
        // equal sort_order keep a fixed order.
        var sql = allBooks
            ? "SELECT book_id FROM books ORDER BY sort_order, book_id"
            : "SELECT b.book_id FROM user_books u JOIN books b ON b.book_id = u.book_id WHERE u.user_info_id = @id ORDER BY b.sort_order, b.book_id";
        var ids = new List<int>();
        await using (var command = Command(connection, sql, null, ("@id", userInfoId)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                ids.Add(Int(reader, 0));
            }
        }
        return (recording, ids);
    }

    /// <summary>
    /// Creates the account with both rights off. An existing row stays as it is, so another name
    /// passed here does not rename the reader.
    /// </summary>
    public async Task EnsureUserAsync(int userInfoId, string name, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await ExecuteAsync(connection, "INSERT INTO users (user_info_id, name, recording, all_books) VALUES (@id, @name, 0, 0) ON CONFLICT DO NOTHING", ct, null,
            ("@id", userInfoId), ("@name", name));
    }

    /// <summary>
    /// A null argument leaves that right unchanged; with both null the call still creates a missing
    /// account. The statements commit together, so a new account never shows up without the rights
    /// set with it.
    /// </summary>
    public async Task SetUserRightsAsync(int userInfoId, bool? recording, bool? allBooks, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        // Two statements rather than nullable parameters: an untyped null has no type to compare with.
        await using var tx = await BeginWriteAsync(connection, MemberLock, ct);
        // The row must exist first: an UPDATE for an unknown id matches nothing and would lose the
        // right without an error.
        await ExecuteAsync(connection, "INSERT INTO users (user_info_id, name, recording, all_books) VALUES (@id, @name, 0, 0) ON CONFLICT DO NOTHING", ct, tx,
            ("@id", userInfoId), ("@name", $"Reader {userInfoId}"));
        if (recording is { } rec)
        {
            await ExecuteAsync(connection, "UPDATE users SET recording = @v WHERE user_info_id = @id", ct, tx, ("@id", userInfoId), ("@v", rec ? 1 : 0));
        }
        if (allBooks is { } all)
        {
            await ExecuteAsync(connection, "UPDATE users SET all_books = @v WHERE user_info_id = @id", ct, tx, ("@id", userInfoId), ("@v", all ? 1 : 0));
        }
        await tx.CommitAsync(ct);
    }

    public async Task GrantBookAsync(int userInfoId, int bookId, CancellationToken ct = default)
    {
        // Without a users row GetPermissionsAsync returns before it looks at user_books, so the
        // grant would have no effect.
        await EnsureUserAsync(userInfoId, $"Reader {userInfoId}", ct);
        await using var connection = await OpenAsync(ct);
        await ExecuteAsync(connection, "INSERT INTO user_books (user_info_id, book_id) VALUES (@u, @b) ON CONFLICT DO NOTHING", ct, null, ("@u", userInfoId), ("@b", bookId));
    }

    public async Task<long> AddUsageLogAsync(int userInfoId, int bookId, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        // RETURNING hands back the new id from the insert itself, so no second query has to find
        // the row.
        var id = await ScalarAsync(connection, "INSERT INTO usage_logs (user_info_id, book_id, at) VALUES (@u, @b, @at) RETURNING id", ct, null,
            ("@u", userInfoId), ("@b", bookId), ("@at", Now()));
        return Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Null returns the entries of all readers. Ordering by id gives the order of insertion.
    /// </summary>
    public async Task<List<UsageLogEntry>> GetUsageLogsAsync(int? userInfoId, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = userInfoId is { } user
            ? Command(connection, "SELECT id, user_info_id, book_id, at FROM usage_logs WHERE user_info_id = @u ORDER BY id", null, ("@u", user))
            : Command(connection, "SELECT id, user_info_id, book_id, at FROM usage_logs ORDER BY id", null);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<UsageLogEntry>();
        while (await reader.ReadAsync(ct))
        {
            list.Add(new UsageLogEntry(Long(reader, 0), Int(reader, 1), Int(reader, 2), ParseTime(reader.GetString(3))));
        }

        return list;
    }

    /// <summary>
    /// Stores every post and returns its id, whether or not it becomes the best. Example for one
    /// article: 70 (id 1) creates the best row, 90 (id 2) replaces it, 90 (id 3) loses the tie to
    /// the lower id, and 80 (id 4) loses on score. The best row stays at score 90 with score_id 2.
    /// </summary>
    public async Task<long> AddScoreAsync(int userInfoId, int bookId, int articleId, int score, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // One timestamp serves both inserts, so the best row carries the same time as the post it
        // refers to.
        var at = Now();
        var id = Convert.ToInt64(await ScalarAsync(connection,
            "INSERT INTO article_scores (user_info_id, book_id, article_id, score, at) VALUES (@u, @b, @a, @s, @at) RETURNING id", ct, tx,
            ("@u", userInfoId), ("@b", bookId), ("@a", articleId), ("@s", score), ("@at", at)), System.Globalization.CultureInfo.InvariantCulture);
        // Most posts do not beat the best one: those leave its row alone rather than queue on its lock. The best
        // only ever improves, so a post found beaten here stays beaten.
        var beaten = await ScalarAsync(connection, """
            SELECT 1 FROM article_best WHERE user_info_id = @u AND book_id = @b AND article_id = @a
                AND (score > @s OR (score = @s AND score_id < @id))
            """, ct, tx, ("@u", userInfoId), ("@b", bookId), ("@a", articleId), ("@s", score), ("@id", id));
        if (beaten is not null)
        {
            // The commit is needed on this path too: disposing the transaction without it would
            // roll back the post just inserted.
            await tx.CommitAsync(ct);
            return id;
        }

        // Higher wins; on a tie the earlier post stays, whichever of two concurrent posts gets here first.
        await ExecuteAsync(connection, """
            INSERT INTO article_best (user_info_id, book_id, article_id, score, score_id, at) VALUES (@u, @b, @a, @s, @id, @at)
            ON CONFLICT (user_info_id, book_id, article_id) DO UPDATE SET score = excluded.score, score_id = excluded.score_id, at = excluded.at
            WHERE excluded.score > article_best.score OR (excluded.score = article_best.score AND excluded.score_id < article_best.score_id)
            """, ct, tx, ("@u", userInfoId), ("@b", bookId), ("@a", articleId), ("@s", score), ("@id", id), ("@at", at));
        await tx.CommitAsync(ct);
        return id;
    }

    /// <summary>
    /// Returns every post, beaten ones included, for one reader or, with null, for all of them.
    /// </summary>
    public async Task<List<ArticleScoreEntry>> GetScoresAsync(int? userInfoId, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = userInfoId is { } user
            ? Command(connection, "SELECT id, user_info_id, book_id, article_id, score, at FROM article_scores WHERE user_info_id = @u ORDER BY id", null, ("@u", user))
            : Command(connection, "SELECT id, user_info_id, book_id, article_id, score, at FROM article_scores ORDER BY id", null);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<ArticleScoreEntry>();
        while (await reader.ReadAsync(ct))
        {
            list.Add(new ArticleScoreEntry(Long(reader, 0), Int(reader, 1), Int(reader, 2), Int(reader, 3), Int(reader, 4), ParseTime(reader.GetString(5))));
        }

        return list;
    }

    /// <summary>The best score of each article of one book for one user; ties go to the earliest post.</summary>
    public async Task<List<ArticleScoreEntry>> GetBestScoresAsync(int userInfoId, int bookId, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        // The Id of each entry is score_id, the id of the winning post, so it matches what
        // AddScoreAsync returned. Articles without a post have no entry.
        await using var command = Command(connection,
            "SELECT score_id, user_info_id, book_id, article_id, score, at FROM article_best WHERE user_info_id = @u AND book_id = @b ORDER BY article_id",
            null, ("@u", userInfoId), ("@b", bookId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<ArticleScoreEntry>();
        while (await reader.ReadAsync(ct))
        {
            list.Add(new ArticleScoreEntry(Long(reader, 0), Int(reader, 1), Int(reader, 2), Int(reader, 3), Int(reader, 4), ParseTime(reader.GetString(5))));
        }

        return list;
    }
}
