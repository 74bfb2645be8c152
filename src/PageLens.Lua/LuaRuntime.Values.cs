/*
 * Carries values between C# and the Lua stack: Push sends one to Lua and ToValue reads one back,
 * with numbers, strings and vectors copied and other host objects passed as userdata handles. A
 * handle holds only a numeric id; _objects maps that id to the object and keeps it alive, _ids
 * maps the object back to its newest id, and a Lua-side table finds the userdata again.
 * RegisterClass must cover a type, one of its bases or one of its interfaces before an instance
 * can be pushed. HandleGc ends the cycle by dropping the id when Lua collects the userdata.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using KeraLua;

namespace PageLens.Lua;

public sealed unsafe partial class LuaRuntime
{
    private sealed class ClassInfo(string name, int metatable)
    {
        public string Name { get; } = name;
        public int Metatable { get; } = metatable;
    }

    /// <summary>
    /// Held in a static field so the delegate outlives the native function pointer Lua keeps to it.
    /// </summary>
    private static readonly LuaFunction HandleGcFn = HandleGc;

    /// <summary>
    /// A null value records that a type was searched and has no class, which spares the next
    /// search.
    /// </summary>
    private readonly Dictionary<Type, ClassInfo?> _classByType = [];
    /// <summary>
    /// Keyed by metatable address, which stays valid because ClassInfo.Metatable is a registry
    /// reference that keeps the table alive.
    /// </summary>
    private readonly Dictionary<IntPtr, ClassInfo> _classByMetatable = [];
    private readonly Dictionary<long, object> _objects = [];
    /// <summary>
    /// Compares by reference, so two objects that are Equals still get separate handles.
    /// </summary>
    private readonly Dictionary<object, long> _ids = new(ReferenceEqualityComparer.Instance);
    private int _handleCache;
    private long _nextId;

    private void InitHandles()
    {
        var L = _main;
        // Builds a cache with weak values, from id to userdata. With strong values the cache
        // itself would keep each handle alive, __gc would not run and _objects would go on holding
        // the host object.
        L.NewTable();
        L.NewTable();
        L.PushString("v");
        L.SetField(-2, "__mode");
        L.SetMetaTable(-2);
        _handleCache = L.Ref(LuaRegistry.Index);
    }

    /// <summary>Number of host objects scripts currently hold handles to.</summary>
    public int HandleCount => _objects.Count;

    /// <summary>
    /// Exposes <typeparamref name="T"/> (and types derived from it) to scripts as opaque handles
    /// named <paramref name="name"/>, with the members <paramref name="build"/> lists.
    /// </summary>
    public void RegisterClass<T>(string name, Action<LuaClass<T>> build) where T : class
    {
        ThrowIfDisposed();
        var cls = new LuaClass<T>(name);
        build(cls);
        var L = _main;
        int top = L.GetTop();
        L.RawGetInteger(LuaRegistry.Index, _makeclass);
        L.PushString(name);
        L.NewTable();
        foreach (var (method, body) in cls.Methods)
        {
            var b = body;
            L.PushString(method);
            PushHostFunction(L, $"{name}.{method}", args => b(args.Handle<T>(1), args));
            L.RawSet(-3);
        }
        PushHostFunction(L, $"{name}.__index", args =>
        {
            var self = args.Handle<T>(1);
            return args.TryLookup(2, cls.Getters, out var get) ? get(self) : null;
        });
        PushHostFunction(L, $"{name}.__newindex", args =>
        {
            var self = args.Handle<T>(1);
            if (args.TryLookup(2, cls.Setters, out var set))
            {
                set(self, args);
                return null;
            }
            throw new LuaException($"{name}.{args.Value(2)} cannot be assigned");
        });
        PushHostFunction(L, $"{name}.__tostring", args =>
        {
            // OptHandle lets a handle without an object still print, as "name (gone)", where the
            // accessors above use Handle.
            var self = args.OptHandle<T>(1);
            return self == null ? name + " (gone)" : cls.Describe?.Invoke(self) ?? name;
        });
        PushRawHost(L, "__gc", HandleGcFn);
        // The six arguments are the name, the method table, __index, __newindex, __tostring and
        // __gc, pushed in that order. The one result is the metatable that marks a userdata as
        // ours.
        L.Call(6, 1);
        IntPtr ptr = L.ToPointer(-1);
        int mt = L.Ref(LuaRegistry.Index);
        L.SetTop(top);
        var info = new ClassInfo(name, mt);
        _classByMetatable[ptr] = info;
        _classByType[typeof(T)] = info;
        // Types cached as having no class may derive from or implement T, so those answers are
        // dropped and searched again on next use. Types already resolved to a class keep it.
        foreach (var k in _classByType.Where(kv => kv.Value == null).Select(kv => kv.Key).ToList())
        {
            _classByType.Remove(k);
        }
    }

    private ClassInfo? ClassOf(Type t)
    {
        if (_classByType.TryGetValue(t, out var info))
        {
            return info;
        }

        // The nearest registered base wins, and interfaces are tried only when no base has a
        // class. A cached null does not stop the walk, since the loop runs on until it finds a
        // non-null entry.
        for (var b = t.BaseType; b != null && info == null; b = b.BaseType)
        {
            _classByType.TryGetValue(b, out info);
        }

        if (info == null)
        {
            foreach (var i in t.GetInterfaces())
            {
                if (_classByType.TryGetValue(i, out info) && info != null)
                {
                    break;
                }
            }
        }

        _classByType[t] = info;
        return info;
    }

    private static int HandleGc(IntPtr state)
    {
        var rt = FromUpvalue(state);
        // Dispose sets _disposed before closing the state, and closing runs the remaining
        // finalizers, so they leave here without touching the maps.
        if (rt._disposed)
        {
            return 0;
        }

        IntPtr ud = LuaNative.lua_touserdata(state, 1);
        if (ud == IntPtr.Zero)
        {
            return 0;
        }

        long id = *(long*)ud;
        // The reverse entry goes only if it still names this id. Say an object had id 5, its
        // userdata became garbage and the object was pushed again as id 8: finalizing 5 removes
        // _objects[5] but must leave _ids at 8, or the live handle would lose its reuse.
        if (rt._objects.Remove(id, out var obj) && rt._ids.TryGetValue(obj, out long current) && current == id)
        {
            rt._ids.Remove(obj);
        }

        return 0;
    }

    private void PushHandle(KeraLua.Lua L, object obj, ClassInfo cls)
    {
        L.RawGetInteger(LuaRegistry.Index, _handleCache);
        if (_ids.TryGetValue(obj, out long id))
        {
            // Reusing the live userdata keeps handle identity, so the same object compares equal
            // in Lua. Nil here means the collector has already cleared the weak entry.
            if (L.RawGetInteger(-1, id) == LuaType.UserData)
            {
                L.Remove(-2);
                return;
            }
            L.Pop(1);
        }
        // A fresh id per userdata: the collector may finalize an old handle after a new one exists.
        id = ++_nextId;
        IntPtr ud = L.NewUserData(sizeof(long));
        *(long*)ud = id;
        L.RawGetInteger(LuaRegistry.Index, cls.Metatable);
        L.SetMetaTable(-2);
        _objects[id] = obj;
        _ids[obj] = id;
        L.PushCopy(-1);
        // The stack is cache, userdata, copy, so -3 is the cache. The copy is consumed and
        // removing the cache leaves just the userdata.
        L.RawSetInteger(-3, id);
        L.Remove(-2);
    }

    internal object? ToHandle(KeraLua.Lua L, int index)
    {
        if (L.Type(index) != LuaType.UserData || !L.GetMetaTable(index))
        {
            return null;
        }

        IntPtr mt = L.ToPointer(-1);
        // Popped before index is used again, since a negative index would otherwise point one slot
        // off.
        L.Pop(1);
        // The block is read as an id only after its metatable proves to be one of ours; another
        // library's userdata could hold anything.
        if (!_classByMetatable.ContainsKey(mt))
        {
            return null;
        }

        long id = *(long*)L.ToUserData(index);
        return _objects.GetValueOrDefault(id);
    }

    /// <summary>
    /// Leaves exactly one value on the stack, or throws LuaException for a type without a class or
    /// a ref of another state.
    /// </summary>
    internal void Push(KeraLua.Lua L, object? value)
    {
        switch (value)
        {
            case null: L.PushNil(); break;
            case bool b: L.PushBoolean(b); break;
            case string s: LuaNative.PushUtf8String(L.Handle, s); break;
            case int i: L.PushInteger(i); break;
            case long l: L.PushInteger(l); break;
            case float f: L.PushNumber(f); break;
            case double d: L.PushNumber(d); break;
            case uint u: L.PushInteger(u); break;
            case short sh: L.PushInteger(sh); break;
            case byte by: L.PushInteger(by); break;
            // Goes over as a float because a ulong can exceed Lua's signed 64-bit integer. Above
            // 2^53 this rounds: 9007199254740993 arrives as 9007199254740992.
            case ulong ul: L.PushNumber(ul); break;
            case Enum e: L.PushInteger(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case Vector3 v: PushVector(L, v.X, v.Y, v.Z); break;
            case Vector2 v2: PushVector(L, v2.X, v2.Y, 0); break;
            case LuaRef r: PushRef(L, r); break;
            case LuaHostFunction fn: PushHostFunction(L, "function", fn); break;
            default:
                var cls = ClassOf(value.GetType()) ?? throw new LuaException($"a {value.GetType().Name} cannot be handed to Lua");
                PushHandle(L, value, cls);
                break;
        }
    }

    private void PushVector(KeraLua.Lua L, float x, float y, float z)
    {
        L.CreateTable(0, 3);
        L.PushNumber(x);
        L.SetField(-2, "x");
        L.PushNumber(y);
        L.SetField(-2, "y");
        L.PushNumber(z);
        L.SetField(-2, "z");
        // Attached last, so the SetField calls above write to a plain table and cannot trigger
        // metamethods.
        L.RawGetInteger(LuaRegistry.Index, _vector3);
        L.SetMetaTable(-2);
    }

    internal Vector3 ReadVector(KeraLua.Lua L, int index)
    {
        // Field pushes a key before it reads, which would shift a relative index: with three
        // values on the stack, -1 is fixed as 3 first.
        index = L.AbsIndex(index);
        float Field(string k)
        {
            L.PushString(k);
            L.RawGet(index);
            // A missing or non-numeric field reads as 0, while a numeric string such as "2.5"
            // converts.
            float f = (float)(L.ToNumberX(-1) ?? 0);
            L.Pop(1);
            return f;
        }
        return new Vector3(Field("x"), Field("y"), Field("z"));
    }

    internal object? ToValue(KeraLua.Lua L, int index)
    {
        switch (L.Type(index))
        {
            case LuaType.Boolean: return L.ToBoolean(index);
            // Follows Lua's number subtype: 3 comes back as a long and 3.0 as a double.
            case LuaType.Number: return L.IsInteger(index) ? (object)L.ToInteger(index) : L.ToNumber(index);
            case LuaType.String: return LuaNative.ToUtf8String(L.Handle, index);
            case LuaType.Table:
                // Ref pops what it stores, so a copy is pushed to leave the caller's stack
                // unchanged. The registry entry keeps the table alive until the returned ref is
                // released.
                L.PushCopy(index);
                return new LuaTableRef(this, L.Ref(LuaRegistry.Index));
            case LuaType.Function:
                L.PushCopy(index);
                return new LuaFunctionRef(this, L.Ref(LuaRegistry.Index));
            case LuaType.UserData: return ToHandle(L, index);
            default: return null;
        }
    }

    public LuaTableRef NewTable()
    {
        var L = _current;
        L.NewTable();
        return new LuaTableRef(this, L.Ref(LuaRegistry.Index));
    }

    /// <summary><c>rawset(t, key, value)</c>.</summary>
    public void RawSet(LuaTableRef table, object key, object? value)
    {
        // _current is the Lua thread whose host function is running, or the main one outside such
        // a call; Dispatch switches it.
        var L = _current;
        int top = L.GetTop();
        try
        {
            PushRef(L, table);
            // lua_rawset raises on these, and a raise here would unwind through this frame.
            if (key is double.NaN or float.NaN)
            {
                throw new LuaException("a table key cannot be NaN");
            }

            Push(L, key);
            // Tests the pushed value, as a null key becomes nil only once Push has run.
            if (L.IsNil(-1))
            {
                throw new LuaException("a table key cannot be nil");
            }

            Push(L, value);
            L.RawSet(-3);
        }
        finally
        {
            L.SetTop(top);
        }
    }

    /// <summary>Sets a global (raw), e.g. a host object scripts reach by name.</summary>
    public void SetGlobal(string name, object? value)
    {
        var L = _current;
        int top = L.GetTop();
        try
        {
            L.PushGlobalTable();
            LuaNative.PushUtf8String(L.Handle, name);
            Push(L, value);
            // Bypasses metamethods on the global table; a null value removes the global.
            L.RawSet(-3);
        }
        finally
        {
            L.SetTop(top);
        }
    }

    /// <summary>Whether two refs name the same Lua value.</summary>
    public bool RawEquals(LuaRef a, LuaRef b)
    {
        var L = _current;
        PushRef(L, a);
        PushRef(L, b);
        // Compares the values, not the reference numbers, because each Ref call makes a new number
        // even for the same table.
        bool eq = L.RawEqual(-1, -2);
        L.Pop(2);
        return eq;
    }
}
