using PageLens.Engine;
using PageLens.Engine.Testing;
using PageLens.Module.api;
using PageLens.Module.core;
using PageLens.Module.net;
using PageLens.Module.ui.main;

namespace PageLens.Module.Tests.Support;

/// <summary>
/// A headless world with the module attached and every process-wide holder back at its start state, so each
/// test sees a fresh run.
/// </summary>
public sealed class ModuleWorld : IDisposable
{
    public ModuleWorld(string productionApi = "https://prod.invalid/api/", string testApi = "https://test.invalid/api/", string? assetsDirectory = null)
    {
        ResetProcessState();
        Bridge = new RecordingHostBridge();
        Host = new TestHost(assetsDirectory, hostBridge: Bridge);
        Log = Host.Log;
        Settings = new ModuleSettings { ProductionApiUrl = productionApi, TestApiUrl = testApi, AssetsUrl = "https://storage.invalid/Android/StreamingAssets/" };
        Channel = ModuleRuntime.Attach(Engine, Settings);
    }

    public TestHost Host { get; }

    public EngineHost Engine => Host.Engine;

    public MemoryLogSink Log { get; }

    public RecordingHostBridge Bridge { get; }

    public ModuleSettings Settings { get; }

    public HostChannel Channel { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
        }
    }

    /// <summary>
    /// Steps frames, each after the dataset loads on their worker have finished, so a test's frame
    /// count does not race the decoding.
    /// </summary>
    public void StepLoading(int frames = 3)
    {
        for (var i = 0; i < frames; i++)
        {
            if (Engine.GetService<PageLens.Tracking.TrackingSdk>() is { } sdk)
            {
                Assert.True(SpinWait.SpinUntil(() => sdk.DatasetsLoading == 0, TimeSpan.FromSeconds(30)), "a dataset load did not end");
            }

            Host.Step();
        }
    }

    public SceneObject CreateWith<T>(string name, out T component) where T : Component
    {
        var obj = Engine.CreateObject(name);
        component = obj.AddComponent<T>();
        return obj;
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, letting background transfers finish in between. Waits on
    /// the transfers themselves, never on the clock; the limit only stops a hung test.
    /// </summary>
    public void PumpUntil(Func<bool> done, int maxSeconds = 30)
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(maxSeconds), "condition not reached");
            var pending = Engine.FindObjectsOfType<WebRequestService>(includeInactive: true).Select(s => s.WhenIdle()).ToArray();
            if (pending.Length > 0)
            {
                Task.WaitAny([Task.WhenAll(pending)], TimeSpan.FromSeconds(1));
            }
            else
            {
                // Work outside the services (a bundle file read, a raw exchange): give its thread a turn.
                Thread.Yield();
            }

            Host.Step();
        }
    }

    public void Dispose()
    {
        ModuleRuntime.Detach(Engine);
        Host.Dispose();
        ResetProcessState();
    }

    private static void ResetProcessState() => ModuleState.Reset();
}

/// <summary>A connected host that records every call made to it.</summary>
public sealed class RecordingHostBridge : IHostBridge
{
    private readonly NullHostBridge _queue = new();

    public List<(string Method, string Argument)> Calls { get; } = [];

    public bool IsConnected { get; set; } = true;

    public void CallHost(string method, string argument) => Calls.Add((method, argument));

    public void Post(string receiver, string method, string arg) => _queue.Post(new HostMessage(receiver, method, arg));

    public IReadOnlyList<HostMessage> DrainMessages() => _queue.DrainMessages();
}
