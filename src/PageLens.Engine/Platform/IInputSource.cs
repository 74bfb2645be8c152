using System.Numerics;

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

/// <param name="Key">Key name, lower case: "a".."z", "0".."9", "backspace", "enter", "escape", "left", "right", ...</param>
public readonly record struct InputEvent(InputEventKind Kind, int PointerId = 0, Vector2 Position = default, string? Text = null, string? Key = null)
{
    public static InputEvent Down(Vector2 p, int id = 0) => new(InputEventKind.PointerDown, id, p);
    public static InputEvent Move(Vector2 p, int id = 0) => new(InputEventKind.PointerMove, id, p);
    public static InputEvent Up(Vector2 p, int id = 0) => new(InputEventKind.PointerUp, id, p);
    public static InputEvent Typed(string text) => new(InputEventKind.Text, Text: text);
    public static InputEvent KeyPress(string key) => new(InputEventKind.KeyDown, Key: key);
    public static InputEvent KeyRelease(string key) => new(InputEventKind.KeyUp, Key: key);
}

/// <summary>Input queued by a test or a script; delivered at the start of the next frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<InputEvent> _queue = [];
    private readonly object _gate = new();

    public void Enqueue(InputEvent e)
    {
        lock (_gate) _queue.Add(e);
    }

    public void Down(Vector2 p, int id = 0) => Enqueue(InputEvent.Down(p, id));
    public void Move(Vector2 p, int id = 0) => Enqueue(InputEvent.Move(p, id));
    public void Up(Vector2 p, int id = 0) => Enqueue(InputEvent.Up(p, id));

    /// <summary>Down and up at one point, in the same frame.</summary>
    public void Tap(Vector2 p, int id = 0)
    {
        Down(p, id);
        Up(p, id);
    }

    public void Type(string text) => Enqueue(InputEvent.Typed(text));

    public void Key(string key)
    {
        Enqueue(InputEvent.KeyPress(key));
        Enqueue(InputEvent.KeyRelease(key));
    }

    public IReadOnlyList<InputEvent> DrainEvents()
    {
        lock (_gate)
        {
            if (_queue.Count == 0) return [];
            var list = _queue.ToArray();
            _queue.Clear();
            return list;
        }
    }
}
