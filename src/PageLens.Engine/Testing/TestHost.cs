namespace PageLens.Engine.Testing;

/// <summary>
/// A headless engine for tests: a manual clock, a temporary data directory, no window. Frames are
/// stepped explicitly with a chosen frame time.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly bool _ownsData;

    public TestHost(string? assetsDirectory = null, string? dataDirectory = null, int? randomSeed = 1, IHostBridge? hostBridge = null, IRenderer? renderer = null)
    {
        _ownsData = dataDirectory == null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "pagelens-test-" + Guid.NewGuid().ToString("N"));
        Clock = new ManualClock();
        Log = new MemoryLogSink();
        Engine = new EngineHost(new EngineOptions
        {
            Clock = Clock,
            DataDirectory = DataDirectory,
            AssetsDirectory = assetsDirectory ?? Path.Combine(DataDirectory, "assets"),
            LogSinks = [Log],
            Renderer = renderer ?? new HeadlessRenderer(),
            HostBridge = hostBridge,
            RandomSeed = randomSeed,
            DeviceModel = "Test Device",
            LifecycleTrace = line => { lock (Trace) { Trace.Add(line); } },
        });
    }

    public EngineHost Engine { get; }

    public ManualClock Clock { get; }

    public MemoryLogSink Log { get; }

    public string DataDirectory { get; }

    /// <summary>Every lifecycle call as "Object.Component.Hook", in order.</summary>
    public List<string> Trace { get; } = [];

    public IReadOnlyList<string> LogLines => Log.Lines;

    /// <summary>Lifecycle calls of one object only.</summary>
    public List<string> TraceOf(string objectName) => Trace.Where(t => t.StartsWith(objectName + ".", StringComparison.Ordinal)).ToList();

    public void Step(float frameTime = 1f / 60f)
    {
        Clock.Advance(frameTime);
        Engine.Step();
    }

    public void Steps(int frames, float frameTime = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(frameTime);
        }
    }

    public void RunFor(float seconds, float frameTime = 1f / 60f)
    {
        var frames = (int)Math.Ceiling(seconds / frameTime - 1e-6);
        Steps(frames, frameTime);
    }

    /// <summary>Steps until the condition holds; false if it still does not after the given (engine) seconds.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f, float frameTime = 1f / 60f)
    {
        var frames = (int)Math.Ceiling(maxSeconds / frameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(frameTime);
        }
        return condition();
    }

    /// <summary>Like RunUntil, but lets real time pass too, for work on other threads (sockets, files).</summary>
    public async Task<bool> RunUntilAsync(Func<bool> condition, TimeSpan timeout, float frameTime = 1f / 60f)
    {
#pragma warning disable RS0030 // the other threads run in real time, so the timeout is real time
        var deadline = System.Diagnostics.Stopwatch.StartNew();
#pragma warning restore RS0030
        while (deadline.Elapsed < timeout)
        {
            if (condition())
            {
                return true;
            }

            Step(frameTime);
            await Task.Delay(1).ConfigureAwait(false);
        }
        return condition();
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownsData)
        {
            try { Directory.Delete(DataDirectory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
