/*
 * Creates a throwaway database cluster with initdb, runs it through pg_ctl and gives tests a
 * connection string for it. StartAsync finds the tools, prepares the folder and starts the server;
 * a test may then call StopServerAsync and StartServerAsync in turn. Data folder, port and
 * password stay the same across restarts, so the connection string remains valid. The commands end
 * in RunAsync, which turns a non-zero exit code into an exception.
 */
using System.Diagnostics;

namespace PageLens.Server.Tests;

/// <summary>
/// A PostgreSQL server of the test's own (Debian's package), in a temporary folder on a free loopback port,
/// so that the test may stop and start it. Run as the package's unprivileged user when the tests run as root.
/// </summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    private readonly TempDirectory folder = new();
    private readonly string bin;
    private readonly bool asPostgres;

    private PostgresCluster(string bin, int port, string password)
    {
        this.bin = bin;
        Port = port;
        // initdb and pg_ctl refuse to run as root, so under root they are run through the postgres
        // account.
        asPostgres = Environment.UserName == "root";
        ConnectionString = $"Host=127.0.0.1;Port={port};Username=pagelens;Password={password};Database=postgres";
    }

    public int Port { get; }

    public string ConnectionString { get; }

    private string Data => folder.Sub("data");

    /// <summary>
    /// A folder named in the environment wins if it holds initdb; otherwise the highest installed
    /// version is taken. Null means that nothing was found, and StartAsync then skips the test.
    /// </summary>
    private static string? FindBin()
    {
        var given = Environment.GetEnvironmentVariable("PAGELENS_TEST_POSTGRES_BIN");
        if (!string.IsNullOrEmpty(given) && File.Exists(Path.Combine(given, "initdb")))
        {
            return given;
        }
        const string root = "/usr/lib/postgresql";
        // The version is the name of the folder above bin. Compared as numbers, 15 ranks above 9,
        // which text order would reverse; a name that is no whole number, such as 9.6, counts as
        // 0.
        return Directory.Exists(root)
            ? Directory.GetDirectories(root).Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb")))
                .OrderBy(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0).LastOrDefault()
            : null;
    }

    public static async Task<PostgresCluster> StartAsync()
    {
        var bin = FindBin();
        Skip.If(bin is null, "skipped: PostgreSQL is not installed (apt-get install postgresql)");
        var password = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));
        var cluster = new PostgresCluster(bin!, ServerProcess.FreePort(), password);
        try
        {
            await File.WriteAllTextAsync(cluster.folder.Sub("pw"), password + "\n");
            if (cluster.asPostgres)
            {
                // Runs after the password file is written, so that the file changes owner too, and
                // before initdb, which must create the data folder as postgres.
                await RunAsync("chown", ["-R", "postgres", cluster.folder.Path]);
            }
            await cluster.RunAsPostgresAsync("initdb", ["-D", cluster.Data, "-U", "pagelens", "--pwfile=" + cluster.folder.Sub("pw"), "--auth=scram-sha-256", "-E", "UTF8"]);
            await cluster.StartServerAsync();
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// The -w switch makes pg_ctl return only when the server is ready, or fail after 60 seconds.
    /// The -k option puts the Unix socket into the temporary folder, so no system directory has to
    /// be writable.
    /// </summary>
    public Task StartServerAsync() => RunAsPostgresAsync("pg_ctl",
        ["-D", Data, "-l", folder.Sub("server.log"), "-w", "-t", "60", "-s", "-o", $"-c listen_addresses=127.0.0.1 -p {Port} -k {folder.Path}", "start"]);

    /// <summary>Stops at once, as a crash or a power cut would; committed transactions survive.</summary>
    public Task StopServerAsync() => RunAsPostgresAsync("pg_ctl", ["-D", Data, "-m", "immediate", "-s", "stop"]);

    private Task RunAsPostgresAsync(string tool, string[] args) =>
        asPostgres ? RunAsync("runuser", ["-u", "postgres", "--", Path.Combine(bin, tool), .. args]) : RunAsync(Path.Combine(bin, tool), args);

    private static async Task RunAsync(string file, string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        using var process = Process.Start(info)!;
        // Both reads start before the wait: a tool that fills an unread pipe would block and not
        // exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // Longer than the 60 seconds given to pg_ctl, so that its own failure report comes first.
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(90));
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed: {await output}{await error}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // The pid file is gone after a stop, so a cluster the test has already stopped is not
            // stopped again. A failing stop is swallowed below so that the folder is still
            // removed.
            if (File.Exists(Path.Combine(Data, "postmaster.pid")))
            {
                await StopServerAsync();
            }
        }
        catch (InvalidOperationException)
        {
        }
        folder.Dispose();
    }
}
