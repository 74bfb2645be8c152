using PageLens.Server.Library;

namespace PageLens.Server.Storage;

/// <summary>
/// Everything the server keeps: published books and versions, readers and their rights, usage logs,
/// scores and partner members. Any number of server instances may share one store; nothing an
/// answer depends on is kept elsewhere, except caches rebuilt from here.
/// </summary>
internal interface IServerStore : IAsyncDisposable
{
    /// <summary>Brings the schema up to date (each migration once, even with instances starting together).</summary>
    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>True when a failure means the database cannot be reached for now, rather than a fault of the request.</summary>
    bool IsUnavailable(Exception error);

    /// <summary>Held for a whole publish: two publishers, in any process on any machine, never interleave.</summary>
    Task<IAsyncDisposable> LockPublishingAsync(CancellationToken ct = default);

    /// <summary>Returns when a publish may have changed the catalogue, or after <paramref name="longest"/>.</summary>
    Task WaitForChangeAsync(TimeSpan longest, CancellationToken ct = default);

    Task<long> GetGenerationAsync(CancellationToken ct = default);

    Task<bool> HasBooksAsync(CancellationToken ct = default);

    Task<StoredCatalogue> LoadCatalogueAsync(CancellationToken ct = default);

    /// <summary>Every served path with the book that lists it (0 for the cover dataset) and its recorded hash and size.</summary>
    Task<List<(string Path, int BookId, string Sha256, long Size)>> GetPublishedFilesAsync(CancellationToken ct = default);

    /// <summary>Records a validated library whose files are already in place, bumping each version whose file set changed; all or nothing.</summary>
    Task<PublishResult> ApplyPublishAsync(LibraryManifest manifest, int filesCopied, CancellationToken ct = default);

    Task<int> UpsertPartnerAccountAsync(string account, int partnerUserId, int userInfoId, string name, byte[] salt, byte[] hash, int iterations, CancellationToken ct = default);

    Task<PartnerAccountRow?> FindPartnerAccountAsync(string account, CancellationToken ct = default);

    Task<int?> FindUserForPartnerAsync(int partnerUserId, CancellationToken ct = default);

    Task<(bool Recording, List<int> BookIds)> GetPermissionsAsync(int userInfoId, CancellationToken ct = default);

    Task EnsureUserAsync(int userInfoId, string name, CancellationToken ct = default);

    Task SetUserRightsAsync(int userInfoId, bool? recording, bool? allBooks, CancellationToken ct = default);

    Task GrantBookAsync(int userInfoId, int bookId, CancellationToken ct = default);

    /// <summary>Stores a usage log entry durably before returning.</summary>
    Task<long> AddUsageLogAsync(int userInfoId, int bookId, CancellationToken ct = default);

    Task<List<UsageLogEntry>> GetUsageLogsAsync(int? userInfoId, CancellationToken ct = default);

    /// <summary>Stores a score post durably before returning.</summary>
    Task<long> AddScoreAsync(int userInfoId, int bookId, int articleId, int score, CancellationToken ct = default);

    Task<List<ArticleScoreEntry>> GetScoresAsync(int? userInfoId, CancellationToken ct = default);

    /// <summary>The reader's name, or null for an id the server has never seen (no account, no activity).</summary>
    Task<string?> FindReaderAsync(int userInfoId, CancellationToken ct = default);

    /// <summary>One reader's usage logs and score posts with <paramref name="fromUtc"/> ≤ time &lt; <paramref name="toUtc"/>.</summary>
    Task<(List<UsageLogEntry> Logs, List<ArticleScoreEntry> Scores)> GetActivityAsync(int userInfoId, DateTimeOffset fromUtc, DateTimeOffset toUtc, CancellationToken ct = default);

    /// <summary>The best score of each article of one book for one user; ties go to the earliest post.</summary>
    Task<List<ArticleScoreEntry>> GetBestScoresAsync(int userInfoId, int bookId, CancellationToken ct = default);
}
