namespace PageLens.Module.core;

/// <summary>The Lua application framework as the module sees it.</summary>
public interface ILuaFramework
{
    /// <summary>Starts the framework; a second call while it runs changes nothing.</summary>
    void StartUp();

    bool IsRunning { get; }

    /// <summary>Calls a global function by dotted name ("a.b.c"); does nothing while the framework is not running.</summary>
    void CallFunction(string dottedName, params object?[] args);
}
