/*
 * Times a book's way from cover in view to first recognised page, and compares it with curl
 * fetching the same files. Setup starts a local server, reads the book's file addresses from its
 * API and prepares one device folder that holds cover data. Before each cold run that cover data
 * is copied to a new folder and the AR scene is opened on it, so only the part after the cover
 * appears is timed. The host and camera live in fields that OpenArScene fills and Close releases,
 * and Pump steps the engine until a condition holds.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using PageLens.Engine;
using PageLens.Engine.Testing;
using PageLens.Module.ar;
using PageLens.Module.core;
using PageLens.Module.net;
using PageLens.Module.ui.ar;
using PageLens.Server;
using PageLens.Tracking;
using PageLens.Tracking.Cameras;

namespace PageLens.Benchmarks.Reading;

/// <summary>
/// From 小鸭学数数 第三册's cover coming into view to its first page recognised, with nothing of the book on the
/// device (cold): the book's query, its dataset and bundle downloads, the page targets, the page guide, the page.
/// Baseline: curl fetching the same dataset and bundle files from the same server. Goal: at most 1.3× plus 0.5 s.
/// The AR scene is opened and the cover button tapped before each measured run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class CoverToFirstPageBenchmarks
{
    /// <summary>
    /// The server data, curl targets and device folders all sit under this one folder, so a single
    /// recursive delete in Cleanup removes them.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pagelens-bench-cover-" + Guid.NewGuid().ToString("N"));
    private RunningServer _server = null!;
    private string _repo = null!;
    private string[] _files = [];
    private string _coverReady = null!;
    private string _curlTarget = null!;
    /// <summary>
    /// Null while no scene is open. Close relies on that to do nothing when called a second time.
    /// </summary>
    private TestHost? _host;
    private VirtualCamera? _camera;

    [GlobalSetup]
    public void Setup()
    {
        _repo = ChooseToFirstPageBenchmarks.FindRepo();
        _server = ReferenceServer.StartAsync(new ServerOptions
        {
            DataDirectory = Path.Combine(_root, "server"),
            SeedLibrary = Path.Combine(_repo, "samples/library"),
            AnonymousRecordingScreenPermission = true,
        }).GetAwaiter().GetResult();
        using var http = new HttpClient();
        // These ids name the same booklet as the tracking target xiaoya208-15-3 selected before
        // each cold run. Change them together, or curl and the scene would load different books.
        var answer = http.PostAsJsonAsync(_server.ApiBaseUrl + "book/getArBook",
            new { pageNum = 1, pageSize = 1, requestObject = new Dictionary<string, string?> { ["bookId"] = "208", ["bookSeriesId"] = "15", ["seriesBookletId"] = "3" } })
            .GetAwaiter().GetResult();
        using var doc = JsonDocument.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        var book = doc.RootElement.GetProperty("data").GetProperty("list")[0];
        // Dataset files come first, then bundles. Curl uses the position in this array as the file
        // name.
        _files = book.GetProperty("identificationUrlList").EnumerateArray().Concat(book.GetProperty("resourceAndUrlList").EnumerateArray())
            .Select(u => u.GetString()!).ToArray();

        // A device whose cover data is current: each cold run starts from a copy of it.
        _coverReady = Path.Combine(_root, "cover-ready");
        Directory.CreateDirectory(_coverReady);
        // OpenArScene returns once the cover target exists in the scene, so by then the cover data
        // is in the folder. Close then releases the host before the folder is used as a template.
        OpenArScene(_coverReady);
        Close();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The scene and then the server must be gone before the delete, because both work in
        // folders under _root.
        Close();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    [IterationSetup(Target = nameof(Curl))]
    public void FreshFolder()
    {
        // A new folder each time means curl writes new files in every run and never replaces old
        // ones.
        _curlTarget = Path.Combine(_root, "curl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_curlTarget);
    }

    [IterationSetup(Target = nameof(Cold))]
    public void ScanningForACover()
    {
        var data = Path.Combine(_root, "cold-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "cover"));
        // Copies the files directly inside cover, not subfolders. Nothing else is taken from the
        // template, so the book itself has to be downloaded.
        foreach (var file in Directory.GetFiles(Path.Combine(_coverReady, "cover")))
        {
            File.Copy(file, Path.Combine(data, "cover", Path.GetFileName(file)));
        }

        OpenArScene(data);
        _host!.Engine.FindObjectOfType<ArUIManagePanel>()!.ArCoverButtonClick();
        _host.RunFor(1.4f);
        // The picture is chosen while BookInView is still false from OpenArScene. Cold turns it
        // on, which places the cover's appearance inside the measured time.
        _camera!.SelectPage("cover", "xiaoya208-15-3");
    }

    [IterationCleanup(Target = nameof(Cold))]
    public void LeaveArScene() => Close();

    [Benchmark(Baseline = true, Description = "curl: the book's dataset and bundle files")]
    public int Curl()
    {
        // With -sS curl hides its progress but still reports errors, and --fail turns an HTTP
        // error status into a non-zero exit code, so an error page cannot pass for a downloaded
        // file.
        var psi = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-sS");
        psi.ArgumentList.Add("--fail");
        // One process fetches the whole set, and curl matches each -o with a URL in order: the
        // first file goes to f0, the second to f1.
        for (var i = 0; i < _files.Length; i++)
        {
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(Path.Combine(_curlTarget, "f" + i));
            psi.ArgumentList.Add(_files[i]);
        }

        using var curl = Process.Start(psi)!;
        curl.WaitForExit();
        return curl.ExitCode == 0 ? _files.Length : throw new InvalidOperationException("curl failed: " + curl.StandardError.ReadToEnd());
    }

    [Benchmark(Description = "cover in view → first page recognised, book not on the device")]
    public int Cold()
    {
        var host = _host!;
        var guide = host.Engine.Find("Canvas/ArUIManagePanel")!.Transform.Find("guidebook")!.SceneObject;
        _camera!.BookInView = true;
        // The page picture may replace the cover only after the guide is active; that is the sign
        // that the book has been opened.
        var frames = Pump(() => guide.ActiveSelf);
        _camera.SelectPage("xiaoya", "xiaoya01");
        // The result is the sum of both waits: 200 frames to the guide and 30 to the page give
        // 230.
        return frames + Pump(() => BookOnTrackingFoundManage.GetInstance().BookOnTrackingFoundName == "xiaoya01");
    }

    private void OpenArScene(string data)
    {
        // Module state is static and outlives a host, so it is reset before a new one is attached.
        ModuleState.Reset();
        _host = new TestHost(assetsDirectory: Path.Combine(_repo, "assets"), dataDirectory: data);
        _host.Engine.Log.Enabled = false;
        var key = File.ReadAllText(Path.Combine(_repo, "samples/keys/dev-publisher.pub.pem"));
        var api = _server.ApiBaseUrl.ToString();
        // Both API addresses point to the local server, so the test switch set below cannot lead
        // requests elsewhere.
        ModuleRuntime.Attach(_host.Engine, new ModuleSettings { ProductionApiUrl = api, TestApiUrl = api, AssetsUrl = _server.ContentBaseUrl.ToString(), BundlePublicKey = key });
        _camera = new VirtualCamera(640, 480) { Noise = 0, Blur = 0, BookInView = false };
        // Tracking is kept off a worker thread, so its work does not run beside the frames that
        // Pump counts.
        TrackingSdk.Install(_host.Engine, new TrackingOptions { Camera = _camera, ProcessOnWorkerThread = false });
        GameMainInit.GetInstance().InitTest(true);
        UesrDataManager.GetInstance().SetUserID(7);
        _host.Engine.Scenes.LoadScene("loadARResourcesScenes");
        // The scene can be active before its cover targets are built, so both are awaited.
        Pump(() => _host.Engine.Scenes.ActiveScene.Name == "ArScenes" && _host.Engine.Find("CoverTracker/CoverTargets/ImageTargets/xiaoya208-15-3") is not null);
        _host.Step();
    }

    private void Close()
    {
        if (_host is null)
        {
            return;
        }

        // Detach needs the live engine, so it comes before Dispose.
        ModuleRuntime.Detach(_host.Engine);
        _host.Dispose();
        _camera?.Dispose();
        _host = null;
        ModuleState.Reset();
    }

    /// <summary>
    /// Checks the condition before the first step, so it returns 0 when the condition already
    /// holds; otherwise it returns the number of steps taken.
    /// </summary>
    private int Pump(Func<bool> done)
    {
        var host = _host!;
        var frames = 0;
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            // The limit is real time and is looked at between frames, so a long step is not cut
            // short.
            if (limit.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException("not reached within a minute");
            }

            var pending = host.Engine.FindObjectsOfType<WebRequestService>(includeInactive: true).Select(s => s.WhenIdle()).ToArray();
            if (pending.Length > 0)
            {
                // Gives running web requests up to 50 ms to finish, then steps anyway so the
                // engine can go on. WaitAny does not throw when the awaited task has failed,
                // unlike Task.Wait.
                Task.WaitAny([Task.WhenAll(pending)], TimeSpan.FromMilliseconds(50));
            }

            host.Step();
            frames++;
        }

        return frames;
    }
}
