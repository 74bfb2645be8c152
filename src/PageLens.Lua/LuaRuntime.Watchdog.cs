using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace PageLens.Lua;

// A script's budget is real time: a runaway loop must end however the engine's clock is stepped.
#pragma warning disable RS0030

// The watchdog. A Lua hook of any kind slows every instruction (the VM traps each one), so no
// hook is set while calls behave. A timer looks at the running call now and then; once it is past
// its deadline the timer arms a hook on the Lua thread that is executing, from its own thread,
// which lua_sethook allows (it is what the stand-alone interpreter does from a signal handler).
// The armed hook then makes every further instruction raise natively until the call unwinds.
public sealed unsafe partial class LuaRuntime
{
    private static readonly LuaFunction TrackFn = Track;

    [ThreadStatic] private static Budget* t_active;
    [ThreadStatic] private static LuaRuntime? t_runtime;

    private readonly Lock _watchLock = new();
    private Timer? _watchTimer;
    private IntPtr _running;
    private bool _watching;
    private bool _armed;
    private bool _watchClosed;
    private string? _killPosition;

    private static IntPtr HookEntry => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&Hook;

    private void BeginWatch(IntPtr thread, TimeSpan budget)
    {
        _budget->Killed = 0;
        _killPosition = null;
        _budget->Deadline = Stopwatch.GetTimestamp() + (long)(budget.TotalSeconds * Stopwatch.Frequency);
        t_active = _budget;
        t_runtime = this;
        lock (_watchLock)
        {
            _running = thread;
            _watching = true;
            _armed = false;
        }
        if (_watchTimer == null)
        {
            var period = _options.WatchdogInterval
                ?? TimeSpan.FromMilliseconds(Math.Clamp(_options.CallBudget.TotalMilliseconds / 4, 1, 10));
            _watchTimer = new Timer(static s => ((LuaRuntime)s!).WatchTick(), this, period, period);
        }
    }

    private void EndWatch()
    {
        t_active = null;
        t_runtime = null;
        _budget->Deadline = long.MaxValue;
        lock (_watchLock)
        {
            _watching = false;
            if (_armed)
            {
                // Threads other than the main one disarm themselves on their next instruction.
                LuaNative.lua_sethook(_main.Handle, IntPtr.Zero, 0, 0);
                _armed = false;
            }
        }
    }

    private void CloseWatch()
    {
        lock (_watchLock)
        {
            _watchClosed = true;
            _watching = false;
        }
        _watchTimer?.Dispose();
    }

    private void WatchTick()
    {
        lock (_watchLock)
        {
            if (_watchClosed || !_watching || _armed)
            {
                return;
            }

            if (Stopwatch.GetTimestamp() <= _budget->Deadline)
            {
                return;
            }

            _armed = true;
            LuaNative.lua_sethook(_running, HookEntry, LuaNative.MaskCount, 1);
        }
    }

    private void ArmNow(IntPtr thread)
    {
        lock (_watchLock)
        {
            if (!_watching)
            {
                return;
            }
            _armed = true;
            LuaNative.lua_sethook(thread, HookEntry, LuaNative.MaskCount, 1);
        }
    }

    /// <summary>coroutine.resume tells us which Lua thread runs, so the right one gets armed.</summary>
    private static int Track(IntPtr state)
    {
        var rt = FromUpvalue(state);
        IntPtr thread = LuaNative.lua_tothread(state, 1);
        if (thread == IntPtr.Zero)
        {
            return 0;
        }

        lock (rt._watchLock)
        {
            if (!rt._watching)
            {
                return 0;
            }

            rt._running = thread;
            if (rt._armed)
            {
                LuaNative.lua_sethook(thread, HookEntry, LuaNative.MaskCount, 1);
            }
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Hook(IntPtr L, IntPtr ar)
    {
        Budget* b = t_active;
        if (b == null || (b->Killed == 0 && Stopwatch.GetTimestamp() <= b->Deadline))
        {
            // A hook left on a coroutine by an earlier, finished call.
            LuaNative.lua_sethook(L, IntPtr.Zero, 0, 0);
            return;
        }
        b->Killed = 1;
        var self = t_runtime;
        if (self != null && self._killPosition == null)
        {
            try
            {
                self._killPosition = Where(L, ar);
            }
            catch (Exception)
            {
                // The position is a courtesy; the stop must happen regardless.
            }
        }
        // From here every instruction on this thread raises, natively, until the call unwinds.
        LuaNative.lua_sethook(L, LuaNative.ErrorEntry, LuaNative.MaskCount, 1);
    }

    /// <summary>The innermost script line running, skipping our own prelude and C functions.</summary>
    private static string? Where(IntPtr L, IntPtr ar)
    {
        byte* what = stackalloc byte[] { (byte)'S', (byte)'l', 0 };
        for (int level = -1; level < 50; level++)
        {
            if (level >= 0 && LuaNative.lua_getstack(L, level, ar) == 0)
            {
                break;
            }

            if (LuaNative.lua_getinfo(L, what, ar) == 0)
            {
                continue;
            }

            var d = LuaDebug.FromIntPtr(ar);
            if (d.CurrentLine > 0 && d.ShortSource != "prelude")
            {
                return $"{d.ShortSource}:{d.CurrentLine}";
            }
        }
        return null;
    }

    private static bool PastDeadline(Budget* b) => Stopwatch.GetTimestamp() > b->Deadline;

    /// <summary>The clock deadlines are kept in, for code that checks one itself.</summary>
    internal static long WatchClock() => Stopwatch.GetTimestamp();
}
