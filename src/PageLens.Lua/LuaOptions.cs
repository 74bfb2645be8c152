namespace PageLens.Lua;

/// <summary>Limits of one sandboxed Lua state.</summary>
public sealed class LuaOptions
{
    /// <summary>Ceiling on the bytes the state may hold; an allocation past it fails as a Lua memory error.</summary>
    public long MemoryLimitBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Wall time one call from the host into Lua may take before the watchdog stops it.</summary>
    public TimeSpan CallBudget { get; set; } = TimeSpan.FromMilliseconds(20);

    /// <summary>Budget for running a script's main chunk, which may build large tables once.</summary>
    public TimeSpan LoadBudget { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Instructions between two deadline checks. Large enough to cost nothing measurable.</summary>
    public int InstructionsPerCheck { get; set; } = 1000;
}
