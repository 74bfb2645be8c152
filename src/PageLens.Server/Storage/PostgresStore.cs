/*
 * Runs the store on PostgreSQL by filling in the hooks that SqlStore's shared operations call:
 * opening a connection, beginning a read or write transaction, and announcing a change.
 * Connections come from one pooled data source, built in the constructor and disposed last.
 * Writers queue on a transaction-scoped advisory lock, while LockPublishingAsync holds a
 * session-scoped one across as many transactions as its holder runs. NotifyChangeAsync sends
 * inside the writer's transaction, and WaitForChangeAsync wakes on that channel through a
 * listening connection kept in a field between calls.
 */
using System.Data;
using System.Data.Common;
using Npgsql;

namespace PageLens.Server.Storage;

/// <summary>
/// The shared store: one PostgreSQL database for any number of server instances and publishers.
/// Cross-process order comes from advisory locks; a publish tells every instance at once with NOTIFY.
/// </summary>
internal sealed class PostgresStore : SqlStore
{
    private const string ChangeChannel = "pagelens_catalogue";
    /// <summary>
    /// Must be the same in every process that publishes, and differ from the keys given to
    /// BeginWriteAsync: PostgreSQL keeps session and transaction advisory locks in one key space,
    /// so a shared key would make a publisher wait for itself on its second connection.
    /// </summary>
    private const long PublishLock = 0x50474c0010;

    private readonly NpgsqlDataSource dataSource;
    /// <summary>
    /// Null until the first LISTEN succeeds and again after a failure; WaitForChangeAsync opens and
    /// replaces it, DisposeAsync closes it.
    /// </summary>
    private NpgsqlConnection? listener;

    public PostgresStore(string connectionString, TimeProvider time)
        : base(time)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // While the database is away a request fails within seconds rather than waiting on it.
        if (!builder.ContainsKey("Timeout"))
        {
            builder.Timeout = 5;
        }
        if (!builder.ContainsKey("Command Timeout"))
        {
            builder.CommandTimeout = 15;
        }
        // The same few statements run over and over: each is prepared once per connection (a returned connection
        // is still reset, listens and locks included, but keeps its prepared statements).
        if (!builder.ContainsKey("Max Auto Prepare"))
        {
            builder.MaxAutoPrepare = 32;
        }
        dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    /// <summary>
    /// The second script reads article_scores, so it must come after the first, which creates it.
    /// Its backfill ranks posts by highest score, then lowest id: with posts 5, 8 and 9 scoring 80,
    /// 90 and 90, post 8 gets place 1 and is kept. In books, the partial index lets any number of
    /// rows have no series, while a series and booklet pair can occur once.
    /// </summary>
    protected override IReadOnlyList<string> Migrations { get; } =
    [
        """
        CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE books (
            book_id INTEGER PRIMARY KEY,
            book_word TEXT NOT NULL UNIQUE,
            title TEXT NOT NULL,
            free INTEGER NOT NULL,
            cover_target TEXT NOT NULL,
            series_id TEXT,
            booklet_id TEXT,
            cover_photo TEXT NOT NULL,
            sort_order INTEGER NOT NULL,
            identification_counter BIGINT NOT NULL,
            identification_hash TEXT NOT NULL,
            resource_counter BIGINT NOT NULL,
            resource_hash TEXT NOT NULL);
        CREATE UNIQUE INDEX books_series ON books (series_id, booklet_id) WHERE series_id IS NOT NULL;
        CREATE TABLE book_files (
            book_id INTEGER NOT NULL REFERENCES books (book_id),
            kind TEXT NOT NULL,
            ord INTEGER NOT NULL,
            path TEXT NOT NULL,
            size BIGINT NOT NULL,
            sha256 TEXT NOT NULL,
            PRIMARY KEY (book_id, kind, ord));
        CREATE TABLE cover_files (
            ord INTEGER PRIMARY KEY,
            path TEXT NOT NULL,
            size BIGINT NOT NULL,
            sha256 TEXT NOT NULL);
        CREATE TABLE users (
            user_info_id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            recording INTEGER NOT NULL,
            all_books INTEGER NOT NULL);
        CREATE TABLE user_books (
            user_info_id INTEGER NOT NULL,
            book_id INTEGER NOT NULL,
            PRIMARY KEY (user_info_id, book_id));
        CREATE TABLE usage_logs (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            user_info_id INTEGER NOT NULL,
            book_id INTEGER NOT NULL,
            at TEXT NOT NULL);
        CREATE INDEX usage_logs_user ON usage_logs (user_info_id, id);
        CREATE TABLE article_scores (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            user_info_id INTEGER NOT NULL,
            book_id INTEGER NOT NULL,
            article_id INTEGER NOT NULL,
            score INTEGER NOT NULL,
            at TEXT NOT NULL);
        CREATE INDEX article_scores_user_book ON article_scores (user_info_id, book_id, article_id, score);
        CREATE TABLE partner_accounts (
            account TEXT PRIMARY KEY,
            partner_user_id INTEGER NOT NULL UNIQUE,
            user_info_id INTEGER NOT NULL,
            name TEXT NOT NULL,
            salt BYTEA NOT NULL,
            hash BYTEA NOT NULL,
            iterations INTEGER NOT NULL);
        """,
        // The best post of each reader, book and article, kept as posts arrive: reading it never scans all posts.
        """
        CREATE TABLE article_best (
            user_info_id INTEGER NOT NULL,
            book_id INTEGER NOT NULL,
            article_id INTEGER NOT NULL,
            score INTEGER NOT NULL,
            score_id BIGINT NOT NULL,
            at TEXT NOT NULL,
            PRIMARY KEY (user_info_id, book_id, article_id));
        INSERT INTO article_best (user_info_id, book_id, article_id, score, score_id, at)
        SELECT user_info_id, book_id, article_id, score, id, at FROM (
            SELECT id, user_info_id, book_id, article_id, score, at,
                   ROW_NUMBER() OVER (PARTITION BY user_info_id, book_id, article_id ORDER BY score DESC, id ASC) AS place
            FROM article_scores) ranked
        WHERE place = 1;
        """,
    ];

