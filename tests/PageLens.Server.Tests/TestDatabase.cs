using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace PageLens.Server.Tests;

public enum Store
{
    Sqlite,
    Postgres,
}

/// <summary>
/// Where a test server keeps its data: the SQLite file of its data folder, or a fresh database of its own on the
/// PostgreSQL server named by PAGELENS_TEST_POSTGRES (test.sh starts a throw-away one and sets it).
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string Variable = "PAGELENS_TEST_POSTGRES";

    private readonly string? adminConnectionString;
    private readonly string? name;

    private TestDatabase(Store store, string dataDirectory, string? admin, string? name)
    {
        Store = store;
        DataDirectory = dataDirectory;
        adminConnectionString = admin;
        this.name = name;
        if (admin is not null && name is not null)
        {
            ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
        }
    }

    public Store Store { get; }

    public string DataDirectory { get; }

    /// <summary>The server's PostgreSQL connection string; null for SQLite.</summary>
    public string? ConnectionString { get; }

    /// <summary>How to reach the PostgreSQL server as its owner; skips the test when none was provided.</summary>
    public static string AdminConnectionString()
    {
        var admin = Environment.GetEnvironmentVariable(Variable);
        Skip.If(string.IsNullOrEmpty(admin), $"skipped: no PostgreSQL to test against ({Variable} is not set; ./test.sh starts one)");
        return admin!;
    }

    public static async Task<TestDatabase> CreateAsync(Store store, string dataDirectory)
    {
        if (store == Store.Sqlite)
        {
            return new TestDatabase(store, dataDirectory, null, null);
        }
        var admin = AdminConnectionString();
        var name = "pagelens_test_" + Guid.NewGuid().ToString("N");
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
        await command.ExecuteNonQueryAsync();
        return new TestDatabase(store, dataDirectory, admin, name);
    }

    /// <summary>A connection of the test's own to the server's database, to look at or spoil what it stored.</summary>
    public async Task<DbConnection> OpenAsync()
    {
        DbConnection connection = ConnectionString is null
            ? new SqliteConnection($"Data Source={Path.Combine(DataDirectory, "pagelens.db")};Pooling=False")
            : new NpgsqlConnection(ConnectionString + ";Pooling=false");
        await connection.OpenAsync();
        return connection;
    }

    public async Task<int> ExecuteAsync(string sql)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteNonQueryAsync();
    }

    public async Task<List<object[]>> QueryAsync(string sql)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<object[]>();
        while (await reader.ReadAsync())
        {
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }

    public async ValueTask DisposeAsync()
    {
        if (adminConnectionString is null)
        {
            return;
        }
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(adminConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }
}
