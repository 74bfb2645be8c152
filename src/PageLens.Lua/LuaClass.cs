namespace PageLens.Lua;

/// <summary>
/// How one host type appears to scripts: an opaque handle whose methods and properties are the
/// ones listed here, and nothing else.
/// </summary>
public sealed class LuaClass<T> where T : class
{
    internal LuaClass(string name) => Name = name;

    public string Name { get; }
    internal Dictionary<string, Func<T, LuaArgs, object?>> Methods { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, Func<T, object?>> Getters { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, Action<T, LuaArgs>> Setters { get; } = new(StringComparer.Ordinal);
    internal Func<T, string>? Describe { get; private set; }

    /// <summary>A method called as <c>handle:Name(...)</c>; the function sees its own arguments from index 2.</summary>
    public LuaClass<T> Method(string name, Func<T, LuaArgs, object?> body)
    {
        Methods[name] = body;
        return this;
    }

    /// <summary>A field read as <c>handle.name</c>, optionally assignable (the value is argument 3).</summary>
    public LuaClass<T> Property(string name, Func<T, object?> get, Action<T, LuaArgs>? set = null)
    {
        Getters[name] = get;
        if (set != null)
        {
            Setters[name] = set;
        }

        return this;
    }

    public LuaClass<T> ToStringAs(Func<T, string> describe)
    {
        Describe = describe;
        return this;
    }
}
