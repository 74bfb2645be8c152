using PageLens.Engine;
using PageLens.Engine.Content;
using PageLens.Lua;
using PageLens.Module.core;

namespace PageLens.Module.scripting;

/// <summary>
/// The one Lua application framework of the module's world and its bindings to the engine and to
/// the scripting components. The app installs it before the first frame; MainManage (library
/// edition) or the bootstrap (standard edition) starts it. Its state is a service of the world it
/// was installed in, so it ends with that world.
/// </summary>
public static class LuaBridge
{
    private static State? Current => ModuleRuntime.Engine?.GetService<State>() is { Framework: not null } s ? s : null;

    public static LuaFramework? Framework => Current?.Framework;

    /// <summary>The running state, or null while the framework is not installed or not started.</summary>
    public static LuaRuntime? Runtime => Current?.Framework?.Runtime;

    public static EngineHost? Engine => Current?.Engine;

    /// <summary>
    /// Creates the framework for <paramref name="engine"/> and makes it the module's, attaching the
    /// module to that world first when it is not already.
    /// </summary>
    public static LuaFramework Install(EngineHost engine, LuaOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Uninstall();
        var attached = !ReferenceEquals(ModuleRuntime.Engine, engine);
        if (attached)
        {
            ModuleRuntime.Attach(engine);
        }

        var fw = new LuaFramework(options)
        {
            Log = m => engine.Log.Info(m),
        };
        fw.ErrorReported += e => engine.Log.Error(e.ToString());
        fw.AddBinder(rt => LuaBindings.Register(rt, engine));
        var state = engine.GetOrAddService(e => new State(e));
        state.Framework = fw;
        state.AttachedByBridge = attached;
        ModuleRuntime.LuaFramework = new LuaFrameworkAdapter(fw);
        engine.AddFrameStage(FrameStage.Input, state.Scan);
        return fw;
    }

    public static void Uninstall()
    {
        if (Current is not { } state)
        {
            return;
        }

        if (ModuleRuntime.LuaFramework is LuaFrameworkAdapter a && ReferenceEquals(a.Framework, state.Framework))
        {
            ModuleRuntime.LuaFramework = null;
        }

        state.Stop();
        if (state.AttachedByBridge)
        {
            ModuleRuntime.Detach(state.Engine);
        }
    }

    /// <summary>
    /// Adds the scripts of bundles the world's loader has loaded since the last look. Runs at the
    /// start of every frame and before an object is announced, so a page's scripts are in place
    /// before its content is created.
    /// </summary>
    public static void SyncBundles()
    {
        if (Current is not { } state || state.Engine.GetService<ContentBundleLoader>() is not { } loader)
        {
            return;
        }

        var loaded = loader.Loaded;
        for (int i = 0; i < loaded.Count; i++)
        {
            if (!loaded[i].IsUnloaded && state.Scanned.Add(loaded[i]))
            {
                AddScripts(loaded[i]);
            }
        }
    }

    /// <summary>
    /// Adds every Lua script of a loaded (and therefore verified) bundle as a module named after
    /// the file without folder and ending. Returns how many were added.
    /// </summary>
    public static int AddScripts(ContentBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (Framework is not { } framework)
        {
            return 0;
        }

        var scripts = new List<(string, string, string?)>();
        foreach (var path in bundle.AssetNames)
        {
            if (!path.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var source = bundle.LoadLuaSource(path);
            if (source == null)
            {
                continue;
            }

            var file = Path.GetFileName(path);
            scripts.Add((Path.GetFileNameWithoutExtension(file), source, file));
        }
        framework.AddScripts(scripts);
        return scripts.Count;
    }

    /// <summary>Calls a global Lua function by dotted name; nothing happens while the framework is not running.</summary>
    public static object? CallFunction(string dottedName, params object?[] args) =>
        Framework?.CallFunction(dottedName, args);

    private sealed class State(EngineHost engine) : IDisposable
    {
        public EngineHost Engine { get; } = engine;

        public LuaFramework? Framework { get; set; }

        public bool AttachedByBridge { get; set; }

        public HashSet<ContentBundle> Scanned { get; } = new(ReferenceEqualityComparer.Instance);

        public Action Scan { get; } = SyncBundles;

        public void Stop()
        {
            Engine.RemoveFrameStage(FrameStage.Input, Scan);
            Framework?.Dispose();
            Framework = null;
            Scanned.Clear();
        }

        public void Dispose() => Stop();
    }
}
