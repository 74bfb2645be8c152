namespace PageLens.Lua;

/// <summary>A host function callable from Lua. Its return value is the one result Lua sees.</summary>
public delegate object? LuaHostFunction(LuaArgs args);
