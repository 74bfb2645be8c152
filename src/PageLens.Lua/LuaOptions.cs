namespace PageLens.Lua;

/// <summary>Limits of one sandboxed Lua state.</summary>
public sealed class LuaOptions
{
    /// <summary>Ceiling on the bytes the state may hold; an allocation past it fails as a Lua memory error.</summary>
    public long MemoryLimitBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>
    /// Wall time one call from the host into Lua may take before the watchdog stops it. A page script's set-up
    /// call builds its whole game; on a slow or busy machine that legitimately passes one frame's time, and a page
    /// stopped half set up is broken for the child, so the budget stops runaways, not slow frames.
    /// </summary>
    public TimeSpan CallBudget { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Budget for running a script's main chunk, which may build large tables once.</summary>
    public TimeSpan LoadBudget { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>How often the watchdog looks for an overrun call; null picks a quarter of the call budget (1 to 10 ms).</summary>
    public TimeSpan? WatchdogInterval { get; set; }
}
