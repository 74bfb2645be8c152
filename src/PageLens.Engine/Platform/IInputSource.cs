namespace PageLens.Engine;

/// <summary>
/// Window input, drained once per frame at the start of the frame. Screen points are in pixels
/// with the origin at the bottom-left corner and y pointing up.
/// </summary>
public interface IInputSource
{
    /// <summary>Events since the last call, oldest first.</summary>
    IReadOnlyList<InputEvent> DrainEvents();
}
