/*
 * Starts a real server for a test and gives it an HTTP client, a database and a sample library,
 * all tied to one temp folder. StartAsync builds these in order of need: folder, database,
 * library, server, then client. Tests send requests through PostAsync and GetAsync, which insist
 * on a JSON reply, or reach the server, library and database directly. RestartAsync swaps the
 * server and client but keeps the stored data, and DisposeAsync takes everything down in a fixed
 * order.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace PageLens.Server.Tests;

/// <summary>A real server on a loopback port over a temp data folder, seeded with <see cref="TestLibrary"/>.</summary>
public sealed class ServerHarness : IAsyncDisposable
{
    public const string Token = "test-partner-token.eyJzdWIiOiJ0ZXN0In0.c2lnbmF0dXJl";

    private readonly TempDirectory temp;

    /// <summary>
    /// Kept so that a restarted server and a second instance run on the same clock as the first.
    /// </summary>
    private readonly TimeProvider? time;

    private ServerHarness(TempDirectory temp, TestDatabase database, TestLibrary library, RunningServer server, TimeProvider? time)
    {
        this.time = time;
        this.temp = temp;
        Database = database;
        Library = library;
        Server = server;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public TestLibrary Library { get; }

    /// <summary>Where this server stores its data.</summary>
    public TestDatabase Database { get; }

    public RunningServer Server { get; private set; }

    public HttpClient Http { get; private set; }

    public string DataDirectory => temp.Sub("data");

    /// <param name="time">The server's clock; the system clock when null.</param>
    public static async Task<ServerHarness> StartAsync(Store store, bool seed = true, TimeProvider? time = null)
    {
        var temp = new TempDirectory();
        try
        {
            var database = await TestDatabase.CreateAsync(store, temp.Sub("data"));
            var library = new TestLibrary(temp.Sub("library"));
            // With seed false the library files still exist on disk, but the server is not told
            // about them and a test can publish them later.
            var server = await ReferenceServer.StartAsync(Options(temp, database, seed ? library.Dir : null, time));
            return new ServerHarness(temp, database, library, server, time);
        }
        catch
        {
            // No harness exists yet to own the folder, so it is deleted here before the exception,
            // a skipped test included, goes on to the caller.
            temp.Dispose();
            throw;
        }
    }

    /// <summary>Another instance on the same database and content folder, answering with the same content base, as behind a load balancer.</summary>
    public Task<RunningServer> StartSecondInstanceAsync() => ReferenceServer.StartAsync(new ServerOptions
    {
        DataDirectory = temp.Sub("data"),
        PostgresConnectionString = Database.ConnectionString,
        ContentBaseUrl = Server.ContentBaseUrl.ToString(),
        PartnerAccessToken = Token,
        PasswordHashIterations = 1000,
        Time = time ?? TimeProvider.System,
    });

    /// <summary>
    /// The options for a restart: same folder, database and clock, with the library folder as seed.
    /// </summary>
    private ServerOptions Options() => Options(temp, Database, Library.Dir, time);

    private static ServerOptions Options(TempDirectory temp, TestDatabase database, string? seed, TimeProvider? time) => new()
    {
        DataDirectory = temp.Sub("data"),
        PostgresConnectionString = database.ConnectionString,
        SeedLibrary = seed,
        PartnerAccessToken = Token,
        PasswordHashIterations = 1000,
        Time = time ?? TimeProvider.System,
    };

    /// <summary>Stops the server and starts a new one over the same data folder.</summary>
    public async Task RestartAsync()
    {
        // The new server may listen on another port, so the client is replaced too. Tests must
        // read Http and Server again after a restart, because the old objects are disposed.
        Http.Dispose();
        await Server.DisposeAsync();
        Server = await ReferenceServer.StartAsync(Options());
        Http = new HttpClient { BaseAddress = Server.BaseAddress };
    }

    public async Task<(int Status, JsonElement Json)> PostAsync(string path, string body, string? mediaType = "application/json")
    {
        using var content = new StringContent(body, Encoding.UTF8);
        // StringContent sets text/plain by itself. This replaces it with the wanted type, or with
        // null removes the header so a test can post without a Content-Type.
        content.Headers.ContentType = mediaType is null ? null : MediaTypeHeaderValue.Parse(mediaType + ";charset=UTF-8");
        using var response = await Http.PostAsync(path, content);
        return ((int)response.StatusCode, await ReadJsonAsync(response));
    }

    public async Task<(int Status, JsonElement Json)> GetAsync(string path)
    {
        using var response = await Http.GetAsync(path);
        return ((int)response.StatusCode, await ReadJsonAsync(response));
    }

    public static async Task<JsonElement> ReadJsonAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.Content.Headers.ContentType?.MediaType == "application/json", $"not JSON ({response.Content.Headers.ContentType}): {text}");
        using var document = JsonDocument.Parse(text);
        // The clone outlives the document, which is disposed on return; reading the original
        // element after that would throw.
        return document.RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        // The server must stop before its database is dropped and before the folder with its files
        // is deleted.
        Http.Dispose();
        await Server.DisposeAsync();
        await Database.DisposeAsync();
        temp.Dispose();
    }
}
