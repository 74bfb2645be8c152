/*
 * Labels a failure with one kind; Runtime is the zero default.
 */
namespace PageLens.Lua;

public enum LuaErrorKind
{
    Runtime,
    Syntax,
    Timeout,
    Memory,
}
