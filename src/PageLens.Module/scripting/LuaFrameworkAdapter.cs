/*
 * Forwards the hub's calls to one LuaFramework, which LuaBridge.Uninstall compares by reference
 * before it clears the hub's slot.
 */
using PageLens.Lua;
using PageLens.Module.core;

namespace PageLens.Module.scripting;

/// <summary>The framework as the core hub sees it.</summary>
public sealed class LuaFrameworkAdapter(LuaFramework framework) : ILuaFramework
{
    public LuaFramework Framework { get; } = framework;

    public bool IsRunning => Framework.IsRunning;

    public void StartUp() => Framework.StartUp();

    /// <summary>
    /// The Lua function's result is dropped here; LuaBridge.CallFunction returns it.
    /// </summary>
    public void CallFunction(string dottedName, params object?[] args) => Framework.CallFunction(dottedName, args);
}
