/*
 * Sends malformed, out-of-range, misrouted and oversized requests to a running server and checks
 * that it refuses them without storing a usage log or a score. The tests live in an abstract class
 * that takes the store as a constructor argument, and two sealed subclasses at the end bind it to
 * SQLite and PostgreSQL. xUnit builds a new instance for each test case, so the harness is started
 * before a case and disposed after it, and rows written by one case cannot reach the next.
 */
using System.Text;

namespace PageLens.Server.Tests;

public abstract class BadInputTests(Store store) : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so the tests may use it
    /// without a null check.
    /// </summary>
    private ServerHarness h = null!;

    public async Task InitializeAsync() => h = await ServerHarness.StartAsync(store);

    public async Task DisposeAsync() => await h.DisposeAsync();

    /// <summary>
    /// A null body sends no content at all, while an empty string sends a JSON request with zero
    /// bytes. The numeric rows include values that are well-formed JSON but do not fit: 3000000000
    /// is above the 32-bit maximum of 2147483647, and 7.5 is not whole.
    /// </summary>
    public static TheoryData<string, string, string?, int> Cases => new()
    {
        // method, path, body, status
        { "POST", "api/book/getArBook", "not json", 400 },
        { "POST", "api/book/getArBook", "", 400 },
        { "POST", "api/book/getArBook", """{"pageNum":1,"requestObject":{"bookId":"1001" """, 400 },
        { "POST", "api/book/getArBook", "[1,2]", 400 },
        { "POST", "api/book/getArBook", "{}", 400 },
        { "POST", "api/book/getArBook", """{"requestObject":"1001"}""", 400 },
        { "POST", "api/book/getArBook", """{"requestObject":{"bookId":{"x":1}}}""", 400 },
        { "POST", "api/book/getArBook", """{"requestObject":{"bookId":"1001","bookSeriesId":[15]}}""", 400 },
        { "POST", "api/book/getArBook", """{"pageNum":"1","requestObject":{"bookId":"1001"}}""", 400 },
        { "POST", "api/book/getArBook", new string('[', 200) + new string(']', 200), 400 },
        { "POST", "api/userArLogVantorium/insertUserArLog", """{"userInfoId":7}""", 400 },
        { "POST", "api/userArLogVantorium/insertUserArLog", """{"userInfoId":"7","bookId":1001}""", 400 },
        { "POST", "api/userArLogVantorium/insertUserArLog", """{"userInfoId":7.5,"bookId":1001}""", 400 },
        { "POST", "api/userArLogVantorium/insertUserArLog", """{"userInfoId":3000000000,"bookId":1001}""", 400 },
        { "POST", "api/userArLogVantorium/insertUserArLog", """{"userInfoId":null,"bookId":1001}""", 400 },
        { "POST", "api/myUserArticleScore/getBookScore", """{"bookId":1001}""", 400 },
        { "POST", "api/myUserArticleScore/addArticleScore", """{"userInfoId":7,"bookId":1001,"score":3}""", 400 },
        { "POST", "api/myUserArticleScore/addArticleScore", """{"userInfoId":7,"bookId":1001,"articleId":1,"score":true}""", 400 },
        { "POST", "api/userInfoVantorium/login", """{"userId":"x"}""", 400 },
        { "POST", "api/book/getBookList", """{"pageNum":0,"pageSize":10}""", 400 },
        { "POST", "api/book/getBookList", """{"pageNum":1,"pageSize":-1}""", 400 },
        { "POST", "api/book/getBookList", """{"pageNum":1,"pageSize":100000}""", 400 },
        { "GET", "api/userInfo/getUserPermission?userInfoId=abc", null, 400 },
        { "GET", "api/userInfo/getUserPermission?userInfoId=", null, 400 },
        { "GET", "api/userInfo/getUserPermission?userInfoId=1&userInfoId=2", null, 400 },
        { "GET", "api/userInfo/getUserPermission?userInfoId=99999999999", null, 400 },
        { "GET", "api/book/getArBook", null, 405 },
        { "POST", "api/arCoverFileVersion/getArCoverFile", "{}", 405 },
        { "GET", "api/no/such/endpoint", null, 404 },
        { "GET", "Android/StreamingAssets/xiaoxiong/missing.bundle", null, 404 },
        { "GET", "Android/StreamingAssets/xiaoxiong", null, 404 },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Bad_requests_get_a_json_error_and_change_nothing(string method, string path, string? body, int expected)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        // Content is attached only when the row has a body, so the GET rows carry no content type
        // either.
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        using var response = await h.Http.SendAsync(request);
        Assert.Equal(expected, (int)response.StatusCode);
        var json = await ServerHarness.ReadJsonAsync(response);
        // The body repeats the HTTP status as a JSON string, so a 404 must carry the code "404",
        // not the number 404.
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), json.GetProperty("code").GetString());
        var message = json.GetProperty("msg").GetString()!;
        // The message must not show an exception type name or a stack trace line to the client.
        Assert.DoesNotContain("Exception", message);
        Assert.DoesNotContain("at System.", message);
        Assert.DoesNotContain("at PageLens.", message);

        // Several rows target the two inserting endpoints, so a row stored before validation
        // failed would show up here.
        Assert.Empty(await h.Server.GetUsageLogsAsync());
        Assert.Empty(await h.Server.GetScoresAsync());
    }

    [SkippableFact]
    public async Task An_oversized_body_is_refused_with_413_whether_or_not_its_length_is_announced()
    {
        // The JSON is valid and names both ids, so only its size can cause the refusal: 37
        // characters before the padding, 200,000 of padding and 2 after make 200,039 bytes.
        var big = "{\"userInfoId\":7,\"bookId\":1001,\"pad\":\"" + new string('x', 200_000) + "\"}";
        var (status, json) = await h.PostAsync("api/userArLogVantorium/insertUserArLog", big);
        Assert.Equal(413, status);
        Assert.Equal("413", json.GetProperty("code").GetString());

        // Chunked, so the server only finds out while reading.
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/userArLogVantorium/insertUserArLog")
        {
            Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big))),
        };
        // Without this flag the client would work out the length of the memory stream and announce
        // it, and the second request would repeat the first.
        request.Headers.TransferEncodingChunked = true;
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var response = await h.Http.SendAsync(request);
        Assert.Equal(413, (int)response.StatusCode);
        // Covers both attempts, since neither may leave a log behind.
        Assert.Empty(await h.Server.GetUsageLogsAsync());
    }
}

/// <summary>
/// xUnit does not run an abstract class, so the inherited tests run only through these subclasses,
/// once per store.
/// </summary>
public sealed class BadInputTestsOnSqlite() : BadInputTests(Store.Sqlite);

public sealed class BadInputTestsOnPostgres() : BadInputTests(Store.Postgres);
