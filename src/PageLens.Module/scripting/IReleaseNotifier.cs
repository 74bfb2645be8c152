namespace PageLens.Module.scripting;

/// <summary>
/// A component that reports the release of a touch on its object (the touch library's
/// selectable). The argument is the finger, or null.
/// </summary>
public interface IReleaseNotifier
{
    event Action<object?> Released;
}
