using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using PageLens.Engine;
using PageLens.Tracking.Cameras;
using PageLens.Tracking.Recognition;
using LogLevel = PageLens.Engine.LogLevel;

namespace PageLens.Tracking;

/// <summary>
/// The image-target tracking SDK of one engine.
/// <list type="bullet">
/// <item><c>TrackingSdk.Install(engine, options)</c> once by the host (camera source, threading);
/// <c>TrackingSdk.Of(engine)</c> everywhere else (installs a camera-less SDK if the host did not).</item>
/// <item><see cref="IsEnabled"/>; <see cref="ImageTracker"/>: <c>Start()</c>, <c>Stop()</c>,
/// <c>CreateDataSet()</c>, <c>ActivateDataSet(ds)</c>, <c>DeactivateDataSet(ds)</c>,
/// <c>DestroyDataSet(ds)</c>; <see cref="DataSet"/>: <c>Load(absoluteXmlPath)</c> → bool.</item>
/// <item>The first activation of a dataset creates one scene object per target, in description
/// order, named "New Game Object", with an <see cref="ImageTargetBehaviour"/> (a
/// <see cref="TrackableBehaviour"/>: <c>TrackableName</c>, <c>CurrentStatus</c> 0–4,
/// <c>CurrentStatusInfo</c>, <c>RegisterTrackableEventHandler</c>,
/// <c>UnregisterTrackableEventHandler</c>; its <c>Enabled</c> switch and its object's activity
/// decide whether it is looked for). Add <see cref="TargetPreviewHider"/> to hide authoring previews.</item>
/// <item>Every frame, in the engine's tracker stage: target transforms take the newest poses
/// (camera-relative, or relative to <see cref="ArCamera"/> when set), then status changes are
/// delivered to handlers, on the main thread. Found: NoPose → Tracked; lost: Tracked →
/// ExtendedTracked (last pose held for <see cref="TrackingOptions.ExtendedTrackingSeconds"/>) → NoPose.</item>
/// <item><see cref="SetFocusMode"/> (a no-op where the source has no focus control);
/// <see cref="Picture"/> is the camera picture the poses belong to; <see cref="Intrinsics"/> the
/// camera model a renderer needs to draw over it.</item>
/// </list>
/// </summary>
public sealed class TrackingSdk : IDisposable
{
    private readonly EngineHost _engine;
    private readonly TrackingOptions _options;
    private readonly Dictionary<DataSet, TargetBinding[]> _bindings = new();
    private readonly Dictionary<RecognitionDataset, DataSet> _byRecognition = new();
    private readonly object _gate = new();
    private readonly List<(RecognitionDataset Dataset, int Target, TrackState Previous, TrackState Current)> _pendingChanges = new();
    private readonly List<(LogLevel Level, string Message)> _pendingLogs = new();
    private readonly List<(RecognitionDataset Dataset, int Version)> _retired = new();
    private readonly AutoResetEvent _wake = new(false);
#pragma warning disable RS0030 // the worker paces and stamps camera frames in real time, off the frame thread
    private readonly Stopwatch _clock = Stopwatch.StartNew();
#pragma warning restore RS0030
    private Processed? _latest;
    private volatile RecognitionDataset[] _active = [];
    private volatile bool _trackerRunning;
    private volatile bool _stopping;
    private volatile bool _cameraFailed;
    private volatile ICameraSource? _camera;
    private int _activeVersion;
    private Thread? _worker;
    private FrameProcessor? _inlineProcessor;
    private int _inlineVersion = -1;
    private bool _disposed;

    private sealed record Processed(CameraPicture Picture, FrameResult? Result);

    private TrackingSdk(EngineHost engine, TrackingOptions options)
    {
        _engine = engine;
        _options = options;
        ImageTracker = new ImageTracker(this);
        engine.Components.Register(typeof(ImageTargetBehaviour));
        engine.Components.Register(typeof(TargetPreviewHider));
        engine.AddFrameStage(FrameStage.Tracker, OnTrackerStage);
        _camera = options.Camera;
        StartWorker();
    }

    private void StartWorker()
    {
        if (Camera != null && _options.ProcessOnWorkerThread)
        {
            _worker = new Thread(WorkerLoop) { IsBackground = true, Name = "PageLens recognition" };
            _worker.Start();
        }
    }

