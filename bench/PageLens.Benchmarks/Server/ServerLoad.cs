/*
 * Measures how many requests per second the reference server answers, next to a bare Kestrel
 * static-file server, with both servers in this process and the load coming from a child process.
 * Run either acts as that child or starts the measurement, which builds a temporary library,
 * starts both servers over it and saves one API answer as a static file. It then sends four cases
 * per round through Load, which starts wrk or this same program and reads the rate from its
 * output. The best rate of each case is kept by index and the summary compares them in pairs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using PageLens.Server;

namespace PageLens.Benchmarks.Server;

/// <summary>
/// Load on the reference server from a second process (wrk, or this program's own load client),
/// against a bare Kestrel static-file server over the same files in the same run.
/// <code>dotnet run -c Release --project bench/PageLens.Benchmarks -- server-load [--seconds 10] [--connections 32] [--rounds 2] [--client wrk|dotnet]</code>
/// </summary>
public static class ServerLoad
{
    public static int Run(string[] args)
    {
        // Load starts the child with "server-load load-client ...", while this pattern expects
        // "load-client" first, so the caller has to strip the leading command word before calling
        // Run.
        if (args is ["load-client", ..])
        {
            return LoadClient.Run(args[1..]);
        }

        return RunAsync(args).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(string[] args)
    {
        var seconds = Option(args, "--seconds", 10);
        var connections = Option(args, "--connections", 32);
        var rounds = Option(args, "--rounds", 2);
        // Without --client the choice depends on whether wrk exists at the path that Load starts.
        // Load compares the value with "wrk" and treats other text as the built-in client.
        var client = OptionText(args, "--client") ?? (File.Exists("/usr/bin/wrk") ? "wrk" : "dotnet");

        // The GUID gives each run its own directory, so runs at the same time don't share files
        // and the recursive delete at the end removes just this run's data.
        var root = Path.Combine(Path.GetTempPath(), "pagelens-server-load-" + Guid.NewGuid().ToString("N"));
        try
        {
            var library = Path.Combine(root, "library");
            BuildLibrary(library);
            // Both servers are declared inside the try block, so they are disposed when it ends,
            // before the finally block deletes the directory they serve from.
            await using var server = await ReferenceServer.StartAsync(new ServerOptions { DataDirectory = Path.Combine(root, "data"), SeedLibrary = library });
            var arBookBody = """{"pageNum":1,"pageSize":1,"requestObject":{"bookId":"1001","bookSeriesId":null,"seriesBookletId":null}}""";

            // The bare server gets the same files and, for the API comparison, the answer as a static file.
            var contentRoot = library;
            // The answer is fetched once from the running reference server and stored in the
            // library folder. This has to happen before the fourth case runs, since that case
            // downloads getArBook.json.
            using (var http = new HttpClient())
            {
                using var posted = await http.PostAsync(new Uri(server.ApiBaseUrl, "book/getArBook"), new StringContent(arBookBody, Encoding.UTF8, "application/json"));
                await File.WriteAllBytesAsync(Path.Combine(contentRoot, "getArBook.json"), await posted.Content.ReadAsByteArrayAsync());
            }
            await using var bare = await StartBareAsync(contentRoot);
            // The bare server binds to port 0, so its real address is known after it has started.
            // The path appended here must equal RequestPath in StartBareAsync.
            var bareBase = bare.Urls.First().TrimEnd('/') + "/Android/StreamingAssets/";

            // The load client runs in another process and gets the request body as a file path.
            // The file lies beside the library folder, outside what the bare server serves.
            var bodyFile = Path.Combine(root, "getArBook.body.json");
            await File.WriteAllTextAsync(bodyFile, arBookBody);

            Console.WriteLine($"client {client}, {connections} connections, {seconds} s per run, {rounds} rounds, {Environment.ProcessorCount} cores");
            // The order matters: the summary divides case 0 by case 1 and case 2 by case 3. A case
            // added in between would shift those indices.
            var cases = new (string Name, string Url, string? Body)[]
            {
                ("reference  GET 5 MB bundle", server.ContentBaseUrl + "bench/bench1.bundle", null),
                ("bare       GET 5 MB bundle", bareBase + "bench/bench1.bundle", null),
                ("reference  POST book/getArBook", new Uri(server.ApiBaseUrl, "book/getArBook").ToString(), bodyFile),
                ("bare       GET same answer as a static file", bareBase + "getArBook.json", null),
            };
            var best = new double[cases.Length];
            for (var round = 0; round < rounds; round++)
            {
                // The cases take turns within each round, so a slow spell of the machine spreads
                // over them instead of falling on one case's runs.
                for (var i = 0; i < cases.Length; i++)
                {
                    var rate = Load(client, cases[i].Url, cases[i].Body, seconds, connections);
                    best[i] = Math.Max(best[i], rate);
                    Console.WriteLine($"  round {round + 1}  {cases[i].Name,-46} {rate,10:F0} req/s");
                }
            }
            Console.WriteLine();
            // One request moves 5 MB, so the rate times 5 / 1024 gives GB/s: 400 req/s is 1.95
            // GB/s. The 5 must follow the size of the bundle made in BuildLibrary.
            Console.WriteLine($"5 MB download:  reference {best[0]:F0} req/s ({best[0] * 5 / 1024:F2} GB/s), bare {best[1]:F0} req/s, ratio {best[0] / best[1]:F2}");
            Console.WriteLine($"book/getArBook: reference {best[2]:F0} req/s, bare static answer {best[3]:F0} req/s, ratio {best[2] / best[3]:F2}");
            return 0;
        }
        finally
        {
            // An IOException, such as from a file still in use, leaves the directory behind
            // without changing the outcome of the run. Other exception types still propagate.
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Runs one load process to its end and returns its requests per second, blocking the caller
    /// meanwhile. With wrk, a null bodyFile means a GET and a file means a POST of its content.
    /// </summary>
    internal static double Load(string client, string url, string? bodyFile, int seconds, int connections)
    {
        ProcessStartInfo start;
        if (client == "wrk")
        {
            start = new ProcessStartInfo("/usr/bin/wrk") { RedirectStandardOutput = true, RedirectStandardError = true };
            // wrk refuses to run with fewer connections than threads, hence the minimum: 2
            // connections give 2 threads, 32 give 4.
            foreach (var a in new[] { "-t", Math.Min(4, connections).ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture), "-d", $"{seconds}s" })
            {
                start.ArgumentList.Add(a);
            }

            // wrk takes a method, header and body through a Lua script. The long brackets [[ ]]
            // let the JSON keep its quotes unescaped, which holds as long as the body has no "]]"
            // in it.
            if (bodyFile is not null)
            {
                var script = bodyFile + ".lua";
                File.WriteAllText(script, $"wrk.method = \"POST\"\nwrk.headers[\"Content-Type\"] = \"application/json;charset=UTF-8\"\nwrk.body = [[{File.ReadAllText(bodyFile)}]]\n");
                start.ArgumentList.Add("-s");
                start.ArgumentList.Add(script);
            }
            start.ArgumentList.Add(url);
        }
        else
        {
            start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            {
                // Started as "dotnet PageLens.Benchmarks.dll": the client is the same assembly.
                start.ArgumentList.Add(typeof(ServerLoad).Assembly.Location);
            }
            // The arguments are positional, so their order must match what LoadClient.Run reads.
            // An argument can't be null, so an empty string stands for "no body".
            foreach (var a in new[] { "server-load", "load-client", url, seconds.ToString(CultureInfo.InvariantCulture), connections.ToString(CultureInfo.InvariantCulture), bodyFile ?? "" })
            {
                start.ArgumentList.Add(a);
            }
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // wrk prints its error lines before the rate, so they are echoed before the return below
        // ends the loop. The built-in client has to print a "Requests/sec:" line too.
        foreach (var line in output.Split('\n'))
        {
            var trimmed = line.Trim();
            if (trimmed.StartsWith("Non-2xx", StringComparison.Ordinal) || trimmed.StartsWith("Socket errors", StringComparison.Ordinal))
            {
                Console.WriteLine($"    {url}: {trimmed}");
            }

            if (trimmed.StartsWith("Requests/sec:", StringComparison.Ordinal))
            {
                // Parsing skips the blanks after the colon and expects a decimal point whatever
                // the system culture: "Requests/sec:  1234.50" gives 1234.5.
                return double.Parse(trimmed["Requests/sec:".Length..], CultureInfo.InvariantCulture);
            }
        }
        throw new InvalidOperationException($"load client gave no rate: {output} {errors}");
    }

    /// <summary>
    /// Starts the comparison server on a free loopback port chosen by the system. The caller owns
    /// the returned application and must dispose it.
    /// </summary>
    private static async Task<WebApplication> StartBareAsync(string contentRoot)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = contentRoot, EnvironmentName = "Production" });
        // Without providers no log lines are written per request, which would otherwise count
        // against the baseline.
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // The static-file middleware answers 404 for extensions it has no content type for, so
        // unknown types must be allowed for the .bundle download to work.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(contentRoot),
            RequestPath = "/Android/StreamingAssets",
            ServeUnknownFileTypes = true,
        });
        await app.StartAsync();
        return app;
    }

    /// <summary>A library with one book whose first bundle is 5 MB of noise.</summary>
    internal static void BuildLibrary(string dir)
    {
        // Writes the file and returns its manifest record from the same bytes, so size and hash
        // match what is on disk. The files therefore appear while the manifest below is being
        // built.
        JsonObject Entry(string relative, byte[] bytes)
        {
            var path = Path.Combine(dir, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            return new JsonObject { ["path"] = relative, ["size"] = bytes.Length, ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes)) };
        }
        // The fixed seed gives the same 5,242,880 bytes on every run, and noise leaves compression
        // nothing to gain.
        var big = new byte[5 * 1024 * 1024];
        new Random(5).NextBytes(big);
        var manifest = new JsonObject
        {
            ["format"] = 1,
            ["cover"] = new JsonObject { ["files"] = new JsonArray(Entry("cover/cover.xml", "<QCARConfig/>"u8.ToArray()), Entry("cover/cover.dat", [1, 2, 3])) },
            ["books"] = new JsonArray(new JsonObject
            {
                ["bookId"] = 1001,
                ["bookWord"] = "bench",
                ["title"] = "bench",
                ["coverTarget"] = "bench1001",
                ["series"] = null,
                ["coverPhoto"] = Entry("bench/cover.png", [1]),
                ["dataset"] = new JsonArray(Entry("bench/bench.xml", "<QCARConfig/>"u8.ToArray()), Entry("bench/bench.dat", [1, 2])),
                ["bundles"] = new JsonArray(Entry("bench/bench1.bundle", big), Entry("bench/bench2.bundle", [9])),
            }),
        };
        File.WriteAllText(Path.Combine(dir, "library.json"), manifest.ToJsonString());
    }

    /// <summary>
    /// A missing option gives the fallback, while a value that is not a whole number throws from
    /// int.Parse.
    /// </summary>
    internal static int Option(string[] args, string name, int fallback) =>
        OptionText(args, name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

    /// <summary>
    /// The value is the argument right after the name. A name in last place has no value and gives
    /// null, as if it were absent.
    /// </summary>
    internal static string? OptionText(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
