/*
 * Drives the server through its command line entry point, inside the test process, and checks exit
 * codes, printed text and what is then served. The first test runs a whole server on a free port,
 * learns its address from the output through a watching writer, and stops it with a cancellation
 * token. The publish test shares one data folder between a command that fills it and a server
 * started on it afterwards.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace PageLens.Server.Tests;

public sealed partial class CommandLineTests
{
    /// <summary>Hands over the first line matching a pattern as soon as it is written.</summary>
    private sealed class WatchingWriter(Regex pattern) : StringWriter
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// server's own WriteLine call.
        /// </summary>
        public TaskCompletionSource<Match> Seen { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            // TrySetResult keeps the first match, and a later matching line is ignored instead of
            // throwing.
            if (value is not null && pattern.Match(value) is { Success: true } match)
            {
                Seen.TrySetResult(match);
            }
        }

        /// <summary>
        /// Routed through the synchronous override so that a line written either way is checked
        /// against the pattern.
        /// </summary>
        public override Task WriteLineAsync(string? value)
        {
            WriteLine(value);
            return Task.CompletedTask;
        }
    }

    [GeneratedRegex(@"API base:\s+(\S+)")]
    private static partial Regex ApiBaseLine();

    [Fact]
    public async Task The_standalone_server_seeds_serves_and_takes_the_partner_token_from_the_environment()
    {
        using var temp = new TempDirectory();
        var library = new TestLibrary(temp.Sub("library"));
        var output = new WatchingWriter(ApiBaseLine());
        using var stop = new CancellationTokenSource();
        // The double underscore is how .NET configuration spells a section separator in an
        // environment variable.
        const string variable = "PAGELENS_SERVER_Partner__AccessToken";
        Environment.SetEnvironmentVariable(variable, "token-from-environment");
        Task<int> run;
        try
        {
            // Port 0 lets the system pick a free port, so the real address is known only once the
            // server prints it.
            run = ServerCommandLine.RunAsync(["--urls", "http://127.0.0.1:0", "--data", temp.Sub("data"), "--seed", library.Dir], output, TextWriter.Null, stop.Token);
            // The time limit turns a server that never prints the line into a failure instead of a
            // hang.
            var api = new Uri((await output.Seen.Task.WaitAsync(TimeSpan.FromMinutes(1))).Groups[1].Value);
            // The variable belongs to the whole process, so it is cleared as soon as the server is
            // up; the login below still has to accept the token.
            Environment.SetEnvironmentVariable(variable, null);

            using var http = new HttpClient { BaseAddress = api };
            var answer = await http.GetStringAsync("userInfo/getUserPermission?userInfoId=7");
            Assert.Contains("\"bookIdList\":[1001,1002,2081503]", answer);

            // The leading slash replaces the API base's path and keeps only its host and port.
            using var login = new HttpRequestMessage(HttpMethod.Post, new Uri(api, "/open/fu/userauth/login"))
            {
                Content = new StringContent("""{"type":"1","fieldValue":"x","password":"y"}""", System.Text.Encoding.UTF8, "application/json"),
            };
            login.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "token-from-environment");
            using var response = await http.SendAsync(login);
            Assert.Equal(200, (int)response.StatusCode);
            Assert.DoesNotContain("token-from-environment", output.ToString());
        }
        finally
        {
            // Repeated here for the case where startup failed before the first clearing.
            // Cancelling in the same block stops the server even when an assertion throws.
            Environment.SetEnvironmentVariable(variable, null);
            await stop.CancelAsync();
        }
        // Cancellation must end the run normally with exit code 0, and waiting for it lets the
        // server finish before the temporary folder is removed.
        Assert.Equal(0, await run);
    }

    [Fact]
    public async Task Help_lists_the_commands()
    {
        var output = new StringWriter();
        Assert.Equal(0, await ServerCommandLine.RunAsync(["--help"], output, TextWriter.Null));
        Assert.Contains("publish LIBRARY_DIR", output.ToString());
    }

    [Fact]
    public async Task The_publish_command_imports_into_a_data_folder_that_a_later_start_serves()
    {
        using var temp = new TempDirectory();
        var lib = new TestLibrary(temp.Sub("library"));
        var data = temp.Sub("data");
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, await ServerCommandLine.RunAsync(["publish", lib.Dir, "--data", data], output, error));
        Assert.Contains("book 1001 xiaoxiong", output.ToString());

        ((JsonObject)lib.BookNode(1001)["bundles"]![0]!)["sha256"] = new string('0', 64);
        // Only the manifest changes, so the hash it lists for the first bundle of book 1001 no
        // longer matches the file.
        await File.WriteAllTextAsync(Path.Combine(lib.Dir, "library.json"), lib.Manifest.ToJsonString());
        Assert.Equal(1, await ServerCommandLine.RunAsync(["publish", lib.Dir, "--data", data], output, error));
        Assert.Contains("publish refused", error.ToString());
        // Exit code 2 marks a wrong command line, here a missing library folder, as opposed to 1
        // for a refused library.
        Assert.Equal(2, await ServerCommandLine.RunAsync(["publish"], output, error));

        await using var server = await ReferenceServer.StartAsync(new ServerOptions { DataDirectory = data });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // The content comes from the first publish, which shows that the refused one left it in
        // place.
        Assert.Equal("xiaoxiong-bundle-2", await http.GetStringAsync("Android/StreamingAssets/xiaoxiong/xiaoxiong2.bundle"));
    }
}
