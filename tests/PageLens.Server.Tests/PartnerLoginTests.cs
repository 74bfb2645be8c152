/*
 * Tests the two-stage partner login over HTTP: a bearer token and password give a member record,
 * whose user id the second stage maps to the app's own user. InitializeAsync starts a harness and
 * adds account R0001 before each test, and DisposeAsync ends it afterwards. LoginAsync sends the
 * first stage with whatever header and body a test passes. The tests sit in an abstract class that
 * two sealed classes run against SQLite and Postgres.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using static PageLens.Server.Tests.JsonShape;

namespace PageLens.Server.Tests;

public abstract class PartnerLoginTests(Store store) : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private ServerHarness h = null!;

    public async Task InitializeAsync()
    {
        h = await ServerHarness.StartAsync(store);
        await h.Server.AddPartnerAccountAsync(new PartnerAccount("R0001", "correct horse", PartnerUserId: 5001, UserInfoId: 7, Name: "小明"));
    }

    public async Task DisposeAsync() => await h.DisposeAsync();

    /// <summary>
    /// Returns the status with the parsed body, so refusals must carry JSON too.
    /// </summary>
    private async Task<(int Status, JsonElement Json)> LoginAsync(string? authorization, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "open/fu/userauth/login")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        // Null leaves the header out altogether. Adding without validation lets malformed values
        // be sent, which the token test needs.
        if (authorization is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        using var response = await h.Http.SendAsync(request);
        return ((int)response.StatusCode, await ServerHarness.ReadJsonAsync(response));
    }

    [SkippableFact]
    public async Task Right_password_answers_the_member_record_and_stage_two_maps_it_to_the_app_user()
    {
        var (status, answer) = await LoginAsync("Bearer " + ServerHarness.Token, """{"type":"1","fieldValue":"R0001","password":"correct horse"}""");
        Assert.Equal(200, status);
        Exactly(answer, ("success", Bool), ("message", Str), ("errCode", Num), ("errorCode", Str), ("data", Obj));
        Assert.True(answer.GetProperty("success").GetBoolean());
        var member = answer.GetProperty("data");
        // Pins the size of the member record, so an added or dropped field fails here.
        Assert.Equal(27, member.EnumerateObject().Count());
        Assert.Equal(5001, member.GetProperty("userId").GetInt32());
        Assert.Equal("小明", member.GetProperty("name").GetString());
        Assert.Equal(JsonValueKind.Number, member.GetProperty("deposit").ValueKind);
        Assert.Equal(JsonValueKind.Number, member.GetProperty("userGroupId").ValueKind);
        // The password must not be echoed anywhere in the answer.
        Assert.DoesNotContain("correct horse", answer.ToString());

        // The partner's id 5001 goes in and the app user 7 comes out, as linked when the account
        // was added.
        var (_, stage2) = await h.PostAsync("api/userInfoVantorium/login", $$"""{"userId":{{member.GetProperty("userId").GetInt32()}}}""");
        Assert.Equal(7, stage2.GetProperty("data").GetProperty("id").GetInt32());
    }

    /// <summary>
    /// Covers a plain wrong password, one that differs only in the case of a letter, an empty one,
    /// and an unknown account. All get 200 with success false and null data.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"type":"1","fieldValue":"R0001","password":"wrong"}""")]
    [InlineData("""{"type":"1","fieldValue":"R0001","password":"Correct horse"}""")]
    [InlineData("""{"type":"1","fieldValue":"R0001","password":""}""")]
    [InlineData("""{"type":"1","fieldValue":"nobody","password":"correct horse"}""")]
    public async Task Wrong_account_or_password_is_an_unsuccessful_answer_the_reader_can_show(string body)
    {
        var (status, answer) = await LoginAsync("Bearer " + ServerHarness.Token, body);
        Assert.Equal(200, status);
        Assert.False(answer.GetProperty("success").GetBoolean());
        Assert.Equal(JsonValueKind.Null, answer.GetProperty("data").ValueKind);
    }

    /// <summary>
    /// The lower-case scheme shows that the prefix is compared exactly, and the token with an added
    /// x that a matching beginning is not enough.
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("Bearer wrong-token")]
    [InlineData("Bearer ")]
    [InlineData("bearer " + ServerHarness.Token)]
    [InlineData("Basic " + ServerHarness.Token)]
    [InlineData("Bearer " + ServerHarness.Token + "x")]
    public async Task A_wrong_or_missing_token_is_refused_before_the_password_is_looked_at(string? authorization)
    {
        // Account and password are right, so only the token can be the cause of the 401.
        var (status, answer) = await LoginAsync(authorization, """{"type":"1","fieldValue":"R0001","password":"correct horse"}""");
        Assert.Equal(401, status);
        Assert.False(answer.GetProperty("success").GetBoolean());
    }

    /// <summary>
    /// In turn: no password, type as a number instead of a string, an unaccepted type, and text
    /// that is not JSON. These are told apart from wrong credentials, which get 200.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"type":"1","fieldValue":"R0001"}""")]
    [InlineData("""{"type":1,"fieldValue":"R0001","password":"correct horse"}""")]
    [InlineData("""{"type":"2","fieldValue":"R0001","password":"correct horse"}""")]
    [InlineData("not json")]
    public async Task A_malformed_login_is_a_400(string body)
    {
        var (status, _) = await LoginAsync("Bearer " + ServerHarness.Token, body);
        Assert.Equal(400, status);
    }

    [SkippableFact]
    public async Task The_password_is_stored_only_as_a_salted_hash()
    {
        // Gives a second account the same password, for the salt comparison below.
        await h.Server.AddPartnerAccountAsync(new PartnerAccount("R0002", "correct horse", PartnerUserId: 5002));
        if (h.Database.Store == Store.Sqlite)
        {
            // In write-ahead mode SQLite keeps recent changes in this side file until a
            // checkpoint, so searching the main file alone could miss the password.
            var wal = Path.Combine(h.DataDirectory, "pagelens.db-wal");
            var stored = (await ReadSharedAsync(Path.Combine(h.DataDirectory, "pagelens.db"))).Concat(File.Exists(wal) ? await ReadSharedAsync(wal) : []).ToArray();
            Assert.Equal(-1, stored.AsSpan().IndexOf(Encoding.UTF8.GetBytes("correct horse")));
        }
        var everything = await h.Database.QueryAsync("SELECT account, name, salt, hash FROM partner_accounts");
        // Looks at text and binary columns alike, since the password could sit in either as UTF-8.
        Assert.DoesNotContain(everything.SelectMany(r => r), v => v is string s && s.Contains("correct horse", StringComparison.Ordinal)
            || v is byte[] b && b.AsSpan().IndexOf(Encoding.UTF8.GetBytes("correct horse")) >= 0);

        // Same password, two accounts: different salts, so different hashes.
        var rows = (await h.Database.QueryAsync("SELECT salt, hash FROM partner_accounts WHERE account IN ('R0001', 'R0002') ORDER BY account"))
            .Select(r => (Salt: Convert.ToHexString((byte[])r[0]), Hash: Convert.ToHexString((byte[])r[1]))).ToList();
        // Checked first, because the comparisons index both rows.
        Assert.Equal(2, rows.Count);
        Assert.NotEqual(rows[0].Salt, rows[1].Salt);
        Assert.NotEqual(rows[0].Hash, rows[1].Hash);

        // Shows that the stored salt and hash still verify the password.
        var (_, login) = await LoginAsync("Bearer " + ServerHarness.Token, """{"type":"1","fieldValue":"R0002","password":"correct horse"}""");
        Assert.True(login.GetProperty("success").GetBoolean());
    }

    private static async Task<byte[]> ReadSharedAsync(string path)
    {
        // The running server may hold the database open for writing; sharing read and write lets
        // both handles exist together.
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var memory = new MemoryStream();
        await stream.CopyToAsync(memory);
        return memory.ToArray();
    }
}

/// <summary>
/// Supplies the store; the inherited tests run once for this class and once for the next.
/// </summary>
public sealed class PartnerLoginTestsOnSqlite() : PartnerLoginTests(Store.Sqlite);

public sealed class PartnerLoginTestsOnPostgres() : PartnerLoginTests(Store.Postgres);
