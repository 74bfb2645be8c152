namespace PageLens.Engine;

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,

    /// <summary>Typed text (already composed characters).</summary>
    Text,
    KeyDown,
    KeyUp,
}
