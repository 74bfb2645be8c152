using System.Diagnostics;
using System.Reflection;
using PageLens.Engine.Animation;
using PageLens.Engine.Audio;
using PageLens.Engine.Content;
using PageLens.Engine.Physics2D;
using PageLens.Engine.Touch;
using PageLens.Engine.Tweening;
using PageLens.Engine.UI;

namespace PageLens.Engine;

/// <summary>
/// One running world: the object tree, its scenes and the frame loop. Frame order: input, host
/// messages, scene switch, starts, tracker, triggers, updates, routines and delayed calls, late
/// animation, drawing, end-of-frame routines, deferred destruction.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly List<SceneObject> _objects = [];
    private readonly List<Action>[] _stages;
    private readonly Dictionary<Type, object> _services = [];
    private readonly Random _random;
    private long _creationCounter;
    private volatile Thread? _frameThread;
    private int _destroyedSinceCompaction;

    public EngineHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        Time = new Time(options.Clock);
        Log = new Logger(options.Clock, options.LogSinks);
        PersistentDataPath = Path.GetFullPath(options.DataDirectory ?? EngineOptions.DefaultDataDirectory());
        Directory.CreateDirectory(PersistentDataPath);
        AssetsDirectory = Path.GetFullPath(options.AssetsDirectory ?? EngineOptions.DefaultAssetsDirectory());
        Renderer = options.Renderer ?? new HeadlessRenderer();
        HostBridge = options.HostBridge ?? new NullHostBridge();
        DeviceModel = options.DeviceModel;
        _random = options.RandomSeed is int seed ? new Random(seed) : new Random();
        _stages = new List<Action>[Enum.GetValues<FrameStage>().Length];
        for (var i = 0; i < _stages.Length; i++)
        {
            _stages[i] = [];
        }

        Lifecycle = new Lifecycle(this) { Trace = options.LifecycleTrace };
        Routines = new RoutineScheduler(this);
        Components = new ComponentRegistry();
        Assets = new AssetLibrary(this);
        Preferences = new Preferences(Path.Combine(PersistentDataPath, "preferences.json"), Log);
        Resources = new Resources(this, Path.Combine(AssetsDirectory, "resources"));
        Scenes = new SceneManager(this);
        Media.MediaLayer.Install(this);

        // Inside a stage, handlers run in the order they registered. The engine's layers register
        // here, before anything above them can, so the order never depends on which was touched
        // first: UI input routing before touch, then triggers; after the updates tweens, then
        // animators and armatures, then audio state. Handlers added later (module, app) run after.
        UIEventSystem.For(this);
        TouchInput.For(this);
        TriggerWorld.For(this);
        Tweens.For(this);
        AnimatorSystem.For(this);
        AudioSystem.For(this);
        ContentBundles.For(this);
    }

    public EngineOptions Options { get; }

    public Time Time { get; }

    public Logger Log { get; }

    public SceneManager Scenes { get; }

    public Preferences Preferences { get; }

    public Resources Resources { get; }

    public ComponentRegistry Components { get; }

    /// <summary>Decoders and resolvers for asset references in scenes and templates.</summary>
    public AssetLibrary Assets { get; }

    public RoutineScheduler Routines { get; }

    internal Lifecycle Lifecycle { get; }

    public IRenderer Renderer { get; set; }

    public IHostBridge HostBridge { get; set; }

    /// <summary>The persistent data directory, an absolute path without a trailing separator.</summary>
    public string PersistentDataPath { get; }

    public string AssetsDirectory { get; }

    public string DeviceModel { get; }

    public ulong FrameCount => Time.FrameCount;

    public bool QuitRequested { get; private set; }

    public int ObjectCount => _objects.Count - _destroyedSinceCompaction;

    public int UpdatingBehaviourCount => Lifecycle.UpdateCount;

    internal long NextCreationIndex() => ++_creationCounter;

    // ---- services: per-engine singletons of the layers above the core ----

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T GetOrAddService<T>(Func<EngineHost, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }

        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    public void AddFrameStage(FrameStage stage, Action action) => _stages[(int)stage].Add(action);

    public void RemoveFrameStage(FrameStage stage, Action action) => _stages[(int)stage].Remove(action);

    internal IReadOnlyList<Action> FrameStageHandlers(FrameStage stage) => _stages[(int)stage];

    // ---- objects ----

    public SceneObject CreateObject(string? name = null, Transform? parent = null) => Create(name, parent, rect: false);

    /// <summary>Creates an object whose transform is a UI rectangle.</summary>
    public SceneObject CreateUIObject(string? name = null, Transform? parent = null) => Create(name, parent, rect: true);

    internal SceneObject Create(string? name, Transform? parent, bool rect, bool active = true)
    {
        CheckFrameThread(nameof(CreateObject));
        var scene = parent?.SceneObject.Scene ?? Scenes.ActiveScene;
        var obj = new SceneObject(this, name, rect, scene);
        _objects.Add(obj);
        obj.SetActiveSelfSilently(active);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            scene.RootObjectsInternal.Add(obj);
            if (active)
            {
                obj.SetActiveInHierarchyFlag(true);
            }
        }
        return obj;
    }

    internal void Unregister(SceneObject obj) => _destroyedSinceCompaction++;

    /// <summary>Destroys an object (with everything below it) at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj != null)
        {
            Lifecycle.QueueDestroy(obj);
        }
    }

    public void Destroy(Component? component)
    {
        if (component != null)
        {
            Lifecycle.QueueDestroy(component);
        }
    }

    /// <summary>Destroys at once; for loaders and tests. Frame code uses <see cref="Destroy(SceneObject?)"/>.</summary>
    public void DestroyImmediate(SceneObject obj) => Lifecycle.DestroyObjectNow(obj);

    public void DestroyImmediate(Component component) => Lifecycle.DestroyComponentNow(component);

    public SceneObject Instantiate(Template template, Transform? parent = null)
    {
        CheckFrameThread(nameof(Instantiate));
        return ObjectTreeBuilder.Instantiate(this, template, parent);
    }

    /// <summary>Clones a live object and everything below it; references inside the copy point into the copy.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        CheckFrameThread(nameof(Instantiate));
        return ObjectCloner.Clone(this, original, parent);
    }

    // ---- the frame thread ----

    /// <summary>
    /// Debug builds: fails when <paramref name="entry"/> is called from another thread while a
    /// frame runs, naming the entry and its caller. The object tree, scenes, routines and the
    /// event bus belong to the frame thread; work from other threads (tracking, downloads) must
    /// be handed over and picked up in a frame.
    /// </summary>
    [Conditional("DEBUG")]
    public void CheckFrameThread(string entry)
    {
        if (FrameThreadViolation(entry, CallerOutsideEngine) is { } problem)
        {
            throw new InvalidOperationException(problem);
        }
    }

    internal string? FrameThreadViolation(string entry, Func<MethodBase?> caller)
    {
        var frame = _frameThread;
        var current = Thread.CurrentThread;
        if (frame is null || ReferenceEquals(frame, current))
        {
            return null;
        }

        var who = caller() is { } m ? Describe(m) : "unknown code";
        return $"{entry} called by {who} on thread {current.ManagedThreadId} ({current.Name ?? "unnamed"}) while " +
            $"thread {frame.ManagedThreadId} ({frame.Name ?? "unnamed"}) runs the frame; hand the work to the frame thread.";
    }

    // A lambda is named after the method it was written in.
    private static string Describe(MethodBase m)
    {
        var type = m.DeclaringType;
        while (type is { DeclaringType: not null } && type.Name.StartsWith('<'))
        {
            type = type.DeclaringType;
        }

        var name = m.Name.StartsWith('<') && m.Name.IndexOf('>') is > 1 and var end ? m.Name[1..end] : m.Name;
        return $"{type?.Name}.{name}";
    }

    // The first method on the stack outside the engine: the code that called the entry point.
    private static MethodBase? CallerOutsideEngine()
    {
        var engine = typeof(EngineHost).Assembly;
        MethodBase? last = null;
        foreach (var f in new StackTrace(1, false).GetFrames())
        {
            var m = f.GetMethod();
            if (m?.DeclaringType?.Assembly is { } a && a != engine)
            {
                return m;
            }

            last = m ?? last;
        }

        return last;
    }

    // ---- lookups ----

    /// <summary>
    /// Finds an active object by name anywhere, or by a path "Root/Child" from a root object
    /// (a leading "/" is allowed). Inactive objects are never found.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
        {
            return null;
        }

        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/');
            foreach (var scene in Scenes.LoadedScenes)
            {
                foreach (var root in scene.RootObjectsInternal)
                {
                    if (root.IsDestroyed || !root.ActiveInHierarchy || root.Name != parts[0])
                    {
                        continue;
                    }

                    var t = root.Transform;
                    for (var i = 1; i < parts.Length && t != null; i++)
                    {
                        Transform? next = null;
                        foreach (var c in t.Children)
                        {
                            if (c.SceneObject.ActiveInHierarchy && c.SceneObject.Name == parts[i]) { next = c; break; }
                        }

                        t = next;
                    }
                    if (t != null)
                    {
                        return t.SceneObject;
                    }
                }
            }
            return null;
        }
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjectsInternal)
            {
                var hit = FindActiveByName(root, nameOrPath);
                if (hit != null)
                {
                    return hit;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindActiveByName(SceneObject o, string name)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy)
        {
            return null;
        }

        if (o.Name == name)
        {
            return o;
        }

        foreach (var c in o.Transform.Children)
        {
            var hit = FindActiveByName(c.SceneObject, name);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>Every live object, active or not, newest first.</summary>
    public List<SceneObject> FindAllObjects()
    {
        var list = new List<SceneObject>(_objects.Count);
        for (var i = _objects.Count - 1; i >= 0; i--)
        {
            if (!_objects[i].IsDestroyed)
            {
                list.Add(_objects[i]);
            }
        }

        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }

            var c = o.GetComponent<T>();
            if (c != null && (includeInactive || c is not Behaviour b || b.Enabled))
            {
                return c;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }

            foreach (var c in o.ComponentsInternal)
            {
                if (!c.IsDestroyed && c is T t && (includeInactive || c is not Behaviour b || b.Enabled))
                {
                    list.Add(t);
                }
            }
        }
        return list;
    }

    // ---- misc platform ----

    /// <summary>A whole number in [min, max).</summary>
    public int RandomRange(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float RandomRange(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public void Quit()
    {
        Log.Info("Quit requested");
        QuitRequested = true;
    }

    // ---- the frame ----

    public void Step()
    {
        _frameThread = Thread.CurrentThread;
        try
        {
            RunFrame();
        }
        finally
        {
            _frameThread = null;
        }
    }

    private void RunFrame()
    {
        Time.BeginFrame();
        RunStage(FrameStage.Input);
        RunStage(FrameStage.HostMessages);
        Scenes.ApplyPendingSwitch();
        Lifecycle.RunStarts();
        RunStage(FrameStage.Tracker);
        RunStage(FrameStage.Triggers);
        Lifecycle.RunUpdates();
        Routines.StepRoutines();
        RunStage(FrameStage.LateAnimation);
        RunStage(FrameStage.Render);
        try
        {
            Renderer.Render(this);
        }
        catch (Exception e)
        {
            Log.Error($"Drawing failed: {e}");
        }
        Routines.StepEndOfFrame();
        Lifecycle.RunDestroys();
        Preferences.SaveIfDirty();
        if (_destroyedSinceCompaction > 64 && _destroyedSinceCompaction > _objects.Count / 4)
        {
            _objects.RemoveAll(o => o.IsDestroyed);
            _destroyedSinceCompaction = 0;
        }
    }

    private void RunStage(FrameStage stage)
    {
        var list = _stages[(int)stage];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Log.Error($"Frame stage {stage} failed: {e}");
            }
        }
    }

    public void Dispose()
    {
        Preferences.Save();
        foreach (var s in _services.Values)
        {
            if (s is IDisposable d)
            {
                d.Dispose();
            }
        }
    }
}
