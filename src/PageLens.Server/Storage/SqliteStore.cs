/*
 * Supplies what the shared store needs from SQLite: pooled connections, schema steps, transactions
 * and a publish lock. InitializeAsync has to run before other operations, because it sets the
 * journal mode and then lets the base class create or upgrade the tables. After that the inherited
 * methods call OpenAsync and, for writes that need a lock, BeginWriteAsync. Publishing is
 * serialised separately, by a lock file next to the database. Changes are not announced; waiting
 * for one is a plain delay.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace PageLens.Server.Storage;

/// <summary>The embedded store: one SQLite file in the data folder, for one server and the publish command beside it.</summary>
internal sealed class SqliteStore : SqlStore
{
    /// <summary>
    /// Also identifies the connection pool, so OpenAsync and DisposeAsync must use the same string.
    /// </summary>
    private readonly string connectionString;
    private readonly string lockPath;

    public SqliteStore(string databasePath, TimeProvider time)
        : base(time)
    {
        // ReadWriteCreate makes the file on first open. DefaultTimeout is in seconds: a command
        // retries that long on a busy or locked database before it throws the error that
        // IsUnavailable recognises.
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        // Derived from the database path so that processes given the same database compete for the
        // same file: data/lens.db gives data/lens.db.publish-lock.
        lockPath = databasePath + ".publish-lock";
    }

    /// <summary>
    /// The position in the list is the version: a database at version 1 runs only the second step.
    /// That step fills article_best from the stored posts by the same rule as AddScoreAsync,
    /// highest score first, then lowest id. Posts 80 (id 4), 95 (id 7) and 95 (id 9) leave id 7 as
    /// the best.
    /// </summary>
    protected override IReadOnlyList<string> Migrations { get; } =
    [
        // Databases made before versioned migrations already hold these tables, hence IF NOT EXISTS.
        """
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS books (
            book_id INTEGER PRIMARY KEY,
            book_word TEXT NOT NULL UNIQUE,
            title TEXT NOT NULL,
            free INTEGER NOT NULL,
            cover_target TEXT NOT NULL,
            series_id TEXT,
            booklet_id TEXT,
            cover_photo TEXT NOT NULL,
            sort_order INTEGER NOT NULL,
            identification_counter INTEGER NOT NULL,
            identification_hash TEXT NOT NULL,
            resource_counter INTEGER NOT NULL,
            resource_hash TEXT NOT NULL);
        CREATE UNIQUE INDEX IF NOT EXISTS books_series ON books (series_id, booklet_id) WHERE series_id IS NOT NULL;
        CREATE TABLE IF NOT EXISTS book_files (
            book_id INTEGER NOT NULL REFERENCES books (book_id),
            kind TEXT NOT NULL,
            ord INTEGER NOT NULL,
            path TEXT NOT NULL,
            size INTEGER NOT NULL,
            sha256 TEXT NOT NULL,
            PRIMARY KEY (book_id, kind, ord));
        CREATE TABLE IF NOT EXISTS cover_files (
            ord INTEGER PRIMARY KEY,
            path TEXT NOT NULL,
            size INTEGER NOT NULL,
            sha256 TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS users (
            user_info_id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            recording INTEGER NOT NULL,
            all_books INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS user_books (
            user_info_id INTEGER NOT NULL,
            book_id INTEGER NOT NULL,
            PRIMARY KEY (user_info_id, book_id));
        CREATE TABLE IF NOT EXISTS usage_logs (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_info_id INTEGER NOT NULL,
            book_id INTEGER NOT NULL,
            at TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS usage_logs_user ON usage_logs (user_info_id, id);
        CREATE TABLE IF NOT EXISTS article_scores (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_info_id INTEGER NOT NULL,
            book_id INTEGER NOT NULL,
            article_id INTEGER NOT NULL,
            score INTEGER NOT NULL,
            at TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS article_scores_user_book ON article_scores (user_info_id, book_id, article_id, score);
        CREATE TABLE IF NOT EXISTS partner_accounts (
            account TEXT PRIMARY KEY,
            partner_user_id INTEGER NOT NULL UNIQUE,
            user_info_id INTEGER NOT NULL,
            name TEXT NOT NULL,
            salt BLOB NOT NULL,
            hash BLOB NOT NULL,
            iterations INTEGER NOT NULL);
        DELETE FROM meta WHERE key = 'schema';
        """,
        // The best post of each reader, book and article, kept as posts arrive: reading it never scans all posts.
        """
        CREATE TABLE article_best (
            user_info_id INTEGER NOT NULL,
            book_id INTEGER NOT NULL,
            article_id INTEGER NOT NULL,
            score INTEGER NOT NULL,
            score_id INTEGER NOT NULL,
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

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        // Readers go on reading while a writer writes; the mode stays with the file.
        await using (var connection = await OpenAsync(ct))
        await using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            await wal.ExecuteNonQueryAsync(ct);
        }
        await base.InitializeAsync(ct);
    }

    /// <summary>
    /// Follows the chain of inner exceptions, so a busy error wrapped by another exception still
    /// counts; the search ends with false when no inner exception is left.
    /// </summary>
    public override bool IsUnavailable(Exception error) =>
        error is SqliteException { SqliteErrorCode: 5 or 6 } // busy, locked: another writer outlasted the timeout
        || error.InnerException is { } inner && IsUnavailable(inner);

    /// <summary>
    /// Tries again every 50 ms with no limit of its own; cancelling the token ends the wait with an
    /// exception from the delay. The caller holds the lock as long as it keeps the returned stream
    /// open and releases it by disposing it.
    /// </summary>
    public override async Task<IAsyncDisposable> LockPublishingAsync(CancellationToken ct = default)
    {
        // An exclusive open is an flock held by the process: it ends with the process, however it ends.
        while (true)
        {
            try
            {
                // FileShare.None makes a second open fail while this stream lives. The file stays
                // behind after release, so its presence does not mean that the lock is held.
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                await Task.Delay(50, ct);
            }
        }
    }

    /// <summary>
    /// Nothing wakes the caller early, so it must look for changes itself after each return.
    /// </summary>
    public override Task WaitForChangeAsync(TimeSpan longest, CancellationToken ct = default) => Task.Delay(longest, ct);

    public override ValueTask DisposeAsync()
    {
        // Let the database file go, so a test or the app can delete or reopen it at once.
        using var connection = new SqliteConnection(connectionString);
        // The connection is never opened; it only names the pool to clear. Pooled connections
        // would otherwise keep the file open after their users have disposed them.
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// The caller owns the connection; disposing it returns it to the pool.
    /// </summary>
    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    /// <summary>
    /// A deferred transaction takes no lock until its first statement. Under WAL its reads then
    /// keep to one snapshot without holding up a writer.
    /// </summary>
    protected override async Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct)
    {
        await Task.CompletedTask;
        return ((SqliteConnection)connection).BeginTransaction(deferred: true);
    }

    /// <summary>
    /// The lock key is not used here: work under SchemaLock, MemberLock and CatalogueLock excludes
    /// each other. Taking the write lock at the start also avoids a transaction that reads first
    /// and then fails when it tries to write.
    /// </summary>
    protected override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, long lockKey, CancellationToken ct)
    {
        await Task.CompletedTask;
        // An immediate transaction takes the database's one write lock, which serialises every writer.
        return ((SqliteConnection)connection).BeginTransaction(deferred: false);
    }

    protected override Task NotifyChangeAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;
}
