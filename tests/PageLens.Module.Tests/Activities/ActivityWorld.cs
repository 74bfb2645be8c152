using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.Content;
using PageLens.Engine.Rendering;
using PageLens.Engine.Testing;
using PageLens.Engine.UI;
using PageLens.Module.activities;
using PageLens.Module.core;
using PageLens.Module.net;
using PageLens.Module.scripting;
using PageLens.Module.Tests.Support;
using PageLens.Module.Tests.Sync;
using PageLens.Server;

namespace PageLens.Module.Tests.Activities;

/// <summary>The reference server seeded with the sample library, shared by the tests of a class.</summary>
public sealed class SampleServer : IAsyncLifetime
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "pagelens-scores-" + Guid.NewGuid().ToString("N"));

    public RunningServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await HostDrivenWorld.StartServer(_data);

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// A page of the sample library placed as page tracking places it, under a page object that a
/// camera looks at, with real taps through the camera and the real server behind the score requests.
/// </summary>
public sealed class ActivityWorld : IDisposable
{
    public const float Frame = 1f / 30f;

    public ActivityWorld(RunningServer server, int userId, int bookId, bool lua = false, string? dataDirectory = null)
    {
        ModuleState.Reset();
        AnimationScroeAll.Reset();
        SpellColliderEvent.SpellNum = 0;
        Host = new TestHost(assetsDirectory: Path.Combine(HostDrivenWorld.Repo, "assets"), dataDirectory: dataDirectory);
        var api = server.ApiBaseUrl.ToString();
        ModuleRuntime.Attach(Engine, new ModuleSettings
        {
            ProductionApiUrl = api,
            TestApiUrl = api,
            AssetsUrl = server.ContentBaseUrl.ToString(),
            BundlePublicKey = File.ReadAllText(Path.Combine(HostDrivenWorld.Repo, "samples/keys/dev-publisher.pub.pem")),
        });
        UrlPath.apiUrl = api;
        UesrDataManager.GetInstance().SetUserID(userId);
        LoadRecoImageTargetsData.GetInstance().booId = bookId;
        UIEventSystem.For(Engine).Input = Input;
        if (lua)
        {
            LuaBridge.Install(Engine, new PageLens.Lua.LuaOptions { CallBudget = TimeSpan.FromSeconds(10) }).StartUp();
        }

        var cam = Engine.CreateObject("ARCamera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -0.42f);
        Camera = cam.GetComponent<Camera>()!;
    }

    public TestHost Host { get; }

    public EngineHost Engine => Host.Engine;

    public ScriptedInput Input { get; } = new();

    public Camera Camera { get; }

    public string Data => Engine.PersistentDataPath;

    /// <summary>
    /// Instantiates a page's template from its built bundle under a page object facing the camera (tilted by the
    /// given angles), or, for the device-tracker view, under its model holder with the page's tilt taken off as
    /// that view does.
    /// </summary>
    public SceneObject Place(string book, string bundle, string target, Vector3 tilt = default, bool deviceView = false)
    {
        var loaded = ModuleRuntime.Bundles.LoadFromBytes(File.ReadAllBytes(Path.Combine(HostDrivenWorld.Repo, "samples/library", book, bundle + ".bundle")), bundle);
        Assert.NotNull(loaded);
        var page = Engine.Find(deviceView ? "DeviceTrackerobj" : target) ?? Engine.CreateObject(deviceView ? "DeviceTrackerobj" : target);
        // The content lies flat on a page target; turned up, the page faces the camera.
        page.Transform.EulerAngles = deviceView ? tilt : new Vector3(-90, 0, 0) + tilt;
        var placed = loaded.Instantiate(target, page.Transform);
        Assert.NotNull(placed);
        if (deviceView)
        {
            placed.Transform.LocalEulerAngles = Vector3.Zero;
        }

        return placed;
    }

    /// <summary>A finger down and up on the object's centre, as the screen shows it.</summary>
    public void Tap(SceneObject obj)
    {
        var p = Camera.WorldToScreenPoint(obj.Transform.Position);
        var at = new Vector2(p.X, p.Y);
        Input.Down(at);
        Host.Step(Frame);
        Input.Up(at);
        Host.Step(Frame);
    }

    /// <summary>Steps frames until the condition holds, letting transfers to the server finish in between.</summary>
    public void RunUntil(Func<bool> done, float maxSeconds = 40f)
    {
        var game = 0f;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(game < maxSeconds && wall.Elapsed < TimeSpan.FromSeconds(60), "condition not reached; log:\n" + string.Join("\n", Host.LogLines.TakeLast(25)));
            var pending = Engine.FindObjectsOfType<WebRequestService>(includeInactive: true).Select(s => s.WhenIdle()).ToArray();
            if (pending.Length > 0)
            {
                Task.WaitAny([Task.WhenAll(pending)], TimeSpan.FromMilliseconds(200));
            }

            Host.Step(Frame);
            game += Frame;
        }
    }

    public void RunFor(float seconds) => Host.RunFor(seconds, Frame);

    /// <summary>Waits for every request in flight to reach the server and its answer to be handled.</summary>
    public void Settle()
    {
        // What was just tapped finishes its frame's work (a record, a post) first.
        Host.Steps(3, Frame);
        RunUntil(() => Engine.FindObjectsOfType<WebRequestService>(includeInactive: true).All(s => s.PendingRequests == 0));
        Host.Step(Frame);
    }

    public bool Logged(string fragment) => Host.Log.Contains(fragment);

    public IEnumerable<string> Errors => Host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Dispose()
    {
        LuaBridge.Uninstall();
        ModuleRuntime.Detach(Engine);
        Host.Dispose();
        ModuleState.Reset();
        AnimationScroeAll.Reset();
        SpellColliderEvent.SpellNum = 0;
    }
}
