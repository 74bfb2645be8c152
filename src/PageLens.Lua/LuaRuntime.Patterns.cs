using System.Runtime.InteropServices;
using KeraLua;

namespace PageLens.Lua;

// string.find, match, gmatch and gsub match through here (the prelude wraps them), so that a
// backtracking pattern is held to the call's budget like any other script code.
public sealed unsafe partial class LuaRuntime
{
    private const int TypeNumber = 3;
    private const int TypeString = 4;

    private static readonly LuaFunction PatternFn = PatternEntry;

    private readonly PatternMatcher _matcher = new();

    private static readonly string[] ModeNames = ["find", "match", "gmatch", "gsub"];

    /// <summary>
    /// pmatch(s, p, init, mode, last): mode 0 is find (start, end, captures), 1 is match (captures
    /// or the whole match), both from a 1-based init that may be negative, honouring '^'. Mode 2
    /// scans from the 0-based offset init for a match not ending at last, giving 0-based start,
    /// end and the captures or whole match; mode 3 is the same with '^' honoured (gsub).
    /// Failures come back as (ERR, message) for the prelude to raise.
    /// </summary>
    private static int PatternEntry(IntPtr state)
    {
        var rt = FromUpvalue(state);
        int mode = (int)LuaNative.lua_tointegerx(state, 4, out _);
        string fname = ModeNames[Math.Clamp(mode, 0, 3)];
        int saved = rt._budget->Enforce;
        // Pushing may allocate; a refused allocation would raise across this managed frame.
        rt._budget->Enforce = 0;
        try
        {
            byte* s = CheckString(state, 1, fname, out nuint ls);
            byte* p = CheckString(state, 2, fname, out nuint lp);
            var ms = rt._matcher;
            bool findOrMatch = mode < 2;
            long init;
            if (findOrMatch)
            {
                long i = LuaNative.lua_type(state, 3) <= 0 ? 1 : LuaNative.lua_tointegerx(state, 3, out _);
                init = (i > 0 ? i : i == 0 || i < -(long)ls ? 1 : (long)ls + i + 1) - 1;
                if (init > (long)ls)
                {
                    LuaNative.lua_pushnil(state);
                    return 1;
                }
            }
            else
            {
                init = Math.Clamp(LuaNative.lua_tointegerx(state, 3, out _), 0, (long)ls);
            }
            bool anchor = mode != 2 && lp > 0 && *p == '^';
            if (anchor)
            {
                p++;
                lp--;
            }
            long lastOffset = mode >= 2 ? LuaNative.lua_tointegerx(state, 5, out _) : -1;
            byte* last = lastOffset >= 0 ? s + lastOffset : null;
            ms.Prepare(s, ls, p, lp, rt._budget->Deadline);
            byte* s1 = s + init;
            byte* end = s + ls;
            do
            {
                byte* e = ms.MatchAt(s1, p);
                if (e != null && (findOrMatch || e != last))
                {
                    return PushMatch(state, ms, mode, s, s1, e);
                }
            }
            while (s1++ < end && !anchor);
            LuaNative.lua_pushnil(state);
            return 1;
        }
        catch (PatternMatcher.DeadlineException)
        {
            // Arm the watchdog now rather than at its next tick, so a pcall around the match gains nothing.
            rt.ArmNow(state);
            return PushError(state, "script stopped");
        }
        catch (LuaException e)
        {
            return PushError(state, e.Message);
        }
        finally
        {
            rt._budget->Enforce = saved;
        }
    }

    private static byte* CheckString(IntPtr state, int index, string fname, out nuint length)
    {
        int t = LuaNative.lua_type(state, index);
        if (t != TypeString && t != TypeNumber)
        {
            string got = t == -1 ? "no value" : Marshal.PtrToStringUTF8(LuaNative.lua_typename(state, t)) ?? "?";
            throw new LuaException($"bad argument #{index} to '{fname}' (string expected, got {got})");
        }
        return LuaNative.lua_tolstring(state, index, out length);
    }

    private static int PushMatch(IntPtr state, PatternMatcher ms, int mode, byte* s, byte* start, byte* e)
    {
        int n = 0;
        if (mode == 0)
        {
            LuaNative.lua_pushinteger(state, start - s + 1);
            LuaNative.lua_pushinteger(state, e - s);
            n = 2;
        }
        else if (mode >= 2)
        {
            LuaNative.lua_pushinteger(state, start - s);
            LuaNative.lua_pushinteger(state, e - s);
            n = 2;
        }
        int levels = mode == 0 ? ms.Level : ms.Level == 0 ? 1 : ms.Level;
        if (LuaNative.lua_checkstack(state, levels) == 0)
        {
            throw new LuaException("too many captures");
        }
        for (int i = 0; i < levels; i++)
        {
            ms.Capture(i, start, e, out byte* cs, out long len, out long pos);
            if (len == -2)
            {
                LuaNative.lua_pushinteger(state, pos);
            }
            else
            {
                LuaNative.lua_pushlstring(state, cs, (nuint)len);
            }
        }
        return n + levels;
    }

    private static int PushError(IntPtr state, string message)
    {
        LuaNative.lua_pushlightuserdata(state, ErrorSentinel);
        LuaNative.PushUtf8String(state, message);
        return 2;
    }
}
