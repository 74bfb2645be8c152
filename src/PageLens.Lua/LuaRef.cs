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
        {
            Runtime.QueueUnref(Reference);
        }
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
