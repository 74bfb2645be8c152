/*
 * Turns the command line into either a running server or a single publish, and gives the process
 * exit code: 0 when done, 1 for a refused publish, 2 for wrong usage or a library refused at
 * start. RunAsync deals with help, takes the publish words off the arguments, then builds one
 * configuration that both paths share. The publish path works on the store directly with no web
 * host. The server path starts a RunningServer, prints its addresses and waits for shutdown.
 */
using Microsoft.Extensions.Configuration;
using PageLens.Server.Library;
using PageLens.Server.Storage;

namespace PageLens.Server;

/// <summary>
/// The standalone server's command line.
/// <code>
/// pagelens-server [--urls http://127.0.0.1:5080] [--data DIR] [--seed LIBRARY_DIR] [--content-base-url URL]
/// pagelens-server publish LIBRARY_DIR [--data DIR]
/// </code>
/// Settings may also come from appsettings.json beside the executable and from PAGELENS_SERVER_* environment
/// variables (PAGELENS_SERVER_Partner__AccessToken for the partner token, which has no command-line switch so
/// that it never shows in a process list).
/// </summary>
public static class ServerCommandLine
{
    /// <summary>
    /// Each value must match a key that RunAsync reads from the configuration: "--data D" is read
    /// back as config["DataDirectory"].
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--urls"] = "Urls",
        ["--data"] = "DataDirectory",
        ["--seed"] = "SeedLibrary",
        ["--content-base-url"] = "ContentBaseUrl",
    };

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken ct = default)
    {
        if (args is ["--help" or "-h" or "help", ..])
        {
            await output.WriteLineAsync("""
                pagelens-server [--urls URLS] [--data DIR] [--seed LIBRARY_DIR] [--content-base-url URL]
                pagelens-server publish LIBRARY_DIR [--data DIR]
                Partner login token: PAGELENS_SERVER_Partner__AccessToken (or Partner:AccessToken in appsettings.json).
                PostgreSQL instead of the SQLite file: PAGELENS_SERVER_Postgres (or Postgres in appsettings.json), an Npgsql connection string.
                """);
            return 0;
        }

        var publish = args is ["publish", ..];
        string? libraryDir = null;
        if (publish)
        {
            // A second word starting with "--" means the folder was left out; without this check,
            // "publish --data D" would take "--data" as the library folder.
            if (args.Length < 2 || args[1].StartsWith("--", StringComparison.Ordinal))
            {
                await error.WriteLineAsync("usage: pagelens-server publish LIBRARY_DIR [--data DIR]");
                return 2;
            }
            libraryDir = args[1];
            // Leaves just the switches for the configuration parser: "publish LIB --data D"
            // becomes "--data D".
            args = args[2..];
        }

        IConfiguration config;
        try
        {
            // Later sources win: a switch beats an environment variable, which beats the JSON
            // file. In variable names "__" stands for ":", which is how Partner__AccessToken is
            // read as Partner:AccessToken.
            config = new ConfigurationBuilder()
                .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
                .AddEnvironmentVariables("PAGELENS_SERVER_")
                .AddCommandLine(args, Switches)
                .Build();
        }
        catch (FormatException e)
        {
            // A single-dash switch with no mapping, such as "-x=1", ends here as a usage error.
            await error.WriteLineAsync(e.Message);
            return 2;
        }

        // Worked out before the paths split, so that server and publish command use the same
        // folder by default. The Create option matters: without it a missing system folder comes
        // back as an empty string, and the path would become relative to the working folder.
        var dataDirectory = config["DataDirectory"] ?? Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "PageLens", "server");

        if (publish)
        {
            return await PublishAsync(libraryDir!, dataDirectory, config["Postgres"], output, error, ct);
        }

        // Unreadable settings fall back rather than stop the start: a partner id that is not a
        // number becomes 0, accounts lacking a name or password are dropped, and a recording flag
        // that does not parse counts as false.
        var options = new ServerOptions
        {
            DataDirectory = dataDirectory,
            PostgresConnectionString = config["Postgres"],
            SeedLibrary = config["SeedLibrary"] ?? FindSampleLibrary(),
            Urls = config["Urls"] ?? "http://127.0.0.1:5080",
            ContentBaseUrl = config["ContentBaseUrl"],
            PartnerAccessToken = config["Partner:AccessToken"],
            PartnerAccounts = config.GetSection("Partner:Accounts").GetChildren()
                .Select(a => new PartnerAccount(a["Account"] ?? "", a["Password"] ?? "",
                    int.TryParse(a["PartnerUserId"], out var p) ? p : 0, int.TryParse(a["UserInfoId"], out var u) ? u : 0, a["Name"]))
                .Where(a => a.Account.Length > 0 && a.Password.Length > 0)
                .ToList(),
            AnonymousRecordingScreenPermission = bool.TryParse(config["AnonymousRecordingScreenPermission"], out var anonymous) && anonymous,
            ConsoleLog = true,
        };
        RunningServer started;
        try
        {
            started = await ReferenceServer.StartAsync(options, ct);
        }
        catch (LibraryException e)
        {
            await error.WriteLineAsync("pagelens-server: " + e.Message);
            return 2;
        }

        // Disposal at the end of the method stops the watcher and the host and closes the store,
        // also when the wait below throws.
        await using var server = started;
        await output.WriteLineAsync($"PageLens reference server on {server.BaseAddress} (data: {Path.GetFullPath(dataDirectory)})");
        await output.WriteLineAsync($"  API base:      {server.ApiBaseUrl}");
        await output.WriteLineAsync($"  content base:  {server.ContentBaseUrl}");
        // Tests the configured token, not the server's own property, since that one holds a random
        // token when none was set.
        await output.WriteLineAsync(options.PartnerAccessToken is null
            ? "  partner login: no access token configured (Partner:AccessToken), every partner login is refused"
            : $"  partner login: {server.PartnerBaseAddress}/open/fu/userauth/login");
        await server.WaitForShutdownAsync(ct);
        return 0;
    }

    private static async Task<int> PublishAsync(string libraryDir, string dataDirectory, string? postgres, TextWriter output, TextWriter error, CancellationToken ct)
    {
        // No request is answered here, so the partner token is never checked; the context just
        // needs some text to hash.
        var context = new ServerContext(new ServerOptions { DataDirectory = dataDirectory, PostgresConnectionString = postgres }, "unused");
        try
        {
            // The publish command may be the first thing ever run on this data folder, so the
            // schema has to be brought up to date before publishing.
            await context.Store.InitializeAsync(ct);
            var result = await context.Publisher.PublishAsync(libraryDir, ct);
            foreach (var book in result.Books)
            {
                await output.WriteLineAsync(
                    $"book {book.BookId} {book.BookWord}: dataset {book.IdentificationVersion}{(book.IdentificationChanged ? " (new)" : "")}, " +
                    $"bundles {book.ResourceVersion}{(book.ResourceChanged ? " (new)" : "")}");
            }
            await output.WriteLineAsync($"cover dataset {result.CoverVersion}{(result.CoverChanged ? " (new)" : "")}; {result.FilesCopied} files copied");
            return 0;
        }
        catch (LibraryException e)
        {
            await error.WriteLineAsync($"publish refused: {e.Message}");
            return 1;
        }
        finally
        {
            // The context does not dispose its store, so it is done here, on success, refusal and
            // cancellation alike.
            await context.Store.DisposeAsync();
        }
    }

    /// <summary>samples/library of the source tree, looked for above the working folder and above the executable.</summary>
    private static string? FindSampleLibrary()
    {
        // The working folder is tried first, so a sample library above it wins over one above the
        // executable.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            // Climbs to the root, whose Parent is null. From /a/b it tries /a/b/samples/library,
            // /a/samples/library, then /samples/library.
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "samples", "library");
                // A folder counts only when it holds the manifest; a bare samples/library is
                // passed over and the climb goes on.
                if (File.Exists(Path.Combine(candidate, LibraryManifest.FileName)))
                {
                    return candidate;
                }
            }
        }
        // Null leaves the server without a seed library.
        return null;
    }
}
