/*
 * Measures how request rates change when a second server instance and nginx are added, with all
 * processes on this machine. RunAsync publishes one generated library to SQLite and to a temporary
 * PostgreSQL database, starts three servers and two nginx fronts, and runs each case through
 * ServerLoad.Load. Cases are kept in a flat list, and the summary finds their results by position,
 * so the order in which they are added must not change. The start methods put each process in a
 * shared list before they wait for its port, so the finally block can stop it even when startup
 * fails.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Npgsql;

namespace PageLens.Benchmarks.Server;

/// <summary>
/// The server past one machine, all on loopback in one run: API requests per second of two instances behind
/// nginx on PostgreSQL against one instance on SQLite and one on PostgreSQL, and content through nginx against
/// Kestrel. Needs nginx and a PostgreSQL server named by PAGELENS_TEST_POSTGRES (scripts/with-postgres.sh).
/// <code>scripts/with-postgres.sh dotnet run -c Release --project bench/PageLens.Benchmarks -- scale-out [--seconds 5] [--connections 64] [--rounds 2] [--client wrk|dotnet]</code>
/// </summary>
public static class ScaleOut
{
    private const string Nginx = "/usr/sbin/nginx";

    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(string[] args)
    {
        var seconds = ServerLoad.Option(args, "--seconds", 5);
        var connections = ServerLoad.Option(args, "--connections", 64);
        var rounds = ServerLoad.Option(args, "--rounds", 2);
        // An explicit --client wins; otherwise wrk is used if installed, and the dotnet client if
        // not.
        var client = ServerLoad.OptionText(args, "--client") ?? (File.Exists("/usr/bin/wrk") ? "wrk" : "dotnet");
        var admin = Environment.GetEnvironmentVariable("PAGELENS_TEST_POSTGRES");
        // Checked before anything is created, so this exit has nothing to clean up.
        if (string.IsNullOrEmpty(admin) || !File.Exists(Nginx))
        {
            Console.Error.WriteLine("needs nginx and PAGELENS_TEST_POSTGRES: run it as scripts/with-postgres.sh dotnet run ... -- scale-out");
            return 2;
        }

        var root = Path.Combine(Path.GetTempPath(), "pagelens-scale-out-" + Guid.NewGuid().ToString("N"));
        // A Guid in N format is only lowercase hex digits, so the name can stand unquoted in the
        // SQL below, where PostgreSQL would fold capitals to lower case.
        var database = "pagelens_bench_" + Guid.NewGuid().ToString("N");
        var postgres = new NpgsqlConnectionStringBuilder(admin) { Database = database, MaxPoolSize = 100 }.ConnectionString;
        var processes = new List<Process>();
        try
        {
            var library = Path.Combine(root, "library");
            ServerLoad.BuildLibrary(library);
            // Sent over the admin connection because the new database does not exist yet to
            // connect to.
            await AdminAsync(admin, $"CREATE DATABASE {database}");

            Publish(library, Path.Combine(root, "sqlite"), null);
            // Both PostgreSQL instances use this data folder and the same database, so one publish
            // serves the two.
            Publish(library, Path.Combine(root, "shared"), postgres);
            var sqlite = await StartServerAsync(Path.Combine(root, "sqlite"), null, processes);
            var pgOne = await StartServerAsync(Path.Combine(root, "shared"), postgres, processes);
            var pgTwo = await StartServerAsync(Path.Combine(root, "shared"), postgres, processes);
            var front = await StartNginxAsync(Path.Combine(root, "nginx"), [pgOne, pgTwo], processes);
            // A front with a single upstream shows what nginx itself costs, apart from what the
            // second instance brings.
            var frontOfOne = await StartNginxAsync(Path.Combine(root, "nginx-one"), [pgOne], processes);

            var bodies = new Dictionary<string, string>
            {
                ["book/getArBook"] = """{"pageNum":1,"pageSize":1,"requestObject":{"bookId":"1001"}}""",
                ["myUserArticleScore/getBookScore"] = """{"userInfoId":7,"bookId":1001}""",
                ["myUserArticleScore/addArticleScore"] = """{"userInfoId":7,"bookId":1001,"articleId":3,"score":2}""",
            };
            // The summary relies on this order and on there being four entries: SQLite,
            // PostgreSQL, one behind nginx, two behind nginx.
            var targets = new (string Name, int Port)[]
            {
                ("1 instance, SQLite", sqlite), ("1 instance, PostgreSQL", pgOne), ("1 instance, PostgreSQL, nginx", frontOfOne), ("2 instances, PostgreSQL, nginx", front),
            };
            Console.WriteLine($"client {client}, {connections} connections, {seconds} s per run, {rounds} rounds, {Environment.ProcessorCount} cores");

            var cases = new List<(string Name, string Url, string? Body)>();
            foreach (var (path, body) in bodies)
            {
                // The slash would make a subfolder, so book/getArBook becomes book_getArBook.json.
                // The load client is given the path of the body, not its text.
                var file = Path.Combine(root, path.Replace('/', '_') + ".json");
                await File.WriteAllTextAsync(file, body);
                cases.AddRange(targets.Select(t => ($"POST {path,-36} {t.Name}", $"http://127.0.0.1:{t.Port}/api/{path}", (string?)file)));
            }
            const string bundle = "Android/StreamingAssets/bench/bench1.bundle";
            // These two must stay the last cases, Kestrel before nginx, because the summary reads
            // them from the end of the array.
            cases.Add(($"GET 5 MB bundle {"",-32} Kestrel (1 instance)", $"http://127.0.0.1:{pgOne}/{bundle}", null));
            cases.Add(($"GET 5 MB bundle {"",-32} nginx cache", $"http://127.0.0.1:{front}/{bundle}", null));

            var best = new double[cases.Count];
            // Each round goes through all cases before any is repeated, so a slow spell of the
            // machine is less likely to hit every run of one case.
            for (var round = 0; round < rounds; round++)
            {
                for (var i = 0; i < cases.Count; i++)
                {
                    var rate = ServerLoad.Load(client, cases[i].Url, cases[i].Body, seconds, connections);
                    // Keeps the fastest round, which is the one least disturbed by other work:
                    // 900, then 1000 gives 1000.
                    best[i] = Math.Max(best[i], rate);
                    Console.WriteLine($"  round {round + 1}  {cases[i].Name,-80} {rate,10:F0} req/s");
                }
            }

            Console.WriteLine();
            for (var e = 0; e < bodies.Count; e++)
            {
                // Each body has four results in a row: body 1 reads indexes 4 to 7. Three bodies
                // fill 0 to 11, and the two bundle cases follow at 12 and 13.
                var (lite, pg, one, both) = (best[4 * e], best[4 * e + 1], best[4 * e + 2], best[4 * e + 3]);
                Console.WriteLine($"{bodies.Keys.ElementAt(e),-36} SQLite {lite,7:F0}  PostgreSQL {pg,7:F0}  1 behind nginx {one,7:F0}  2 behind nginx {both,7:F0} req/s;" +
                    $" 2 behind nginx to SQLite {both / lite:F2}, to 1 on PostgreSQL {both / pg:F2}, to 1 behind nginx {both / one:F2}");
            }
            var (kestrel, cached) = (best[^2], best[^1]);
            Console.WriteLine($"5 MB content: Kestrel {kestrel:F0} req/s, nginx cache {cached:F0} req/s, ratio {cached / kestrel:F2}");
            return 0;
        }
        finally
        {
            foreach (var process in processes)
            {
                try
                {
                    // The whole tree is killed because nginx runs its workers as child processes.
                    // An InvalidOperationException is passed over so that the remaining processes
                    // are still stopped and the database is still dropped.
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit();
                }
                catch (InvalidOperationException)
                {
                }
                process.Dispose();
            }
            // Idle pooled connections of this process are closed first; FORCE then ends any other
            // session on the database, which would block the drop. IF EXISTS covers a run that
            // failed before the database was created.
            NpgsqlConnection.ClearAllPools();
            await AdminAsync(admin, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
            try
            {
                // DirectoryNotFoundException is an IOException too, so a folder that was never
                // made does not hide the error that ended the run.
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task AdminAsync(string admin, string sql)
    {
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Builds the command line for both publishing and serving. The connection string goes in
    /// through the environment; with null no variable is added.
    /// </summary>
    private static ProcessStartInfo ServerCommand(string[] args, string? postgres)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PageLens.Server.dll"));
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        if (postgres is not null)
        {
            info.Environment["PAGELENS_SERVER_Postgres"] = postgres;
        }
        return info;
    }

    private static void Publish(string library, string data, string? postgres)
    {
        // Runs to the end before returning, so a server started afterwards finds the published
        // library.
        using var process = Process.Start(ServerCommand(["publish", library, "--data", data], postgres))!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("publish failed: " + output);
        }
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick an unused port. The listener is closed on return, so the
        // process to be started can bind that number.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static async Task<int> StartServerAsync(string data, string? postgres, List<Process> processes)
    {
        var port = FreePort();
        var process = Process.Start(ServerCommand(["--urls", $"http://127.0.0.1:{port}", "--data", data], postgres))!;
        // Added before the wait below, so a server that never starts listening is still killed by
        // the finally block in RunAsync.
        processes.Add(process);
        // The empty handlers discard the output, but it has to be read: a server whose pipe is
        // full would block on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        await WaitForAsync(port, process);
        return port;
    }

    private static async Task<int> StartNginxAsync(string folder, int[] upstreams, List<Process> processes)
    {
        // nginx makes the body and proxy folders below temp itself, but their parent must exist.
        Directory.CreateDirectory(Path.Combine(folder, "cache"));
        Directory.CreateDirectory(Path.Combine(folder, "temp"));
        if (OperatingSystem.IsLinux())
        {
            // Workers of an nginx started as root run as nobody.
            File.SetUnixFileMode(Path.Combine(folder, "cache"), (UnixFileMode)0x1FF);
            // 0x1FF is octal 777, which lets any user write here.
            File.SetUnixFileMode(Path.Combine(folder, "temp"), (UnixFileMode)0x1FF);
        }
        // Each front gets its own port and folder, so the two nginx processes share neither a
        // cache nor a pid file.
        var port = FreePort();
        var locations = LocationsFile();
        // One line for each instance. A single failed attempt takes an instance out of the
        // rotation for five seconds, as long as there is another to use.
        var servers = string.Concat(upstreams.Select(p => $"        server 127.0.0.1:{p} max_fails=1 fail_timeout=5s;\n"));
        // With daemon off nginx stays in the foreground, so the Process object is the master
        // itself and killing it works. Doubled braces in the interpolated strings come out as
        // single ones; the plain string for events and http needs no doubling.
        var config = new StringBuilder()
            .Append(CultureInfo.InvariantCulture, $"daemon off;\nworker_processes 4;\npid {folder}/nginx.pid;\nerror_log {folder}/error.log warn;\n")
            .Append("events { worker_connections 4096; }\nhttp {\n    access_log off;\n")
            .Append(CultureInfo.InvariantCulture, $"    client_body_temp_path {folder}/temp/body;\n    proxy_temp_path {folder}/temp/proxy;\n")
            .Append(CultureInfo.InvariantCulture, $"    fastcgi_temp_path {folder}/temp/fastcgi;\n    uwsgi_temp_path {folder}/temp/uwsgi;\n    scgi_temp_path {folder}/temp/scgi;\n")
            .Append(CultureInfo.InvariantCulture, $"    upstream pagelens_api {{\n{servers}        keepalive 64;\n    }}\n")
            .Append(CultureInfo.InvariantCulture, $"    proxy_cache_path {folder}/cache levels=1:2 keys_zone=pagelens_content:16m max_size=1g inactive=1d use_temp_path=off;\n")
            .Append(CultureInfo.InvariantCulture, $"    server {{\n        listen 127.0.0.1:{port};\n        include {locations};\n    }}\n}}\n")
            .ToString();
        await File.WriteAllTextAsync(Path.Combine(folder, "nginx.conf"), config);
        var info = new ProcessStartInfo(Nginx) { UseShellExecute = false, RedirectStandardError = true };
        // The prefix sends nginx's relative paths to this folder instead of the installed one.
        foreach (var arg in new[] { "-p", folder, "-c", Path.Combine(folder, "nginx.conf") })
        {
            info.ArgumentList.Add(arg);
        }
        var process = Process.Start(info)!;
        processes.Add(process);
        await WaitForAsync(port, process);
        return port;
    }

    private static string LocationsFile()
    {
        // Searches upwards from the current folder first and then from the program's folder, and
        // the first match wins. From /a/b it tries /a/b, /a and /.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "deploy", "nginx", "pagelens-locations.conf");
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        throw new FileNotFoundException("deploy/nginx/pagelens-locations.conf not found");
    }

    private static async Task WaitForAsync(int port, Process process)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            // Checked before each attempt, so a process that ends early is reported at once and
            // not after the full minute.
            if (process.HasExited)
            {
                throw new InvalidOperationException($"{process.StartInfo.FileName} ended before it listened on {port}");
            }
            try
            {
                // A connection that opens is proof enough that the port is served; the probe is
                // closed again without sending anything.
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                // Reached only while the deadline lies ahead. After that the filter no longer
                // matches, and the SocketException goes to the caller.
                await Task.Delay(50);
            }
        }
    }
}
