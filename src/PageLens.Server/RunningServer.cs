namespace PageLens.Server;

/// <summary>A reference server started by <see cref="ReferenceServer.StartAsync"/>; dispose it to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ServerContext server;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task watcher;
    private int disposed;

    internal RunningServer(WebApplication app, ServerContext server, Uri baseAddress)
    {
        this.app = app;
        this.server = server;
        BaseAddress = baseAddress;
        watcher = WatchPublishesAsync(stopping.Token);
    }

    /// <summary>The server's root, e.g. http://127.0.0.1:5080/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The API base URL the module is configured with (ends in "api/").</summary>
    public Uri ApiBaseUrl => new(BaseAddress, "api/");

    /// <summary>The base that content URLs in answers start with (ends in "/Android/StreamingAssets/").</summary>
    public Uri ContentBaseUrl => new(server.ContentBaseUrl);

    /// <summary>The partner platform's base address, without a trailing "/": the login is this + "/open/fu/userauth/login".</summary>
    public string PartnerBaseAddress => BaseAddress.GetLeftPart(UriPartial.Authority);

    /// <summary>The bearer token the partner login accepts.</summary>
    public string PartnerAccessToken => server.PartnerAccessToken;

    /// <summary>The data folder (SQLite database and published files).</summary>
    public string DataDirectory => server.Options.DataDirectory;

    /// <summary>Imports a built library and serves it at once.</summary>
    public Task<PublishResult> PublishAsync(string libraryDir, CancellationToken ct = default) => server.PublishAsync(libraryDir, ct);

    /// <summary>Creates or updates a partner library member; returns the app user id it maps to.</summary>
    public Task<int> AddPartnerAccountAsync(PartnerAccount account, CancellationToken ct = default) => server.AddPartnerAccountAsync(account, ct);

    /// <summary>Lets a reader (created when unknown) read a book.</summary>
    public Task GrantBookAsync(int userInfoId, int bookId, CancellationToken ct = default) => server.Store.GrantBookAsync(userInfoId, bookId, ct);

    /// <summary>Sets a reader's screen-recording right and every-book right; null leaves one as it is.</summary>
    public Task SetReaderRightsAsync(int userInfoId, bool? recordingScreen, bool? everyBook, CancellationToken ct = default) =>
        server.Store.SetUserRightsAsync(userInfoId, recordingScreen, everyBook, ct);

    /// <summary>Stored usage log entries, oldest first; all readers when <paramref name="userInfoId"/> is null.</summary>
    public async Task<IReadOnlyList<UsageLogEntry>> GetUsageLogsAsync(int? userInfoId = null, CancellationToken ct = default) =>
        await server.Store.GetUsageLogsAsync(userInfoId, ct);

    /// <summary>Every stored score post, oldest first; all readers when <paramref name="userInfoId"/> is null.</summary>
    public async Task<IReadOnlyList<ArticleScoreEntry>> GetScoresAsync(int? userInfoId = null, CancellationToken ct = default) =>
        await server.Store.GetScoresAsync(userInfoId, ct);

    /// <summary>Completes when the host is asked to stop (Ctrl+C in the standalone server).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        await stopping.CancelAsync();
        try
        {
            await watcher;
        }
        catch (OperationCanceledException)
        {
        }
        await app.StopAsync();
        await app.DisposeAsync();
        stopping.Dispose();
        await server.Store.DisposeAsync();
    }

    private async Task WatchPublishesAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await server.Store.WaitForChangeAsync(TimeSpan.FromSeconds(1), ct);
                await server.RefreshIfChangedAsync(ct);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                app.Logger.LogWarning("catalogue refresh failed: {Message}", e.Message);
            }
        }
    }
}
