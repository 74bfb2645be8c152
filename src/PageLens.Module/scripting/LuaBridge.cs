using PageLens.Engine;
using PageLens.Engine.Content;
using PageLens.Lua;
using PageLens.Module.core;

namespace PageLens.Module.scripting;

/// <summary>
/// The one Lua application framework of the process and its bindings to the engine and to the
/// scripting components. The app installs it before the first frame; MainManage (library
/// edition) or the bootstrap (standard edition) starts it.
/// </summary>
public static class LuaBridge
{
    private static LuaFramework? _framework;
    private static EngineHost? _engine;
    private static readonly HashSet<ContentBundle> _scanned = new(ReferenceEqualityComparer.Instance);
    private static readonly Action _scan = () => SyncBundles();

    public static LuaFramework? Framework => _framework;

    /// <summary>The running state, or null while the framework is not installed or not started.</summary>
    public static LuaRuntime? Runtime => _framework?.Runtime;

    public static EngineHost? Engine => _engine;

    /// <summary>Creates the framework for <paramref name="engine"/> and makes it the module's.</summary>
    public static LuaFramework Install(EngineHost engine, LuaOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Uninstall();
        _engine = engine;
        var fw = new LuaFramework(options)
        {
            Log = m => engine.Log.Info(m),
        };
        fw.ErrorReported += e => engine.Log.Error(e.ToString());
        fw.AddBinder(rt => LuaBindings.Register(rt, engine));
        _framework = fw;
        ModuleRuntime.LuaFramework = new LuaFrameworkAdapter(fw);
        engine.AddFrameStage(FrameStage.Input, _scan);
        return fw;
    }

    public static void Uninstall()
    {
        if (ModuleRuntime.LuaFramework is LuaFrameworkAdapter a && ReferenceEquals(a.Framework, _framework))
        {
            ModuleRuntime.LuaFramework = null;
        }

        _engine?.RemoveFrameStage(FrameStage.Input, _scan);
        _framework?.Dispose();
        _framework = null;
        _engine = null;
        _scanned.Clear();
    }

    /// <summary>
    /// Adds the scripts of bundles the world's loader has loaded since the last look. Runs at the
    /// start of every frame and before an object is announced, so a page's scripts are in place
    /// before its content is created.
    /// </summary>
    public static void SyncBundles()
    {
        if (_framework == null || _engine?.GetService<ContentBundleLoader>() is not { } loader)
        {
            return;
        }

        var loaded = loader.Loaded;
        for (int i = 0; i < loaded.Count; i++)
        {
            if (!loaded[i].IsUnloaded && _scanned.Add(loaded[i]))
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
        if (_framework == null)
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
        _framework.AddScripts(scripts);
        return scripts.Count;
    }

    /// <summary>Calls a global Lua function by dotted name; nothing happens while the framework is not running.</summary>
    public static object? CallFunction(string dottedName, params object?[] args) =>
        _framework?.CallFunction(dottedName, args);
}
