/*
 * Wires a test host, the module, a virtual camera and the tracking SDK together, and offers the
 * actions a test needs to act as the host app. ChooseBook opens the entry scene and sends the
 * messages, and PumpUntil then alternates between waiting for web requests and stepping the
 * engine. The server is started separately and passed in, so several worlds can use one server and
 * one data directory in turn. Module state is shared by the process, so worlds must follow each
 * other and each must be disposed before the next is built.
 */
using PageLens.Engine;
using PageLens.Engine.Testing;
using PageLens.Module.core;
using PageLens.Module.net;
using PageLens.Module.Tests.Support;
using PageLens.Server;
using PageLens.Tracking;
using PageLens.Tracking.Cameras;

namespace PageLens.Module.Tests.Sync;

/// <summary>
/// The module as the app runs it for host-driven reading: the repository's scenes and art, the reference server
/// seeded with the sample library, the virtual camera, and a data directory that can outlive one run.
/// </summary>
public sealed class HostDrivenWorld : IDisposable
{
    /// <summary>
    /// Found once per process. If the search fails, the exception surfaces as a type initialization
    /// error at the first use of this class.
    /// </summary>
    public static readonly string Repo = FindRepo();

    public HostDrivenWorld(RunningServer server, string dataDirectory)
    {
        // Fresh process-wide holders, as at the start of a run.
        ModuleState.Reset();
        Bridge = new RecordingHostBridge();
        Host = new TestHost(assetsDirectory: Path.Combine(Repo, "assets"), dataDirectory: dataDirectory, hostBridge: Bridge);
        // The production and test addresses are the same, so whichever the module picks leads to
        // the reference server.
        var api = server.ApiBaseUrl.ToString();
        var settings = new ModuleSettings
        {
            ProductionApiUrl = api,
            TestApiUrl = api,
            AssetsUrl = server.ContentBaseUrl.ToString(),
            BundlePublicKey = File.ReadAllText(Path.Combine(Repo, "samples/keys/dev-publisher.pub.pem")),
        };
        Channel = ModuleRuntime.Attach(Engine, settings);
        Camera = new VirtualCamera(640, 480) { Noise = 0, Blur = 0 };
        // Starts with no page in view, so nothing can be recognised until a test selects a page
        // and turns this on.
        Camera.BookInView = false;
        // Has to come after Attach, because the publisher key for datasets is taken from
        // ModuleRuntime.Bundles.
        Tracking = TrackingSdk.Install(Engine, new TrackingOptions
        {
            Camera = Camera,
            ProcessOnWorkerThread = false,
            ExtendedTrackingSeconds = 0.3,
            DatasetPublisher = ModuleRuntime.Bundles.Trust,
        });
    }

    public TestHost Host { get; }

    public EngineHost Engine => Host.Engine;

    public RecordingHostBridge Bridge { get; }

    public HostChannel Channel { get; }

    public VirtualCamera Camera { get; }

    public TrackingSdk Tracking { get; }

    public static async Task<RunningServer> StartServer(string dataDirectory) =>
        await ReferenceServer.StartAsync(new ServerOptions
        {
            DataDirectory = dataDirectory,
            SeedLibrary = Path.Combine(Repo, "samples/library"),
            AnonymousRecordingScreenPermission = true,
            PasswordHashIterations = 1000,
        });

    /// <summary>What the shelf does when a book is chosen: open the entry scene, then hand over the three messages in order.</summary>
    public void ChooseBook(string bookDescriptionJson, int userId)
    {
        Engine.Scenes.LoadScene("ReadingEntry");
        // One step completes the scene change, so the object that receives the messages exists
        // before the first one is sent.
        Host.Step();
        Channel.Send("PrimordialMessage", "GetInitTest", "True");
        Channel.Send("PrimordialMessage", "Getbooklistdata", bookDescriptionJson);
        Channel.Send("PrimordialMessage", "SetUserData", userId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The limit is real time, not engine time. On running out, the test fails with the last 30 log
    /// lines, which usually show where the flow stopped.
    /// </summary>
    public void PumpUntil(Func<bool> done, int maxSeconds = 60)
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(maxSeconds), "condition not reached; log:\n" + string.Join("\n", Host.LogLines.TakeLast(30)));
            var pending = Engine.FindObjectsOfType<WebRequestService>(includeInactive: true).Select(s => s.WhenIdle()).ToArray();
            if (pending.Length > 0)
            {
                // Waits for real network work, but for 200 ms at most, so the engine keeps moving
                // during a long download. WaitAny returns without throwing when a request has
                // failed, which leaves the failure to the module under test.
                Task.WaitAny([Task.WhenAll(pending)], TimeSpan.FromMilliseconds(200));
            }

            Host.Step();
        }
    }

    public void Dispose()
    {
        // Detach needs a living engine, so it runs before the host is disposed. The last reset
        // keeps this run's holders from reaching the next test.
        ModuleRuntime.Detach(Engine);
        Host.Dispose();
        ModuleState.Reset();
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until it meets the one that holds PageLens.slnx,
    /// so the tests do not depend on the working directory.
    /// </summary>
    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "PageLens.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
