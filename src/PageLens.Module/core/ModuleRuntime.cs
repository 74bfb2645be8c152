using PageLens.Engine;
using PageLens.Engine.Content;

namespace PageLens.Module.core;

/// <summary>
/// What the module's process-wide parts need from the running app: the world they act in, the settings and the
/// Lua framework. The app attaches once at start-up, before the first frame. The attached world is the one
/// process-wide reference; settings and framework are services of that world and end with it.
/// </summary>
public static class ModuleRuntime
{
    private static EngineHost? _engine;

    public static EngineHost? Engine => _engine;

    /// <summary>The attached world's module settings; the defaults while none is attached.</summary>
    public static ModuleSettings Settings => _engine?.GetService<ModuleSettings>() ?? new ModuleSettings();

    /// <summary>The Lua application framework of the attached world; null until the app provides one.</summary>
    public static ILuaFramework? LuaFramework
    {
        get => _engine?.GetService<LuaFrameworkSlot>()?.Framework;
        set => RequireEngine().GetOrAddService(_ => new LuaFrameworkSlot()).Framework = value;
    }

    /// <summary>The attached world's host channel.</summary>
    public static HostChannel? HostChannel => _engine?.GetService<HostChannel>();

    /// <summary>
    /// The attached world's bundle loader. Without a publisher key of its own it is given the one of the settings;
    /// with neither, every bundle is refused.
    /// </summary>
    public static ContentBundleLoader Bundles
    {
        get
        {
            var engine = RequireEngine();
            var loader = ContentBundles.For(engine);
            if (loader.Trust is null && Settings.BundlePublicKey is { Length: > 0 } key)
            {
                try
                {
                    loader.Trust = BundleTrust.FromPublicKey(key);
                }
                catch (ArgumentException ex)
                {
                    engine.Log.Error("The bundle publisher key setting is unusable, so no bundle will load: " + ex.Message);
                }
            }

            return loader;
        }
    }

    public static string PersistentDataPath => RequireEngine().PersistentDataPath;

    public static EngineHost RequireEngine() =>
        _engine ?? throw new InvalidOperationException("The module is not attached to an engine; call ModuleRuntime.Attach first.");

    /// <summary>Binds the module to <paramref name="engine"/>: logging, host-message delivery and the module's component types.</summary>
    public static HostChannel Attach(EngineHost engine, ModuleSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        if (settings is not null)
        {
            engine.SetService(settings);
        }
        else
        {
            engine.GetOrAddService(_ => new ModuleSettings());
        }

        if (GameMainInit.LoggingSwitchedOff)
        {
            engine.Log.Enabled = false;
        }

        engine.Components.RegisterAssembly(typeof(ModuleRuntime).Assembly);
        // Nothing is downloading before the module is attached, so any partial file is a leftover.
        net.PartialFiles.SweepStale(engine.PersistentDataPath, engine.Log);
        return engine.GetOrAddService(e => new HostChannel(e));
    }

    /// <summary>Forgets the attached world (it is being disposed).</summary>
    public static void Detach(EngineHost engine)
    {
        if (ReferenceEquals(_engine, engine))
        {
            _engine = null;
        }
    }

    private sealed class LuaFrameworkSlot
    {
        public ILuaFramework? Framework { get; set; }
    }
}
