/*
 * Refers to a Lua table by reference and asks the runtime for its text.
 */
namespace PageLens.Lua;

public sealed class LuaTableRef : LuaRef
{
    internal LuaTableRef(LuaRuntime runtime, int reference) : base(runtime, reference) { }

    public override string ToString() => Runtime.ToStringValue(this);
}
