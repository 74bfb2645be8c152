/*
 * Opens and prepares a SQLite database file and gives SQL code a small set of helpers to run
 * statements on it. InitializeAsync has to run before anything uses the tables: it switches the
 * journal mode, then creates the schema and the first rows in one transaction. Command builds each
 * statement, and ExecuteAsync and ScalarAsync wrap it for a row count or a single value. The
 * instance holds just a connection string and a clock, so callers own the connections and
 * transactions they pass in.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace PageLens.Server.Storage;

/// <summary>
/// The server's SQLite store. Every statement is parameterised; a connection is opened per
/// operation and pooled by the provider, so the store is safe to share between requests.
/// </summary>
internal sealed partial class ServerStore
{
    /// <summary>
    /// Written as text to the meta table's schema row when a database is first filled.
    /// </summary>
    private const int SchemaVersion = 1;
    private readonly string connectionString;
    private readonly TimeProvider time;

    public ServerStore(string databasePath, TimeProvider time)
    {
        // A missing database file is created on first open, but SQLite doesn't create its folder.
        // The 30 seconds are how long a statement keeps retrying while another connection holds
        // the lock.
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        this.time = time;
    }

    /// <summary>
    /// The caller owns the result and must dispose it, which hands it back to the pool.
    /// </summary>
    public async Task<SqliteConnection> OpenAsync(CancellationToken ct = default)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    /// <summary>Closes the pooled connections of this database.</summary>
    public void ReleasePool()
    {
        // This connection is never opened: ClearPool uses it to find the pool that belongs to the
        // same connection string. Until then, idle pooled connections can keep the database file
        // open.
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        // Has to come before the transaction, as SQLite can't switch to WAL inside one. The mode
        // is stored in the database file and so outlasts this connection.
        await ExecuteAsync(connection, "PRAGMA journal_mode=WAL;", ct);
        // The provider takes the write lock at the start by default, so of two processes starting
        // together the second waits here, then finds the schema row and skips the first fill.
        await using var tx = (SqliteTransaction)await connection.BeginTransactionAsync(ct);
        // IF NOT EXISTS lets this run at each start without touching existing tables. It also
        // means that an altered column list here has no effect on a table that already exists.
        await ExecuteAsync(connection, """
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
            """, ct, tx);

        // The row's presence, not its value, decides whether the sample readers and meta rows are
        // still to be written.
        var version = await ScalarAsync(connection, "SELECT value FROM meta WHERE key = 'schema'", ct, tx);
        if (version is null)
        {
            // Sample readers 1 to 9; reader 7 may read every book and record the screen.
            for (var id = 1; id <= 9; id++)
            {
                // OR IGNORE leaves a user already stored under one of these ids unchanged.
                await ExecuteAsync(connection,
                    "INSERT OR IGNORE INTO users (user_info_id, name, recording, all_books) VALUES ($id, $name, $rec, $all)", ct, tx,
                    ("$id", id), ("$name", $"Reader {id}"), ("$rec", id == 7 ? 1 : 0), ("$all", id == 7 ? 1 : 0));
            }
            // Commits together with the tables and readers: a failure before the commit rolls them
            // back as well, and the next call starts again.
            await ExecuteAsync(connection, "INSERT INTO meta (key, value) VALUES ('schema', $v)", ct, tx, ("$v", SchemaVersion.ToString(CultureInfo.InvariantCulture)));
            await ExecuteAsync(connection, "INSERT INTO meta (key, value) VALUES ('generation', '0')", ct, tx);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// The "O" format in UTC has a fixed width, with seven fractional digits and +00:00 at the end,
    /// so comparing these texts as strings also orders them by time.
    /// </summary>
    private string Now() => time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads what Now writes, keeping the offset; text that isn't a date and time throws
    /// FormatException.
    /// </summary>
    private static DateTimeOffset ParseTime(string text) =>
        DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    /// <summary>
    /// The caller disposes the command. While a transaction is open on the connection, tx must be
    /// that transaction, or the provider refuses to execute.
    /// </summary>
    internal static SqliteCommand Command(SqliteConnection connection, string sql, SqliteTransaction? tx, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            // The provider rejects a parameter whose value is a plain null, so null is sent as
            // DBNull, which SQL sees as NULL.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }

    internal static async Task<int> ExecuteAsync(SqliteConnection connection, string sql, CancellationToken ct, SqliteTransaction? tx = null, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, sql, tx, parameters);
        return await command.ExecuteNonQueryAsync(ct);
    }

    internal static async Task<object?> ScalarAsync(SqliteConnection connection, string sql, CancellationToken ct, SqliteTransaction? tx = null, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, sql, tx, parameters);
        var value = await command.ExecuteScalarAsync(ct);
        // Null therefore means either no row or a NULL in the first column; callers can't tell the
        // two apart.
        return value is DBNull ? null : value;
    }
}
