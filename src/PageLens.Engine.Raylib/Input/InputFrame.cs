using System.Text;

namespace PageLens.Engine.Raylib.Input;

/// <summary>What the user did since the last frame.</summary>
public sealed class InputFrame
{
    public List<PointerEvent> Pointers { get; } = new();
    /// <summary>Key changes, named as the keyboard enumeration spells them ("Enter", "A"): Down for a
    /// press or an auto-repeat, not Down for the release.</summary>
    public List<(string Key, bool Down)> Keys { get; } = new();
    public StringBuilder Text { get; } = new();

    public void Clear()
    {
        Pointers.Clear();
        Keys.Clear();
        Text.Clear();
    }
}
