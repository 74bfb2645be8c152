using System.Runtime.InteropServices;
using System.Text;

namespace PageLens.Lua;

/// <summary>
/// The few raw entry points we call with function pointers or without copying; everything else
/// goes through KeraLua's wrapper. Same native library as KeraLua, so one copy is loaded.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    public const int MaskCount = 1 << 3;

    [LibraryImport(Lib)]
    public static partial void lua_sethook(IntPtr L, IntPtr hook, int mask, int count);

    [LibraryImport(Lib)]
    public static partial byte* lua_tolstring(IntPtr L, int index, out nuint length);

    [LibraryImport(Lib)]
    public static partial byte* lua_pushlstring(IntPtr L, byte* s, nuint length);

    [LibraryImport(Lib)]
    public static partial int lua_getstack(IntPtr L, int level, IntPtr ar);

    [LibraryImport(Lib)]
    public static partial IntPtr lua_tothread(IntPtr L, int index);

    [LibraryImport(Lib)]
    public static partial IntPtr lua_touserdata(IntPtr L, int index);

    [LibraryImport(Lib)]
    public static partial int lua_getinfo(IntPtr L, byte* what, IntPtr ar);

    [LibraryImport(Lib)]
    public static partial int lua_type(IntPtr L, int index);

    [LibraryImport(Lib)]
    public static partial long lua_tointegerx(IntPtr L, int index, out int isnum);

    [LibraryImport(Lib)]
    public static partial void lua_pushinteger(IntPtr L, long n);

    [LibraryImport(Lib)]
    public static partial void lua_pushnil(IntPtr L);

    [LibraryImport(Lib)]
    public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);

    [LibraryImport(Lib)]
    public static partial int lua_checkstack(IntPtr L, int n);

    [LibraryImport(Lib)]
    public static partial int lua_toboolean(IntPtr L, int index);

    [LibraryImport(Lib)]
    public static partial IntPtr lua_typename(IntPtr L, int tp);

    private static IntPtr _errorEntry;

    /// <summary>
    /// Address of <c>lua_error</c>. Installed as a hook it raises from native code, which is the
    /// only safe way to unwind a script: a longjmp over managed frames is undefined off Windows.
    /// </summary>
    public static IntPtr ErrorEntry
    {
        get
        {
            if (_errorEntry == IntPtr.Zero)
            {
                var lib = NativeLibrary.Load(Lib, typeof(LuaNative).Assembly, null);
                _errorEntry = NativeLibrary.GetExport(lib, "lua_error");
            }
            return _errorEntry;
        }
    }

    public static string? ToUtf8String(IntPtr L, int index)
    {
        byte* p = lua_tolstring(L, index, out nuint len);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static void PushUtf8String(IntPtr L, string s)
    {
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            byte[] bytes = Encoding.UTF8.GetBytes(s);
            fixed (byte* b = bytes)
            {
                lua_pushlstring(L, b, (nuint)bytes.Length);
            }
        }
    }
}
