/*
 * Times a reading session from choosing a book to recognising its first page, through an
 * in-process server, the module and tracking on a rendered camera. Setup starts the server, picks
 * a book from its list and fills the warm data directory with one complete read. Cold and Warm
 * both run ReadToFirstPage and differ just in the directory they pass, while Curl downloads the
 * book's files as the baseline. The module keeps static state, so a read resets it before and
 * after, and two reads must not overlap. Cold also depends on FreshDevice giving it an empty
 * directory before each iteration.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using PageLens.Engine.Testing;
using PageLens.Module.api;
using PageLens.Module.ar;
using PageLens.Module.core;
using PageLens.Module.net;
using PageLens.Module.sync;
using PageLens.Server;
using PageLens.Tracking;
using PageLens.Tracking.Cameras;

namespace PageLens.Benchmarks.Reading;

/// <summary>
/// From choosing the single-bundle sample book to its first page recognised, with nothing on the device (cold) and
/// with the stored copy current (warm), against curl fetching the same dataset and bundle files from the same
/// server. Frames are stepped as fast as they come, so the figures are the module's own cost, not vsync's.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class ChooseToFirstPageBenchmarks
{
    /// <summary>
    /// The random part of the name keeps data left by another run from being taken for a stored
    /// copy.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pagelens-bench-reading-" + Guid.NewGuid().ToString("N"));
    private RunningServer _server = null!;
    private string _repo = null!;
    private string _book = null!;
    private string[] _files = [];
    private string _warmData = null!;
    private string _coldData = null!;

    [GlobalSetup]
    public void Setup()
    {
        _repo = FindRepo();
        _server = ReferenceServer.StartAsync(new ServerOptions
        {
            DataDirectory = Path.Combine(_root, "server"),
            SeedLibrary = Path.Combine(_repo, "samples/library"),
            AnonymousRecordingScreenPermission = true,
        }).GetAwaiter().GetResult();
        using var http = new HttpClient();
        var answer = http.PostAsJsonAsync(_server.ApiBaseUrl + "book/getBookList", new { pageNum = 1, pageSize = 0 }).GetAwaiter().GetResult();
        using var doc = JsonDocument.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        // Picks the first book whose first identification URL contains /xiaotu/, and throws if the
        // library has none.
        var book = doc.RootElement.GetProperty("data").GetProperty("list").EnumerateArray()
            .First(b => b.GetProperty("identificationUrlList")[0].GetString()!.Contains("/xiaotu/", StringComparison.Ordinal));
        // Kept as JSON text because the module receives the book as a message string. The string
        // also stays valid after doc is disposed.
        _book = book.GetRawText();
        _files = book.GetProperty("identificationUrlList").EnumerateArray().Concat(book.GetProperty("resourceAndUrlList").EnumerateArray())
            .Select(u => u.GetString()!).ToArray();
        _warmData = Path.Combine(_root, "warm");
        Directory.CreateDirectory(_warmData);
        // This untimed read leaves the stored copy behind, so even the first run of Warm finds it.
        ReadToFirstPage(_warmData);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    [IterationSetup]
    public void FreshDevice()
    {
        // A new directory for each iteration means that Cold finds nothing stored. Cleanup removes
        // them together with _root.
        _coldData = Path.Combine(_root, "cold-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_coldData);
    }

    [Benchmark(Baseline = true, Description = "curl: the book's dataset and bundle files")]
    public int Curl()
    {
        var psi = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The -sS option hides the progress display but keeps error messages. With --fail an HTTP
        // error status gives a non-zero exit code, so an error page does not count as a download.
        psi.ArgumentList.Add("-sS");
        psi.ArgumentList.Add("--fail");
        // An -o applies to the URL that follows it, so the two are added in pairs. One process
        // fetches all the files, and its start is paid once.
        for (var i = 0; i < _files.Length; i++)
        {
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(Path.Combine(_coldData, "f" + i));
            psi.ArgumentList.Add(_files[i]);
        }

        using var curl = Process.Start(psi)!;
        curl.WaitForExit();
        return curl.ExitCode == 0 ? _files.Length : throw new InvalidOperationException("curl failed: " + curl.StandardError.ReadToEnd());
    }

    [Benchmark(Description = "choose → first page, nothing stored")]
    public int Cold() => ReadToFirstPage(_coldData);

    [Benchmark(Description = "choose → first page, stored copy current")]
    public int Warm() => ReadToFirstPage(_warmData);

    /// <summary>
    /// Returns the number of frames stepped while waiting. The directory passed as data decides
    /// whether the read is cold or warm.
    /// </summary>
    private int ReadToFirstPage(string data)
    {
        // isTrackePopup is static and ends the wait below, so a value left from an earlier read
        // would stop this one before a page was seen.
        ModuleState.Reset();
        var host = new TestHost(assetsDirectory: Path.Combine(_repo, "assets"), dataDirectory: data);
        try
        {
            host.Engine.Log.Enabled = false;
            var key = File.ReadAllText(Path.Combine(_repo, "samples/keys/dev-publisher.pub.pem"));
            var api = _server.ApiBaseUrl.ToString();
            var channel = ModuleRuntime.Attach(host.Engine, new ModuleSettings { ProductionApiUrl = api, TestApiUrl = api, BundlePublicKey = key });
            // A picture without noise or blur, processed off the worker thread, keeps recognition
            // in step with the frames and the runs comparable.
            var camera = new VirtualCamera(640, 480) { Noise = 0, Blur = 0 };
            TrackingSdk.Install(host.Engine, new TrackingOptions { Camera = camera, ProcessOnWorkerThread = false });

            host.Engine.Scenes.LoadScene("ReadingEntry");
            // The entry scene gets one frame before the messages are sent to it.
            host.Step();
            channel.Send("PrimordialMessage", "GetInitTest", "True");
            channel.Send("PrimordialMessage", "Getbooklistdata", _book);
            channel.Send("PrimordialMessage", "SetUserData", "7");
            var frames = 0;
            var limit = Stopwatch.StartNew();
            while (!DefaultTrackableEvent.isTrackePopup)
            {
                // Ends a read that is stuck. The finally block still runs, so the next read starts
                // clean of this one's state.
                if (limit.Elapsed > TimeSpan.FromSeconds(60))
                {
                    throw new TimeoutException("the first page was not recognised within a minute");
                }

                // Looked up anew in each pass, so services created during the read are waited for
                // too.
                var pending = host.Engine.FindObjectsOfType<WebRequestService>(includeInactive: true).Select(s => s.WhenIdle()).ToArray();
                if (pending.Length > 0)
                {
                    // Waits for the requests to go idle, but for at most 50 ms, so frames keep
                    // running during a long download. WaitAny does not rethrow a failed task's
                    // exception.
                    Task.WaitAny([Task.WhenAll(pending)], TimeSpan.FromMilliseconds(50));
                }

                host.Step();
                frames++;
            }

            return frames;
        }
        finally
        {
            // Runs after a failure as well. The module is detached while the engine is alive, and
            // its static state is reset last.
            ModuleRuntime.Detach(host.Engine);
            host.Dispose();
            ModuleState.Reset();
        }
    }

    /// <summary>
    /// Climbs from the program's directory, and then from the current one, to the nearest folder
    /// holding PageLens.slnx. This works from a build output folder as well as from a shell inside
    /// the repository. CoverRecognitionBenchmarks uses it too.
    /// </summary>
    internal static string FindRepo()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "PageLens.slnx")))
                {
                    return dir.FullName;
                }
            }
        }

        throw new InvalidOperationException("repository root not found");
    }
}
