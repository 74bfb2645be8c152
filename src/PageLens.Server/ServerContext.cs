/*
 * Holds what one server instance's endpoints share and keeps its catalogue in step with the store.
 * The constructor creates the data folder and wires up the objects; InitializeAsync then prepares
 * the store, and a catalogue must be loaded before the Catalogue property is read. PublishAsync
 * reloads the catalogue itself, while RefreshIfChangedAsync, called repeatedly by RunningServer,
 * compares generations to notice other publishes.
 */
using System.Security.Cryptography;
using System.Text;
using PageLens.Server.Content;
using PageLens.Server.Library;
using PageLens.Server.Partner;
using PageLens.Server.Storage;

namespace PageLens.Server;

/// <summary>What the endpoints of one server instance share.</summary>
internal sealed class ServerContext
{
    private readonly byte[] tokenHash;
    /// <summary>
    /// Null until the first load. Requests read it while a publish or the watcher replaces it;
    /// volatile makes sure they see a fully built catalogue without a lock.
    /// </summary>
    private volatile Catalogue? catalogue;

    public ServerContext(ServerOptions options, string partnerAccessToken)
    {
        Options = options;
        Directory.CreateDirectory(options.DataDirectory);
        var data = Path.GetFullPath(options.DataDirectory);
        ContentRoot = Path.Combine(data, "content");
        Objects = new ContentObjects(Path.Combine(data, "objects"));
        // Only the database moves with this choice; objects and staging stay under the data folder
        // in both cases.
        Store = string.IsNullOrEmpty(options.PostgresConnectionString)
            ? new SqliteStore(Path.Combine(options.DataDirectory, "pagelens.db"), options.Time)
            : new PostgresStore(options.PostgresConnectionString, options.Time);
        Publisher = new LibraryPublisher(Store, Objects, Path.Combine(data, "staging"));
        PartnerAccessToken = partnerAccessToken;
        tokenHash = SHA256.HashData(Encoding.UTF8.GetBytes(partnerAccessToken));
    }

    public ServerOptions Options { get; }

    /// <summary>Where published files lay by their paths before they were kept by hash; read once to adopt them.</summary>
    public string ContentRoot { get; }

    public ContentObjects Objects { get; }

    public IServerStore Store { get; }

    public LibraryPublisher Publisher { get; }

    public string PartnerAccessToken { get; }

    /// <summary>
    /// Set this before loading the catalogue, which builds it into the serialised answers; a later
    /// change shows only after a reload.
    /// </summary>
    public string ContentBaseUrl { get; set; } = "";

    public Catalogue Catalogue => catalogue ?? throw new InvalidOperationException("catalogue not loaded");

    public async Task InitializeAsync(CancellationToken ct)
    {
        // The schema comes first, because adopting files and adding accounts both work on the
        // store.
        await Store.InitializeAsync(ct);
        await Publisher.AdoptLaidOutFilesAsync(ContentRoot, ct);
        foreach (var account in Options.PartnerAccounts)
        {
            await AddPartnerAccountAsync(account, ct);
        }
    }

    public async Task<int> AddPartnerAccountAsync(PartnerAccount account, CancellationToken ct)
    {
        ArgumentException.ThrowIfNullOrEmpty(account.Account);
        ArgumentNullException.ThrowIfNull(account.Password);
        // The iteration count is stored beside the salt and hash, so raising the option later does
        // not lose the count an older hash was made with.
        var (salt, hash) = PasswordHasher.Hash(account.Password, Options.PasswordHashIterations);
        return await Store.UpsertPartnerAccountAsync(account.Account, account.PartnerUserId, account.UserInfoId,
            account.Name ?? account.Account, salt, hash, Options.PasswordHashIterations, ct);
    }

    /// <summary>Constant-time check of an "Authorization" header value.</summary>
    public bool IsPartnerAuthorization(string? header)
    {
        const string scheme = "Bearer ";
        if (header is null || !header.StartsWith(scheme, StringComparison.Ordinal))
        {
            return false;
        }

        // Hashing makes both sides 32 bytes long. FixedTimeEquals returns at once on unequal
        // lengths, so comparing the raw tokens would reveal the length.
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(header[scheme.Length..]));
        return CryptographicOperations.FixedTimeEquals(given, tokenHash);
    }

    public async Task ReloadCatalogueAsync(CancellationToken ct = default)
    {
        var stored = await Store.LoadCatalogueAsync(ct);
        // Replaced only after the load and build succeed; if either throws, requests keep the
        // previous catalogue.
        catalogue = new Catalogue(stored, ContentBaseUrl);
    }

    /// <summary>Picks up a publish made by another process (the publish command) against the same data folder.</summary>
    public async Task RefreshIfChangedAsync(CancellationToken ct)
    {
        // With no catalogue yet the right side is null, which differs from any number, so the
        // first call loads.
        if (await Store.GetGenerationAsync(ct) != catalogue?.Generation)
        {
            await ReloadCatalogueAsync(ct);
        }
    }

    public async Task<PublishResult> PublishAsync(string libraryDir, CancellationToken ct)
    {
        var result = await Publisher.PublishAsync(libraryDir, ct);
        // With no base URL yet, the answers would hold bare paths, so loading is left to a later
        // call.
        if (ContentBaseUrl.Length > 0)
        {
            await ReloadCatalogueAsync(ct);
        }

        return result;
    }
}
