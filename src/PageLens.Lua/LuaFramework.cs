namespace PageLens.Lua;

/// <summary>
/// The application framework content scripts run in: one sandboxed state, started once, with the
/// host's bindings and the scripts of the loaded content. Before <see cref="StartUp"/> nothing
/// runs: calls by name do nothing and scripts wait.
/// </summary>
public sealed class LuaFramework : IDisposable
{
    private readonly LuaOptions? _options;
    private readonly List<Action<LuaRuntime>> _binders = [];
    private readonly List<(string Module, string Source, string? Chunk)> _pendingScripts = [];
    private readonly HashSet<string> _loadedModules = new(StringComparer.Ordinal);
    private LuaRuntime? _runtime;

    public LuaFramework(LuaOptions? options = null) => _options = options;

    /// <summary>The state, once started.</summary>
    public LuaRuntime? Runtime => _runtime;

    public bool IsRunning => _runtime != null;

    public Action<string>? Log { get; set; }

    public event Action<LuaScriptError>? ErrorReported;

    /// <summary>Adds bindings; they are applied at start-up, or at once when already running.</summary>
    public void AddBinder(Action<LuaRuntime> bind)
    {
        _binders.Add(bind);
        if (_runtime != null)
        {
            bind(_runtime);
        }
    }

    /// <summary>
    /// Adds a script as module <paramref name="module"/>; it runs at start-up, or at once when
    /// already running. A module already loaded is not run again.
    /// </summary>
    public bool AddScript(string module, string source, string? chunkName = null) =>
        AddScripts([(module, source, chunkName)]);

    /// <summary>
    /// Adds scripts that belong together (one bundle's): all are defined first and then run in
    /// order, so they may require each other in any order. False when any failed (reported).
    /// </summary>
    public bool AddScripts(IEnumerable<(string Module, string Source, string? ChunkName)> scripts)
    {
        if (_runtime == null)
        {
            _pendingScripts.AddRange(scripts);
            return true;
        }
        var fresh = scripts.Where(s => !_loadedModules.Contains(s.Module)).ToList();
        bool ok = true;
        foreach (var (module, source, chunk) in fresh)
        {
            ok &= _runtime.DefineModule(module, source, chunk);
        }

        foreach (var (module, _, _) in fresh)
        {
            ok &= !_loadedModules.Add(module) || _runtime.RequireModule(module);
        }

        return ok;
    }

    public bool HasModule(string module) => _loadedModules.Contains(module) || _pendingScripts.Exists(s => s.Module == module);

    public void StartUp()
    {
        if (_runtime != null)
        {
            return;
        }

        var rt = new LuaRuntime(_options) { Log = m => Log?.Invoke(m) };
        rt.ErrorReported += e => ErrorReported?.Invoke(e);
        _runtime = rt;
        foreach (var bind in _binders)
        {
            bind(rt);
        }

        var scripts = _pendingScripts.ToList();
        _pendingScripts.Clear();
        AddScripts(scripts);
    }

    /// <summary>Calls the global function at a dotted path; null (and nothing happens) while not running.</summary>
    public object? CallFunction(string dottedName, params object?[] args) => _runtime?.CallFunction(dottedName, args);

    public LuaFunctionRef? GetFunction(LuaTableRef table, string name) => _runtime?.GetFunction(table, name);

    public object? Call(LuaFunctionRef function, params object?[] args) => _runtime?.Call(function, args);

    public object? GetMetatable(object? value) => _runtime?.GetMetatable(value);

    public string ToStringValue(object? value) => _runtime?.ToStringValue(value) ?? "";

    public void Dispose()
    {
        _runtime?.Dispose();
        _runtime = null;
    }
}
