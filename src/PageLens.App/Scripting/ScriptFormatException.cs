/*
 * Reports a script that cannot be parsed, with a message meant for its writer.
 */
namespace PageLens.App.Scripting;

public sealed class ScriptFormatException : Exception
{
    public ScriptFormatException() { }
    public ScriptFormatException(string message) : base(message) { }
    public ScriptFormatException(string message, Exception inner) : base(message, inner) { }
}