    /// <summary>
    /// Switches to another camera (the virtual one when the webcam is missing, say) and closes the old one. Loaded
    /// datasets stay; a virtual camera gets their pages to show.
    /// </summary>
    public void UseCamera(ICameraSource camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (_disposed)
        {
            return;
        }

        _stopping = true;
        _wake.Set();
        _worker?.Join();
        _worker = null;
        _stopping = false;
        var old = _camera;
        _camera = camera;
        _cameraFailed = false;
        CameraError = null;
        _inlineProcessor?.Dispose();
        _inlineProcessor = null;
        _inlineVersion = -1;
        if (camera is VirtualCamera virtualCamera)
        {
            foreach (var ds in ImageTracker.DataSets)
            {
                ds.LayOn(virtualCamera);
            }
        }

        StartWorker();
        old?.Dispose();
    }

    /// <summary>Installs the SDK on an engine with the given camera and threading; once per engine.</summary>
    public static TrackingSdk Install(EngineHost engine, TrackingOptions? options = null)
    {
        if (engine.GetService<TrackingSdk>() != null)
        {
            throw new InvalidOperationException("the tracking SDK is already installed on this engine");
        }

        var sdk = new TrackingSdk(engine, options ?? new TrackingOptions());
        engine.SetService(sdk);
        return sdk;
    }

    /// <summary>The engine's SDK; one without a camera is installed on first use.</summary>
    public static TrackingSdk Of(EngineHost engine) => engine.GetService<TrackingSdk>() ?? Install(engine);

    public bool IsEnabled => _options.Enabled && !_disposed;

    internal PageLens.Engine.Content.BundleTrust? DatasetPublisher => _options.DatasetPublisher;

    private int _datasetsLoading;

    /// <summary>Dataset loads started with <see cref="DataSet.LoadAsync"/> still decoding on their worker.</summary>
    public int DatasetsLoading => Volatile.Read(ref _datasetsLoading);

    internal void DatasetLoadStarted() => Interlocked.Increment(ref _datasetsLoading);

    internal void DatasetLoadEnded() => Interlocked.Decrement(ref _datasetsLoading);
    public ImageTracker ImageTracker { get; }
    public ICameraSource? Camera => _camera;
    public CameraIntrinsics? Intrinsics => Camera?.Intrinsics;
    public FocusMode FocusMode { get; private set; } = FocusMode.Normal;

    /// <summary>Why the camera stopped, when it did; the tracker keeps running without pictures.</summary>
    public string? CameraError { get; private set; }

    /// <summary>When set, poses are placed relative to this transform (the scene's AR camera) instead of the world origin.</summary>
    public Transform? ArCamera { get; set; }

    /// <summary>The camera picture of the newest applied result; null before the first.</summary>
    public CameraPicture? Picture { get; private set; }

    /// <summary>Results applied on the main thread so far.</summary>
    public long ResultsApplied { get; private set; }

    internal Logger Log => _engine.Log;

    /// <summary>Sets the camera's focus mode; false (and nothing changes) where the source has no focus control.</summary>
    public bool SetFocusMode(FocusMode mode)
    {
        FocusMode = mode;
        return Camera?.SetFocusMode(mode) ?? false;
    }

    // ---- tracker and datasets (main thread) ----

    internal void OnTrackerStarted()
    {
        _trackerRunning = true;
        _wake.Set();
    }

    internal void OnTrackerStopped() => _trackerRunning = false;

    internal void OnDataSetActivated(DataSet ds)
    {
        var rec = ds.Recognition!;
        if (!_bindings.ContainsKey(ds))
        {
            var bindings = new TargetBinding[rec.Targets.Count];
            for (int i = 0; i < bindings.Length; i++)
            {
                var model = rec.Targets[i];
                var obj = _engine.CreateObject();
                var target = obj.AddComponent<ImageTargetBehaviour>();
                target.TrackableName = model.Name;
                target.Size = new Vector2(model.WidthMetres, model.HeightMetres);
                bindings[i] = new TargetBinding(this, ds, i, target);
                target.Binding = bindings[i];
            }
            _bindings[ds] = bindings;
            ds.Trackables = bindings.Select(b => b.Target!).ToList();
            _byRecognition[rec] = ds;
        }
        PublishActive();
    }