    /// <summary>
    /// PostgresException derives from NpgsqlException, so its arm must stand first or the SQLSTATE
    /// would go unread. Class 08 is connection trouble and 57P covers a server shutting down or
    /// still starting: 57P03 counts, a unique violation (23505) doesn't. Other exceptions are
    /// judged by what they wrap, level by level, until an Npgsql one decides or nothing is left,
    /// which gives false.
    /// </summary>
    public override bool IsUnavailable(Exception error) => error switch
    {
        PostgresException pg => pg.IsTransient || pg.SqlState.StartsWith("57P", StringComparison.Ordinal) || pg.SqlState.StartsWith("08", StringComparison.Ordinal),
        NpgsqlException npgsql => npgsql.IsTransient || npgsql.InnerException is IOException or System.Net.Sockets.SocketException or TimeoutException,
        _ => error.InnerException is { } inner && IsUnavailable(inner),
    };

    public override async Task<IAsyncDisposable> LockPublishingAsync(CancellationToken ct = default)
    {
        // A session lock on a connection of its own: it ends with the connection, so a killed publisher frees it.
        var connection = await dataSource.OpenConnectionAsync(ct);
        try
        {
            await using var command = new NpgsqlCommand("SELECT pg_advisory_lock(@k)", connection);
            // Another publisher may hold the lock for long, so zero removes the time limit; ct can
            // still end the wait.
            command.CommandTimeout = 0;
            command.Parameters.AddWithValue("k", PublishLock);
            await command.ExecuteNonQueryAsync(ct);
            return new HeldLock(connection);
        }
        catch
        {
            // No HeldLock exists yet to own the connection, so it is closed here.
            await connection.DisposeAsync();
            throw;
        }
    }

    public override async Task WaitForChangeAsync(TimeSpan longest, CancellationToken ct = default)
    {
        // Returns normally after a notification, after the time is up, and after a failure
        // followed by the delay, without saying which, so a caller has to check for a change
        // itself. Calls must not overlap, as they share one listener connection.
        try
        {
            if (listener is null)
            {
                var connection = await dataSource.OpenConnectionAsync(ct);
                await using (var listen = new NpgsqlCommand($"LISTEN {ChangeChannel}", connection))
                {
                    await listen.ExecuteNonQueryAsync(ct);
                }
                // Stored only once LISTEN has worked, so a non-null listener has been subscribed.
                listener = connection;
            }
            await listener.WaitAsync(longest, ct);
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            // The database went away: poll until it is back, listening anew then.
            if (listener is { } broken)
            {
                // Cleared before disposal, so the next call opens a new connection even if
                // disposing throws.
                listener = null;
                await broken.DisposeAsync();
            }
            await Task.Delay(longest, ct);
        }
    }

    public override async ValueTask DisposeAsync()
    {
        if (listener is { } connection)
        {
            listener = null;
            await connection.DisposeAsync();
        }
        await dataSource.DisposeAsync();
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    /// <summary>
    /// One snapshot serves the whole transaction, so a load spread over several queries can't mix
    /// two publishes.
    /// </summary>
    protected override async Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);

    protected override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, long lockKey, CancellationToken ct)
    {
        // Read committed matters here: each statement takes a new snapshot, so reads made after
        // waiting for the lock see what the previous holder committed. A snapshot fixed by the
        // lock statement would predate that commit. PostgreSQL frees the lock at commit or
        // rollback.
        var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        try
        {
            await using var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@k)", (NpgsqlConnection)connection, (NpgsqlTransaction)tx);
            command.Parameters.AddWithValue("k", lockKey);
            await command.ExecuteNonQueryAsync(ct);
            return tx;
        }
        catch
        {
            await tx.DisposeAsync();
            throw;
        }
    }

    protected override async Task NotifyChangeAsync(DbConnection connection, DbTransaction tx, CancellationToken ct)
    {
        // PostgreSQL delivers this at commit and drops it on rollback, so listeners aren't woken
        // before the new rows can be read. A channel is an identifier and can't be a parameter,
        // hence the constant in the text.
        await using var command = new NpgsqlCommand($"NOTIFY {ChangeChannel}", (NpgsqlConnection)connection, (NpgsqlTransaction)tx);
        await command.ExecuteNonQueryAsync(ct);
    }

    private sealed class HeldLock(NpgsqlConnection connection) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            try
            {
                // Disposing returns the connection to the pool, where its session can live on, so
                // the lock is released explicitly. The token is None because the release must go
                // out even when the publisher's own work was cancelled.
                await using var command = new NpgsqlCommand("SELECT pg_advisory_unlock(@k)", connection);
                command.Parameters.AddWithValue("k", PublishLock);
                await command.ExecuteNonQueryAsync(CancellationToken.None);
            }
            catch (NpgsqlException)
            {
                // A broken connection holds no lock any more.
            }
            await connection.DisposeAsync();
        }
    }
}
