namespace PageLens.Lua;

/// <summary>
/// A Lua value held by the host through the registry. Release with Dispose; a forgotten one is
/// released on the Lua thread at the next call (finalizers never touch the state).
/// </summary>
public abstract class LuaRef : IDisposable
{
    internal LuaRuntime Runtime { get; }
    internal int Reference { get; private set; }

    internal LuaRef(LuaRuntime runtime, int reference)
    {
        Runtime = runtime;
        Reference = reference;
    }

    ~LuaRef()
    {
        if (Reference > 0)
            Runtime.QueueUnref(Reference);
    }

    public void Dispose()
    {
        if (Reference > 0)
        {
            Runtime.Unref(Reference);
            Reference = 0;
        }
        GC.SuppressFinalize(this);
    }
}

public sealed class LuaTableRef : LuaRef
{
    internal LuaTableRef(LuaRuntime runtime, int reference) : base(runtime, reference) { }

    public override string ToString() => Runtime.ToStringValue(this);
}

public sealed class LuaFunctionRef : LuaRef
{
    internal LuaFunctionRef(LuaRuntime runtime, int reference) : base(runtime, reference) { }

    /// <summary>Calls the function; the first result, or null when it failed (the failure is reported).</summary>
    public object? Call(params object?[] args) => Runtime.Call(this, args);
}