    internal void OnDataSetDeactivated(DataSet ds)
    {
        PublishActive();
        if (_bindings.TryGetValue(ds, out var bindings))
        {
            foreach (var b in bindings)
            {
                b.Target?.SetStatus(TrackableStatus.NoPose, TrackableStatusInfo.NotObserved, Log);
            }
        }
    }

    internal void OnDataSetDestroyed(DataSet ds)
    {
        if (_bindings.Remove(ds, out var bindings))
        {
            foreach (var b in bindings)
            {
                if (b.Target != null)
                {
                    b.Target.Binding = null;
                }
            }
        }

        if (ds.Recognition == null)
        {
            return;
        }

        _byRecognition.Remove(ds.Recognition);
        // A frame in flight may still read it: the recognition thread frees it once it has moved
        // on to the dataset list without it.
        if (Camera == null)
        {
            ds.Recognition.Dispose();
        }
        else
        {
            lock (_gate)
            {
                _retired.Add((ds.Recognition, Volatile.Read(ref _activeVersion)));
            }
        }
    }

    /// <summary>Once every target object of a dataset is gone (scene switch), the dataset goes too.</summary>
    internal void OnTargetDetached(DataSet ds)
    {
        if (_disposed || !_bindings.TryGetValue(ds, out var bindings) || bindings.Any(b => b.Target != null))
        {
            return;
        }

        ImageTracker.DestroyDataSet(ds);
    }

    private void PublishActive()
    {
        _active = ImageTracker.ActiveDataSets.Select(d => d.Recognition!).ToArray();
        Interlocked.Increment(ref _activeVersion);
    }

    // ---- the frame (main thread) ----

    private void OnTrackerStage()
    {
        foreach (var (ds, bindings) in _bindings)
        {
            if (ds.IsActive)
            {
                foreach (var b in bindings)
                {
                    ds.Recognition!.SetEnabled(b.Index, b.Target is { IsDestroyed: false, IsActiveAndEnabled: true });
                }
            }
        }

        if (!_options.ProcessOnWorkerThread && Camera != null && !_cameraFailed)
        {
            _inlineProcessor ??= new FrameProcessor { ExtendedTrackingSeconds = _options.ExtendedTrackingSeconds };
            ProduceFrame(_inlineProcessor, ref _inlineVersion, _engine.Time.UnscaledTimeSeconds);
        }

        Processed? latest;
        List<(RecognitionDataset, int, TrackState, TrackState)> changes;
        List<(LogLevel, string)> logs;
        lock (_gate)
        {
            latest = _latest;
            _latest = null;
            changes = _pendingChanges.ToList();
            _pendingChanges.Clear();
            logs = _pendingLogs.ToList();
            _pendingLogs.Clear();
        }
        foreach (var (level, message) in logs)
        {
            if (level == LogLevel.Error)
            {
                CameraError = message;
            }

            Log.Write(level, message);
        }
        if (latest == null && changes.Count == 0)
        {
            return;
        }

        if (latest != null)
        {
            Picture?.Dispose();
            Picture = latest.Picture;
            ResultsApplied++;
            if (latest.Result != null)
            {
                foreach (var ob in latest.Result.Observations)
                {
                    if (Resolve(ob.Dataset, ob.Target) is { } target)
                    {
                        ApplyPose(target, ob.Pose);
                    }
                }
            }
        }
        foreach (var (rec, index, _, current) in changes)
        {
            if (Resolve(rec, index) is not { } target)
            {
                continue;
            }

            var (status, info) = current switch
            {
                TrackState.Tracked => (TrackableStatus.Tracked, TrackableStatusInfo.Normal),
                TrackState.Extended => (TrackableStatus.ExtendedTracked, TrackableStatusInfo.Relocalizing),
                _ => (TrackableStatus.NoPose, TrackableStatusInfo.NotObserved),
            };
            target.SetStatus(status, info, Log);
        }
    }

    private ImageTargetBehaviour? Resolve(RecognitionDataset rec, int index)
    {
        if (!_byRecognition.TryGetValue(rec, out var ds) || !ds.IsActive)
        {
            return null;
        }

        var t = _bindings[ds][index].Target;
        return t is { IsDestroyed: false } ? t : null;
    }

