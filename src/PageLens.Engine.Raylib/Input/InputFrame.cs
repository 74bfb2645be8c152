using System.Text;

namespace PageLens.Engine.Raylib.Input;

/// <summary>What the user did since the last frame.</summary>
public sealed class InputFrame
{
    public List<PointerEvent> Pointers { get; } = new();
    /// <summary>Key names as the keyboard enumeration spells them ("Enter", "Backspace", "A").</summary>
    public List<string> KeysPressed { get; } = new();
    public StringBuilder Text { get; } = new();

    public void Clear()
    {
        Pointers.Clear();
        KeysPressed.Clear();
        Text.Clear();
    }
}
