/*
 * Sends the server more logins, larger bodies and other content types than it accepts, and checks
 * the status, the log and what was stored. The HTTP tests first call StartAsync, which fills the
 * server and client fields that SendAsync and DisposeAsync use. Login builds the login requests,
 * and the log entries collected by CapturingLogs are read by the oversized-body test. The seed
 * folder test starts no server through StartAsync; it runs the command line and reads its exit
 * code and error text.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Logging;

namespace PageLens.Server.Tests;

/// <summary>Floods, slow or oversized bodies, cross-site posts and a mistyped seed folder.</summary>
public sealed class HardeningTests : IAsyncDisposable
{
    private readonly TempDirectory _temp = new();
    private readonly TestLibrary _library;
    private readonly CapturingLogs _logs = new();
    /// <summary>
    /// Null until StartAsync has run, as is the client below; the seed folder test never sets them.
    /// </summary>
    private RunningServer? _server;
    private HttpClient? _http;

    public HardeningTests() => _library = new TestLibrary(_temp.Sub("library"));

    /// <summary>
    /// Keeps each log entry handed to it in memory, with its exception apart from the text, so a
    /// test can assert that no exception was logged.
    /// </summary>
    private sealed class CapturingLogs : ILoggerProvider
    {
        /// <summary>
        /// Requests are handled on several threads, so entries can arrive at the same time.
        /// </summary>
        public ConcurrentQueue<(string Category, LogLevel Level, string Message, Exception? Error)> Entries { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

        public void Dispose()
        {
        }

        private sealed class Logger(CapturingLogs owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            /// <summary>
            /// Lets each level through, so this logger itself hides nothing from the assertions.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Entries.Enqueue((category, logLevel, formatter(state, exception), exception));
        }
    }

    /// <summary>
    /// Each test lowers the limit it is about and raises the other out of reach. The defaults serve
    /// tests that send no logins.
    /// </summary>
    private async Task<HttpClient> StartAsync(int perClient = 30, int perAccount = 10)
    {
        _server = await ReferenceServer.StartAsync(new ServerOptions
        {
            DataDirectory = _temp.Sub("data"),
            SeedLibrary = _library.Dir,
            PartnerAccessToken = ServerHarness.Token,
            PasswordHashIterations = 1000,
            LoginAttemptsPerClientPerMinute = perClient,
            LoginAttemptsPerAccountPerMinute = perAccount,
            LoggerProvider = _logs,
        });
        await _server.AddPartnerAccountAsync(new PartnerAccount("R0001", "correct horse", PartnerUserId: 5001, UserInfoId: 7));
        _http = new HttpClient { BaseAddress = _server.BaseAddress };
        return _http;
    }

    /// <summary>
    /// The folder holds the server's data and library, so it is removed only after the server has
    /// stopped.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _http?.Dispose();
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        _temp.Dispose();
    }

    /// <summary>
    /// Builds a new message per call, because HttpClient refuses to send the same one twice. The
    /// account and password go into the JSON unescaped, so they must not hold quotes or
    /// backslashes.
    /// </summary>
    private static HttpRequestMessage Login(string account, string password = "wrong")
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "open/fu/userauth/login")
        {
            Content = new StringContent($$"""{"type":"1","fieldValue":"{{account}}","password":"{{password}}"}""", Encoding.UTF8, "application/json"),
        };
        // A valid token, so that a refusal comes from the limits and not from the authorization.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ServerHarness.Token);
        return request;
    }

    /// <summary>
    /// Disposes the request it is given and returns only the status. StartAsync must have run
    /// before.
    /// </summary>
    private async Task<int> SendAsync(HttpRequestMessage request)
    {
        using (request)
        using (var response = await _http!.SendAsync(request))
        {
            return (int)response.StatusCode;
        }
    }

    [Fact]
    public async Task Logins_past_the_per_client_limit_are_refused_and_other_requests_still_answer()
    {
        // With 100 per account only the client limit of 5 can be reached.
        var http = await StartAsync(perClient: 5, perAccount: 100);
        var statuses = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            statuses.Add(await SendAsync(Login("account" + i)));
        }

        // A wrong password is answered 200, so the first five pass as 200 and the remaining three
        // of eight are 429, although each names another account.
        Assert.Equal(Enumerable.Repeat(200, 5).Concat(Enumerable.Repeat(429, 3)), statuses);
        // Even the right password is refused once the client's limit is used up.
        using var refused = await http.SendAsync(Login("R0001", "correct horse"));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
        Assert.Equal("429", (await ServerHarness.ReadJsonAsync(refused)).GetProperty("code").GetString());
        Assert.Contains("1001", await http.GetStringAsync("api/userInfo/getUserPermission?userInfoId=7"));
    }

    [Fact]
    public async Task Guesses_at_one_account_are_limited_whatever_the_address()
    {
        // One client stays far below 100, so only the limit of 3 per account can refuse.
        await StartAsync(perClient: 100, perAccount: 3);
        var statuses = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            statuses.Add(await SendAsync(Login("R0001")));
        }

        Assert.Equal([200, 200, 200, 429, 429], statuses);
        // Another member is not held back by the guesses at the first.
        Assert.Equal(200, await SendAsync(Login("R0002")));
    }

    [Fact]
    public async Task A_body_kestrel_refuses_is_one_log_line_without_a_stack_trace()
    {
        var http = await StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/userArLogVantorium/insertUserArLog")
        {
            Content = new StreamContent(new MemoryStream(new byte[200_000])),
        };
        // Chunked sending gives no Content-Length, so the server learns the size only while
        // reading the body.
        request.Headers.TransferEncodingChunked = true;
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await http.SendAsync(request);

        Assert.Equal(413, (int)response.StatusCode);
        Assert.Equal("413", (await ServerHarness.ReadJsonAsync(response)).GetProperty("code").GetString());
        var entries = _logs.Entries.ToList();
        // Single also fails when the refusal is logged twice.
        var line = Assert.Single(entries, e => e.Message.Contains("413", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Information, line.Level);
        Assert.Null(line.Error);
        Assert.StartsWith("POST /api/userArLogVantorium/insertUserArLog refused with 413", line.Message);
        // Covers the entries of the whole run, not just the refusal line.
        Assert.DoesNotContain(entries, e => e.Level >= LogLevel.Error || e.Error is not null);
    }

    [Theory]
    [InlineData("text/plain", 415)]
    [InlineData("application/x-www-form-urlencoded", 415)]
    [InlineData("multipart/form-data; boundary=x", 415)]
    [InlineData(null, 415)]
    [InlineData("application/json", 200)]
    [InlineData("application/json;charset=UTF-8", 200)]
    [InlineData("application/problem+json", 200)]
    public async Task Posts_are_taken_only_as_json(string? contentType, int expected)
    {
        var http = await StartAsync();
        using var content = new StringContent("""{"userInfoId":7,"bookId":1001,"articleId":2,"score":3}""", Encoding.UTF8);
        // StringContent sets text/plain by itself, so the header is replaced, or removed with null
        // for the case without a type.
        content.Headers.ContentType = contentType is null ? null : MediaTypeHeaderValue.Parse(contentType);
        using var response = await http.PostAsync("api/myUserArticleScore/addArticleScore", content);

        Assert.Equal(expected, (int)response.StatusCode);
        // Checks the store as well as the status: a refused post must leave no score behind.
        Assert.Equal(expected == 200 ? 1 : 0, (await _server!.GetScoresAsync()).Count);
    }

    [Fact]
    public async Task A_seed_folder_without_a_library_is_refused_with_a_clear_message()
    {
        var error = new StringWriter();
        // Port 0 asks the system for a free port. The seed path is asked for again in the message
        // check, which relies on Sub giving the same path for the same name.
        int code = await ServerCommandLine.RunAsync(["--urls", "http://127.0.0.1:0", "--data", _temp.Sub("data"), "--seed", _temp.Sub("nowhere")], TextWriter.Null, error);
        Assert.Equal(2, code);
        Assert.Contains($"the seed folder {_temp.Sub("nowhere")} has no library.json", error.ToString());
    }
}
