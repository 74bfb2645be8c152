using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace PageLens.Lua;

/// <summary>
/// One sandboxed Lua 5.4 state. Main thread only. Scripts see the safe standard library and what
/// the host binds; the host never sees a Lua error as an exception and never lets one unwind
/// through its own frames.
/// </summary>
public sealed unsafe partial class LuaRuntime : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    internal struct Budget
    {
        public long Used;
        public long Limit;
        public long Deadline;
        public int Enforce;
        public int Killed;
    }

    private static readonly LuaAlloc AllocFn = Allocate;
    private static readonly LuaFunction DispatchFn = Dispatch;
    private static readonly LuaFunction PrintFn = PrintEntry;

    private readonly KeraLua.Lua _main;
    private readonly Budget* _budget;
    private readonly GCHandle _self;
    private readonly LuaOptions _options;
    private readonly List<(string Name, LuaHostFunction Fn)> _functions = [];
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly int _helpers;
    private readonly int _wrap, _callpath2, _callpath, _missing, _callmethod, _getfield, _tostring, _getmetatable, _definemodule, _require, _makeclass, _vector3;
    private KeraLua.Lua _current;
    private int _callDepth;
    private bool _disposed;

    public LuaRuntime(LuaOptions? options = null)
    {
        _options = options ?? new LuaOptions();
        _budget = (Budget*)NativeMemory.AllocZeroed((nuint)sizeof(Budget));
        _budget->Limit = _options.MemoryLimitBytes;
        _budget->Deadline = long.MaxValue;
        _self = GCHandle.Alloc(this, GCHandleType.Normal);

        _main = new KeraLua.Lua(AllocFn, (IntPtr)_budget) { Encoding = System.Text.Encoding.UTF8 };
        _current = _main;
        var L = _main;
        // No io, debug or package: they are never opened, so nothing has to be taken back out.
        L.OpenBasicLibrary();
        L.OpenCoroutineLibrary();
        L.OpenTableLibrary();
        L.OpenStringLibrary();
        L.OpenMathLibrary();
        L.OpenUTF8Library();
        L.OpenOSLibrary();
        L.SetTop(0);

        if (L.LoadBuffer(System.Text.Encoding.UTF8.GetBytes(Prelude.Source), "=prelude", "t") != LuaStatus.OK)
        {
            throw new InvalidOperationException("prelude: " + L.ToString(-1, false));
        }

        L.PushLightUserData(ErrorSentinel);
        PushRawHost(L, "print", PrintFn);
        PushRawHost(L, "track", TrackFn);
        PushRawHost(L, "pmatch", PatternFn);
        if (L.PCall(4, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException("prelude: " + L.ToString(-1, false));
        }

        _helpers = L.Ref(LuaRegistry.Index);
        _wrap = HelperRef("wrap");
        _callpath2 = HelperRef("callpath2");
        _callpath = HelperRef("callpath");
        _missing = HelperRef("MISSING");
        _callmethod = HelperRef("callmethod");
        _getfield = HelperRef("getfield");
        _tostring = HelperRef("tostring");
        _getmetatable = HelperRef("getmetatable");
        _definemodule = HelperRef("definemodule");
        _require = HelperRef("require");
        _makeclass = HelperRef("makeclass");
        _vector3 = HelperRef("Vector3");
        InitHandles();
    }

    /// <summary>Where <c>print</c> and host-side notes go.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Every script failure, after it has abandoned its call. Without a subscriber failures go to <see cref="Log"/>.</summary>
    public event Action<LuaScriptError>? ErrorReported;

    public LuaScriptError? LastError { get; private set; }

    public long MemoryInUse => _budget->Used;

    public LuaOptions Options => _options;

    private static IntPtr ErrorSentinel => (IntPtr)1;

    private int HelperRef(string name)
    {
        _main.RawGetInteger(LuaRegistry.Index, _helpers);
        _main.PushString(name);
        _main.RawGet(-2);
        int r = _main.Ref(LuaRegistry.Index);
        _main.Pop(1);
        return r;
    }

    // ---- memory -----------------------------------------------------------------------------

    private static IntPtr Allocate(IntPtr ud, IntPtr ptr, UIntPtr osize, UIntPtr nsize)
    {
        var b = (Budget*)ud;
        if (nsize == 0)
        {
            if (ptr != IntPtr.Zero)
            {
                NativeMemory.Free((void*)ptr);
                b->Used -= (long)osize;
            }
            return IntPtr.Zero;
        }
        long old = ptr == IntPtr.Zero ? 0 : (long)osize;
        long grow = (long)nsize - old;
        if (grow > 0 && b->Enforce != 0)
        {
            if (b->Killed != 0 || b->Used + grow > b->Limit)
            {
                return IntPtr.Zero;
            }
            // The armed hook waits for the next instruction; a long C function that allocates stops here.
            if (grow >= 16 * 1024 && PastDeadline(b))
            {
                b->Killed = 1;
                return IntPtr.Zero;
            }
        }
        void* p;
        try
        {
            p = NativeMemory.Realloc((void*)ptr, nsize);
        }
        catch (OutOfMemoryException)
        {
            // Lua turns a null answer into its own memory error; an exception here would end the process.
            return IntPtr.Zero;
        }
        b->Used += grow;
        return (IntPtr)p;
    }

    /// <summary>
    /// Runs the function and arguments on top of the current thread's stack in protected mode,
    /// under the call budget (an outermost call starts it; nested calls share it). On failure the
    /// error is reported, the stack is left as before the function, and false is returned.
    /// </summary>
    internal bool ProtectedCall(int nargs, int nresults, string what, TimeSpan? budget = null)
    {
        ThrowIfDisposed();
        var L = _current;
        int funcIndex = L.GetTop() - nargs;
        bool outer = _callDepth == 0;
        int savedEnforce = _budget->Enforce;
        if (outer)
        {
            DrainUnrefs();
            BeginWatch(L.Handle, budget ?? _options.CallBudget);
        }
        _callDepth++;
        _budget->Enforce = 1;
        LuaStatus status;
        try
        {
            status = L.PCall(nargs, nresults, 0);
        }
        finally
        {
            _budget->Enforce = savedEnforce;
            _callDepth--;
        }
        bool killed = _budget->Killed != 0;
        if (outer)
        {
            EndWatch();
        }

        if (status == LuaStatus.OK)
        {
            return true;
        }

        LuaScriptError error;
        if (killed)
        {
            var span = budget ?? _options.CallBudget;
            string at = _killPosition ?? what;
            error = LuaScriptError.From(LuaErrorKind.Timeout,
                $"{at}: script stopped: ran longer than its {span.TotalMilliseconds:0} ms budget", what);
        }
        else if (status == LuaStatus.ErrMem)
        {
            error = new LuaScriptError(LuaErrorKind.Memory,
                $"out of memory (the limit is {_options.MemoryLimitBytes / (1024 * 1024)} MB)", null, 0, what);
        }
        else
        {
            string msg = L.Type(-1) == LuaType.String
                ? LuaNative.ToUtf8String(L.Handle, -1)!
                : $"(error object is a {L.TypeName(L.Type(-1))} value)";
            error = LuaScriptError.From(status == LuaStatus.ErrSyntax ? LuaErrorKind.Syntax : LuaErrorKind.Runtime, msg, what);
        }
        L.SetTop(funcIndex - 1);
        Report(error);
        return false;
    }

    internal void Report(LuaScriptError error)
    {
        LastError = error;
        if (ErrorReported is { } handler)
        {
            handler(error);
        }
        else
        {
            Log?.Invoke(error.ToString());
        }
    }

    // ---- host functions ---------------------------------------------------------------------

    private static int Dispatch(IntPtr state)
    {
        var rt = FromUpvalue(state);
        var L = state == rt._main.Handle ? rt._main : KeraLua.Lua.FromIntPtr(state);
        int id = (int)L.ToInteger(KeraLua.Lua.UpValueIndex(1));
        var (name, fn) = rt._functions[id];
        int saved = rt._budget->Enforce;
        rt._budget->Enforce = 0;
        var previous = rt._current;
        rt._current = L;
        int top = L.GetTop();
        try
        {
            object? result = fn(new LuaArgs(rt, L, top, name));
            rt.Push(L, result);
            return 1;
        }
        catch (Exception e)
        {
            L.SetTop(top);
            // Only a LuaException's message is meant for scripts. Any other message may carry paths
            // or internals, so the script learns which call failed and the host log gets the rest.
            string msg = e is LuaException ? e.Message : $"{name} failed";
            if (e is not LuaException)
            {
                rt.SafeLog($"host function {name} threw {e}");
            }

            L.PushLightUserData(ErrorSentinel);
            LuaNative.PushUtf8String(state, msg);
            return 2;
        }
        finally
        {
            rt._current = previous;
            rt._budget->Enforce = saved;
        }
    }

    private static LuaRuntime FromUpvalue(IntPtr state) =>
        (LuaRuntime)GCHandle.FromIntPtr(LuaNative.lua_touserdata(state, KeraLua.Lua.UpValueIndex(2))).Target!;

    private static int PrintEntry(IntPtr state)
    {
        FromUpvalue(state).SafeLog(LuaNative.ToUtf8String(state, 1) ?? "");
        return 0;
    }

    // Called from native callbacks, where an exception would take the process down.
    private void SafeLog(string message)
    {
        try
        {
            Log?.Invoke(message);
        }
        catch (Exception)
        {
            // A failing log sink must not end a script's call.
        }
    }

    /// <summary>Pushes a bare host closure (no error protocol); for the few internal entries that cannot fail.</summary>
    private void PushRawHost(KeraLua.Lua L, string name, LuaFunction entry)
    {
        L.PushInteger(-1);
        L.PushLightUserData(GCHandle.ToIntPtr(_self));
        L.PushCClosure(entry, 2);
    }

    /// <summary>Pushes a Lua function that runs <paramref name="fn"/>; host failures become Lua errors at the caller's line.</summary>
    internal void PushHostFunction(KeraLua.Lua L, string name, LuaHostFunction fn)
    {
        int id = _functions.Count;
        _functions.Add((name, fn));
        L.RawGetInteger(LuaRegistry.Index, _wrap);
        L.PushInteger(id);
        L.PushLightUserData(GCHandle.ToIntPtr(_self));
        L.PushCClosure(DispatchFn, 2);
        // wrap only builds a closure; it cannot fail short of memory, which is not enforced here.
        L.Call(1, 1);
    }

    /// <summary>Makes <paramref name="fn"/> callable from Lua as the global <c>table.name</c> (or a global when table is null).</summary>
    public void RegisterFunction(string? table, string name, LuaHostFunction fn)
    {
        ThrowIfDisposed();
        var L = _main;
        L.PushGlobalTable();
        if (table != null)
        {
            L.PushString(table);
            if (L.RawGet(-2) != LuaType.Table)
            {
                L.Pop(1);
                L.NewTable();
                L.PushString(table);
                L.PushCopy(-2);
                L.RawSet(-4);
            }
        }
        L.PushString(name);
        PushHostFunction(L, table == null ? name : $"{table}.{name}", fn);
        L.RawSet(-3);
        L.SetTop(0);
    }

    // ---- calls into Lua ---------------------------------------------------------------------

    /// <summary>Runs source text as a chunk named <paramref name="chunkName"/>. Binary chunks are refused.</summary>
    public bool DoString(string source, string chunkName = "chunk")
    {
        var L = _current;
        int top = L.GetTop();
        if (!Load(source, chunkName))
        {
            return false;
        }

        bool ok = ProtectedCall(0, 0, chunkName, _options.LoadBudget);
        L.SetTop(top);
        return ok;
    }

    private bool Load(string source, string chunkName)
    {
        var L = _current;
        var status = L.LoadBuffer(System.Text.Encoding.UTF8.GetBytes(source), "=" + chunkName, "t");
        if (status == LuaStatus.OK)
        {
            return true;
        }

        string msg = LuaNative.ToUtf8String(L.Handle, -1) ?? status.ToString();
        L.Pop(1);
        Report(LuaScriptError.From(status == LuaStatus.ErrMem ? LuaErrorKind.Memory : LuaErrorKind.Syntax, msg, chunkName));
        return false;
    }

    /// <summary>
    /// Runs a script as module <paramref name="name"/>: its main chunk runs now, and what it
    /// returns (true when nothing) is what <c>require(name)</c> gives other scripts.
    /// </summary>
    public bool LoadModule(string name, string source, string? chunkName = null) =>
        DefineModule(name, source, chunkName) && RequireModule(name);

    /// <summary>
    /// Compiles a script as module <paramref name="name"/> without running it; it runs on its
    /// first <c>require</c>. A module already run is not replaced.
    /// </summary>
    public bool DefineModule(string name, string source, string? chunkName = null)
    {
        var L = _current;
        int top = L.GetTop();
        try
        {
            L.RawGetInteger(LuaRegistry.Index, _definemodule);
            LuaNative.PushUtf8String(L.Handle, name);
            if (!Load(source, chunkName ?? name + ".lua"))
            {
                return false;
            }

            return ProtectedCall(2, 0, "define " + name);
        }
        finally
        {
            L.SetTop(top);
        }
    }

    /// <summary>Runs a defined module's main chunk if it has not run yet.</summary>
    public bool RequireModule(string name)
    {
        var L = _current;
        int top = L.GetTop();
        try
        {
            L.RawGetInteger(LuaRegistry.Index, _require);
            LuaNative.PushUtf8String(L.Handle, name);
            return ProtectedCall(1, 0, name, _options.LoadBudget);
        }
        finally
        {
            L.SetTop(top);
        }
    }

    /// <summary>Calls a function with arguments; its first result, or null on failure (reported).</summary>
    public object? Call(LuaFunctionRef function, params object?[] args) => CallValue(function, null, args);

    /// <summary>As <see cref="Call"/>, with a label for error reports (e.g. "Page.OnEnable").</summary>
    public object? CallFunctionRef(LuaFunctionRef function, string label, params object?[] args) => CallValue(function, label, args);

    private object? CallValue(LuaRef function, string? what, object?[] args)
    {
        var L = _current;
        int top = L.GetTop();
        EnsureStack(L, args.Length + 4);
        try
        {
            PushRef(L, function);
            foreach (var a in args)
            {
                Push(L, a);
            }

            if (!ProtectedCall(args.Length, 1, what ?? DescribeFunction(L, top + 1)))
            {
                return null;
            }

            return ToValue(L, -1);
        }
        finally
        {
            L.SetTop(top);
        }
    }

    // Lua guarantees a host only a few free stack slots; pushing past them corrupts memory.
    private static void EnsureStack(KeraLua.Lua L, int slots)
    {
        if (!L.CheckStack(slots))
        {
            throw new LuaException("too many values for the Lua stack");
        }
    }

    private string DescribeFunction(KeraLua.Lua L, int index)
    {
        // ">S" pops the function; work on a copy.
        L.PushCopy(index);
        var ar = new LuaDebug();
        if (L.GetInfo(">S", ref ar))
        {
            return ar.LineDefined > 0 ? $"function at {ar.ShortSource}:{ar.LineDefined}" : "function";
        }

        return "function";
    }

    private readonly Dictionary<string, string[]> _paths = new(StringComparer.Ordinal);

    /// <summary>
    /// Calls the global function at a dotted path ("Module.fn") with arguments and returns its
    /// first result. A path that leads nowhere is reported once as a note and does nothing.
    /// </summary>
    public object? CallFunction(string dottedName, params object?[] args)
    {
        ThrowIfDisposed();
        if (!_paths.TryGetValue(dottedName, out var parts))
        {
            _paths[dottedName] = parts = dottedName.Split('.');
        }

        var L = _current;
        int top = L.GetTop();
        EnsureStack(L, args.Length + 6);
        try
        {
            if (parts.Length == 2)
            {
                L.RawGetInteger(LuaRegistry.Index, _callpath2);
                LuaNative.PushUtf8String(L.Handle, parts[0]);
                LuaNative.PushUtf8String(L.Handle, parts[1]);
            }
            else
            {
                L.RawGetInteger(LuaRegistry.Index, _callpath);
                L.CreateTable(parts.Length, 0);
                for (int i = 0; i < parts.Length; i++)
                {
                    LuaNative.PushUtf8String(L.Handle, parts[i]);
                    L.RawSetInteger(-2, i + 1);
                }
            }
            foreach (var a in args)
            {
                Push(L, a);
            }

            int lead = parts.Length == 2 ? 2 : 1;
            if (!ProtectedCall(args.Length + lead, 1, dottedName))
            {
                return null;
            }

            L.RawGetInteger(LuaRegistry.Index, _missing);
            bool missing = L.RawEqual(-1, -2);
            L.Pop(1);
            if (missing)
            {
                if (_missingNoted.Add(dottedName))
                {
                    Log?.Invoke($"Lua function {dottedName} is not defined");
                }

                return null;
            }
            return ToValue(L, -1);
        }
        finally
        {
            L.SetTop(top);
        }
    }

    private readonly HashSet<string> _missingNoted = new(StringComparer.Ordinal);

    /// <summary>
    /// Looks up <paramref name="name"/> in <paramref name="instance"/> (metamethods included) and,
    /// when it is there, calls it as a method with <paramref name="arg"/>. False when absent or failed.
    /// </summary>
    public bool CallMethod(LuaTableRef instance, string name, object? arg, string? what = null)
    {
        var L = _current;
        int top = L.GetTop();
        try
        {
            L.RawGetInteger(LuaRegistry.Index, _callmethod);
            PushRef(L, instance);
            LuaNative.PushUtf8String(L.Handle, name);
            Push(L, arg);
            return ProtectedCall(3, 1, what ?? name) && L.ToBoolean(-1);
        }
        finally
        {
            L.SetTop(top);
        }
    }

    /// <summary><c>t[key]</c> with metamethods, in protected mode; null when absent or failed.</summary>
    public object? GetField(LuaTableRef table, string key)
    {
        var L = _current;
        int top = L.GetTop();
        try
        {
            L.RawGetInteger(LuaRegistry.Index, _getfield);
            PushRef(L, table);
            LuaNative.PushUtf8String(L.Handle, key);
            return ProtectedCall(2, 1, key) ? ToValue(L, -1) : null;
        }
        finally
        {
            L.SetTop(top);
        }
    }

    /// <summary>A function of a table by name, or null.</summary>
    public LuaFunctionRef? GetFunction(LuaTableRef table, string name)
    {
        var v = GetField(table, name);
        if (v is LuaFunctionRef f)
        {
            return f;
        }

        (v as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>What <c>getmetatable</c> gives for the value (a protected metatable gives its <c>__metatable</c> field).</summary>
    public object? GetMetatable(object? value) => CallHelper(_getmetatable, value, "getmetatable");

    /// <summary>What <c>tostring</c> gives for the value, <c>__tostring</c> included.</summary>
    public string ToStringValue(object? value) => CallHelper(_tostring, value, "tostring") as string ?? "";

    private object? CallHelper(int helper, object? value, string what)
    {
        var L = _current;
        int top = L.GetTop();
        try
        {
            L.RawGetInteger(LuaRegistry.Index, helper);
            Push(L, value);
            return ProtectedCall(1, 1, what) ? ToValue(L, -1) : null;
        }
        finally
        {
            L.SetTop(top);
        }
    }

    /// <summary>A global value (raw lookup), e.g. a class table defined by a script.</summary>
    public object? GetGlobal(string name)
    {
        var L = _current;
        int top = L.GetTop();
        L.PushGlobalTable();
        LuaNative.PushUtf8String(L.Handle, name);
        L.RawGet(-2);
        var v = ToValue(L, -1);
        L.SetTop(top);
        return v;
    }

    // ---- refs -------------------------------------------------------------------------------

    internal void PushRef(KeraLua.Lua L, LuaRef r)
    {
        if (r.Runtime != this || r.Reference <= 0)
        {
            throw new LuaException("a Lua value of another or closed state");
        }

        L.RawGetInteger(LuaRegistry.Index, r.Reference);
    }

    internal void QueueUnref(int reference) => _pendingUnrefs.Enqueue(reference);

    internal void Unref(int reference)
    {
        if (!_disposed)
        {
            _main.Unref(LuaRegistry.Index, reference);
        }
    }

    private void DrainUnrefs()
    {
        while (_pendingUnrefs.TryDequeue(out int r))
        {
            Unref(r);
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        CloseWatch();
        _main.Close();
        _self.Free();
        NativeMemory.Free(_budget);
    }
}
