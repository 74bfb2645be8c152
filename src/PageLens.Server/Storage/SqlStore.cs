using System.Data;
using System.Data.Common;
using System.Globalization;

namespace PageLens.Server.Storage;

/// <summary>
/// The statements both databases share. Every statement is parameterised; a connection is opened
/// per operation and pooled by the provider, so a store is safe to share between requests. What
/// differs (schema types, locks, change notices) is left to the subclass.
/// </summary>
internal abstract partial class SqlStore : IServerStore
{
    private readonly TimeProvider time;

    protected SqlStore(TimeProvider time)
    {
        this.time = time;
    }

    /// <summary>Schema steps in order; step N brings the schema to version N+1. Never edit a released step: add one.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    public abstract bool IsUnavailable(Exception error);

    public abstract Task<IAsyncDisposable> LockPublishingAsync(CancellationToken ct = default);

    public abstract Task WaitForChangeAsync(TimeSpan longest, CancellationToken ct = default);

    public abstract ValueTask DisposeAsync();

    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>A transaction that reads one consistent snapshot.</summary>
    protected abstract Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct);

    /// <summary>A transaction that writes; it holds off other writers that take <paramref name="lockKey"/> until it ends.</summary>
    protected abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, long lockKey, CancellationToken ct);

    /// <summary>Tells other instances, once <paramref name="tx"/> commits, that the catalogue changed.</summary>
    protected abstract Task NotifyChangeAsync(DbConnection connection, DbTransaction tx, CancellationToken ct);

    protected const long SchemaLock = 0x50474c0001;
    protected const long MemberLock = 0x50474c0002;
    protected const long CatalogueLock = 0x50474c0003;

    public virtual async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, SchemaLock, ct);
        await ExecuteAsync(connection, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at TEXT NOT NULL)", ct, tx);
        var applied = Convert.ToInt32(await ScalarAsync(connection, "SELECT coalesce(max(version), 0) FROM schema_migrations", ct, tx), CultureInfo.InvariantCulture);
        if (applied > Migrations.Count)
        {
            throw new InvalidOperationException($"the database has schema version {applied}; this server knows versions up to {Migrations.Count}");
        }
        for (var version = applied + 1; version <= Migrations.Count; version++)
        {
            await ExecuteAsync(connection, Migrations[version - 1], ct, tx);
            if (version == 1)
            {
                await SeedAsync(connection, tx, ct);
            }
            await ExecuteAsync(connection, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @at)", ct, tx, ("@v", version), ("@at", Now()));
        }
        await tx.CommitAsync(ct);
    }

    private static async Task SeedAsync(DbConnection connection, DbTransaction tx, CancellationToken ct)
    {
        // Sample readers 1 to 9; reader 7 may read every book and record the screen.
        for (var id = 1; id <= 9; id++)
        {
            await ExecuteAsync(connection,
                "INSERT INTO users (user_info_id, name, recording, all_books) VALUES (@id, @name, @rec, @all) ON CONFLICT DO NOTHING", ct, tx,
                ("@id", id), ("@name", $"Reader {id}"), ("@rec", id == 7 ? 1 : 0), ("@all", id == 7 ? 1 : 0));
        }
        await ExecuteAsync(connection, "INSERT INTO meta (key, value) VALUES ('generation', '0') ON CONFLICT DO NOTHING", ct, tx);
    }

    protected string Now() => time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    protected static DateTimeOffset ParseTime(string text) =>
        DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    // Column widths differ between the databases (INTEGER is 64-bit in one, 32-bit in the other).
    protected static int Int(DbDataReader reader, int ordinal) => Convert.ToInt32(reader.GetValue(ordinal), CultureInfo.InvariantCulture);

    protected static long Long(DbDataReader reader, int ordinal) => Convert.ToInt64(reader.GetValue(ordinal), CultureInfo.InvariantCulture);

    protected static DbCommand Command(DbConnection connection, string sql, DbTransaction? tx, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            if (value is null)
            {
                // An untyped null leaves some databases unable to pick the parameter's type.
                parameter.DbType = DbType.String;
            }
            command.Parameters.Add(parameter);
        }
        return command;
    }

    protected static async Task<int> ExecuteAsync(DbConnection connection, string sql, CancellationToken ct, DbTransaction? tx = null, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, sql, tx, parameters);
        return await command.ExecuteNonQueryAsync(ct);
    }

    protected static async Task<object?> ScalarAsync(DbConnection connection, string sql, CancellationToken ct, DbTransaction? tx = null, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, sql, tx, parameters);
        var value = await command.ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }
}
