/*
 * Links a partner's members to the app's own users and keeps their stored credentials.
 * UpsertPartnerAccountAsync picks or accepts an app user id, makes sure that user exists and
 * writes the account, in one transaction under the member lock. The two lookups go from account
 * name to full row and from partner user id to app user id. Salt, hash and iteration count are
 * stored and returned as given; no hashing happens here.
 */
namespace PageLens.Server.Storage;

internal sealed record PartnerAccountRow(string Account, int PartnerUserId, int UserInfoId, string Name, byte[] Salt, byte[] Hash, int Iterations);

/// <summary>Partner library members and the app users they map to.</summary>
internal abstract partial class SqlStore
{
    /// <summary>
    /// Lowest id handed to a new member, which leaves the numbers below it to other users.
    /// </summary>
    private const int FirstMemberUserId = 100;

    /// <summary>Creates or updates a member; returns the app user id it maps to.</summary>
    public async Task<int> UpsertPartnerAccountAsync(string account, int partnerUserId, int userInfoId, string name, byte[] salt, byte[] hash, int iterations, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        // The lock keeps two new members from reading the same highest user id and sharing one app
        // user.
        await using var tx = await BeginWriteAsync(connection, MemberLock, ct);
        // Zero asks for an id to be chosen; any other value is used as given.
        if (userInfoId == 0)
        {
            var existing = await ScalarAsync(connection, "SELECT user_info_id FROM partner_accounts WHERE account = @a OR partner_user_id = @p LIMIT 1", ct, tx,
                ("@a", account), ("@p", partnerUserId));
            // A known member keeps its user. A new one gets the highest id plus one, but at least
            // 100: a highest id of 9 gives 100, 250 gives 251, and an empty table gives 100.
            userInfoId = existing is null
                ? Math.Max(FirstMemberUserId, Convert.ToInt32(await ScalarAsync(connection, "SELECT coalesce(max(user_info_id), 0) + 1 FROM users", ct, tx), System.Globalization.CultureInfo.InvariantCulture))
                : Convert.ToInt32(existing, System.Globalization.CultureInfo.InvariantCulture);
        }
        // An existing user keeps its name and rights; the name passed in then reaches just the
        // account row.
        await ExecuteAsync(connection, "INSERT INTO users (user_info_id, name, recording, all_books) VALUES (@id, @name, 0, 0) ON CONFLICT DO NOTHING", ct, tx,
            ("@id", userInfoId), ("@name", name));
        // partner_user_id is unique, and the upsert below resolves conflicts on account alone.
        // Another account holding this partner id must therefore go first, as when a member's
        // account name changes.
        await ExecuteAsync(connection, "DELETE FROM partner_accounts WHERE partner_user_id = @p AND account <> @a", ct, tx, ("@p", partnerUserId), ("@a", account));
        await ExecuteAsync(connection, """
            INSERT INTO partner_accounts (account, partner_user_id, user_info_id, name, salt, hash, iterations)
            VALUES (@a, @p, @u, @n, @salt, @hash, @it)
            ON CONFLICT (account) DO UPDATE SET partner_user_id = @p, user_info_id = @u, name = @n, salt = @salt, hash = @hash, iterations = @it
            """, ct, tx,
            ("@a", account), ("@p", partnerUserId), ("@u", userInfoId), ("@n", name), ("@salt", salt), ("@hash", hash), ("@it", iterations));
        await tx.CommitAsync(ct);
        return userInfoId;
    }

    public async Task<PartnerAccountRow?> FindPartnerAccountAsync(string account, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection,
            "SELECT account, partner_user_id, user_info_id, name, salt, hash, iterations FROM partner_accounts WHERE account = @a", null, ("@a", account));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            // Null means that no account has exactly this name.
            return null;
        }

        return new PartnerAccountRow(reader.GetString(0), Int(reader, 1), Int(reader, 2), reader.GetString(3),
            (byte[])reader[4], (byte[])reader[5], Int(reader, 6));
    }

    public async Task<int?> FindUserForPartnerAsync(int partnerUserId, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        // The unique partner_user_id allows one match at most; none gives null.
        var id = await ScalarAsync(connection, "SELECT user_info_id FROM partner_accounts WHERE partner_user_id = @p", ct, null, ("@p", partnerUserId));
        return id is null ? null : Convert.ToInt32(id, System.Globalization.CultureInfo.InvariantCulture);
    }
}
