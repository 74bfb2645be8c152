/*
 * Gives a host function typed access to its arguments straight from the Lua stack, converting each
 * only when asked. Getters check the index against Count first, so a slot past the arguments is
 * never read as one. Required forms throw the LuaException that Error builds, while optional forms
 * return null for an absent argument.
 */
using System.Numerics;
using KeraLua;

namespace PageLens.Lua;

/// <summary>The arguments of one call from Lua into a host function, 1-based like Lua's.</summary>
public readonly struct LuaArgs
{
    private readonly KeraLua.Lua _state;
    private readonly string _name;

    internal LuaArgs(LuaRuntime runtime, KeraLua.Lua state, int count, string name)
    {
        Runtime = runtime;
        _state = state;
        Count = count;
        _name = name;
    }

    public LuaRuntime Runtime { get; }
    public int Count { get; }

    public bool IsNil(int i) => i > Count || _state.IsNil(i);

    public LuaException Error(int i, string expected) =>
        new($"bad argument #{i} to '{_name}' ({expected} expected, got {TypeName(i)})");

    private string TypeName(int i) => i > Count ? "no value" : _state.TypeName(_state.Type(i));

    /// <summary>
    /// A number passes too, and lua_tolstring turns it into a string in its own stack slot, so
    /// Type(i) reports String afterwards.
    /// </summary>
    public string String(int i) =>
        i <= Count && _state.Type(i) is LuaType.String or LuaType.Number
            ? LuaNative.ToUtf8String(_state.Handle, i)!
            : throw Error(i, "string");

    public string? OptString(int i) => IsNil(i) ? null : String(i);

    public double Number(int i) =>
        i <= Count && _state.ToNumberX(i) is double d ? d : throw Error(i, "number");

    public float Float(int i) => (float)Number(i);

    /// <summary>
    /// Fractions are cut toward zero, so 2.9 gives 2 and -2.9 gives -2; NaN fails the range test
    /// and throws.
    /// </summary>
    public int Int(int i)
    {
        double d = Number(i);
        return d is >= int.MinValue and <= int.MaxValue ? (int)d : throw Error(i, "32-bit number");
    }

    public bool Bool(int i) => i <= Count && _state.ToBoolean(i);

    public T Handle<T>(int i) where T : class =>
        OptHandle<T>(i) ?? throw Error(i, typeof(T).Name);

    /// <summary>
    /// A value that is not a T gives null just as a missing one does; Handle turns both into an
    /// error.
    /// </summary>
    public T? OptHandle<T>(int i) where T : class =>
        i <= Count ? Runtime.ToHandle(_state, i) as T : null;

    public LuaTableRef Table(int i) =>
        i <= Count && _state.Type(i) == LuaType.Table ? (LuaTableRef)Runtime.ToValue(_state, i)! : throw Error(i, "table");

    public LuaFunctionRef Function(int i) =>
        i <= Count && _state.Type(i) == LuaType.Function ? (LuaFunctionRef)Runtime.ToValue(_state, i)! : throw Error(i, "function");

    public object? Value(int i) => i <= Count ? Runtime.ToValue(_state, i) : null;

    /// <summary>Looks a string argument up in <paramref name="table"/> without making a .NET string of it.</summary>
    internal unsafe bool TryLookup<T>(int i, Dictionary<string, T> table, out T value)
    {
        value = default!;
        // Numbers are turned away because lua_tolstring would rewrite them in place.
        if (i > Count || _state.Type(i) != LuaType.String)
        {
            return false;
        }

        byte* p = LuaNative.lua_tolstring(_state.Handle, i, out nuint len);
        if (len > 128)
        {
            return false;
        }

        // UTF-8 decodes to at most one char per byte, so len chars are enough, and the 128-byte
        // cap bounds the stack use.
        Span<char> chars = stackalloc char[(int)len];
        int n = System.Text.Encoding.UTF8.GetChars(new ReadOnlySpan<byte>(p, (int)len), chars);
        return table.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..n], out value!);
    }

    /// <summary>A vector given as a table with x, y, z (missing ones are 0).</summary>
    public Vector3 Vector3(int i) =>
        i <= Count && _state.Type(i) == LuaType.Table ? Runtime.ReadVector(_state, i) : throw Error(i, "Vector3");
}
