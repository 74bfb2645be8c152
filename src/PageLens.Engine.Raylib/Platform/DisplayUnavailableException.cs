/*
 * Thrown by RaylibWindow.Open when no display or window is available; without a message it carries
 * the headless hint.
 */
namespace PageLens.Engine.Raylib.Platform;

public sealed class DisplayUnavailableException : InvalidOperationException
{
    public DisplayUnavailableException() : base(DisplayCheck.HeadlessHint) { }
    public DisplayUnavailableException(string message) : base(message) { }
    public DisplayUnavailableException(string message, Exception inner) : base(message, inner) { }
}