    private void ApplyPose(ImageTargetBehaviour target, TargetPose pose)
    {
        target.Pose = pose;
        var transform = target.Transform;
        if (ArCamera is { } cam)
        {
            transform.Position = cam.TransformPoint(pose.Position);
            transform.Rotation = cam.Rotation * pose.Rotation;
        }
        else
        {
            transform.Position = pose.Position;
            transform.Rotation = pose.Rotation;
        }
    }

    // ---- pictures and recognition (worker thread, or inline) ----

    private void WorkerLoop()
    {
        using var processor = new FrameProcessor { ExtendedTrackingSeconds = _options.ExtendedTrackingSeconds };
        int version = -1;
        double nextDue = 0;
        var camera = Camera!;
        while (!_stopping)
        {
            if (_cameraFailed) { _wake.WaitOne(200); continue; }
            if (!camera.IsLive)
            {
                double now = _clock.Elapsed.TotalSeconds;
                double wait = nextDue - now;
                if (wait > 0.0005) { _wake.WaitOne(TimeSpan.FromSeconds(wait)); continue; }
                nextDue = Math.Max(nextDue + 1 / camera.FramesPerSecond, now);
            }
            try
            {
                ProduceFrame(processor, ref version, _clock.Elapsed.TotalSeconds);
            }
            catch (Exception e) when (e is OpenCVException or OpenCvSharpException)
            {
                // One bad frame must not end recognition; say so and carry on with the next.
                lock (_gate)
                {
                    _pendingLogs.Add((LogLevel.Warning, $"recognition failed on a frame: {e.Message}"));
                }
            }
        }
    }

    private void ProduceFrame(FrameProcessor processor, ref int version, double timestamp)
    {
        var camera = Camera!;
        var frame = new Mat();
        if (!camera.TryRead(frame, out var truth))
        {
            frame.Dispose();
            _cameraFailed = true;
            string message = camera.Error ?? $"{camera.Description} ended";
            lock (_gate)
            {
                _pendingLogs.Add((camera.Error != null ? LogLevel.Error : LogLevel.Info, $"camera stopped: {message}"));
            }

            return;
        }
        FrameResult? result = null;
        int v = Volatile.Read(ref _activeVersion);
        if (v != version) { processor.SetDatasets(_active); version = v; FreeRetired(v); }
        if (_trackerRunning)
        {
            result = processor.Process(frame, timestamp, camera.Intrinsics);
        }

        var processed = new Processed(new CameraPicture(frame, truth?.Sequence ?? 0, truth), result);
        Processed? dropped;
        lock (_gate)
        {
            dropped = _latest;
            _latest = processed;
            if (result != null)
            {
                _pendingChanges.AddRange(result.Changes);
            }
        }
        dropped?.Picture.Dispose();
    }

    private void FreeRetired(int seenVersion)
    {
        List<RecognitionDataset> free;
        lock (_gate)
        {
            free = _retired.Where(r => r.Version <= seenVersion).Select(r => r.Dataset).ToList();
            _retired.RemoveAll(r => r.Version <= seenVersion);
        }
        foreach (var d in free)
        {
            d.Dispose();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _stopping = true;
        _wake.Set();
        _worker?.Join();
        _engine.RemoveFrameStage(FrameStage.Tracker, OnTrackerStage);
        _inlineProcessor?.Dispose();
        FreeRetired(int.MaxValue);
        foreach (var ds in _bindings.Keys)
        {
            ds.Recognition?.Dispose();
        }

        lock (_gate) { _latest?.Picture.Dispose(); _latest = null; }
        Picture?.Dispose();
        Camera?.Dispose();
        _wake.Dispose();
    }

    /// <summary>Pairs a target of a dataset with its scene object.</summary>
    internal sealed class TargetBinding(TrackingSdk sdk, DataSet dataSet, int index, ImageTargetBehaviour target)
    {
        public DataSet DataSet { get; } = dataSet;
        public int Index { get; } = index;
        public ImageTargetBehaviour? Target { get; private set; } = target;

        public void Detach(ImageTargetBehaviour t)
        {
            if (!ReferenceEquals(Target, t))
            {
                return;
            }

            Target = null;
            DataSet.Recognition?.SetEnabled(Index, false);
            sdk.OnTargetDetached(DataSet);
        }
    }
}
