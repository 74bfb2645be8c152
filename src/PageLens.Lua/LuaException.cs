namespace PageLens.Lua;

/// <summary>
/// Thrown by host functions to fail the script's call with a plain message. Only the message
/// crosses into Lua.
/// </summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
}
