namespace PageLens.Lua;

public sealed class LuaFunctionRef : LuaRef
{
    internal LuaFunctionRef(LuaRuntime runtime, int reference) : base(runtime, reference) { }

    /// <summary>Calls the function; the first result, or null when it failed (the failure is reported).</summary>
    public object? Call(params object?[] args) => Runtime.Call(this, args);
}
