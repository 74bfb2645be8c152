using System.Numerics;

namespace PageLens.Engine;

/// <summary>Input queued by a test or a script; delivered at the start of the next frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<InputEvent> _queue = [];
    private readonly object _gate = new();

    public void Enqueue(InputEvent e)
    {
        lock (_gate)
        {
            _queue.Add(e);
        }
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
            if (_queue.Count == 0)
            {
                return [];
            }

            var list = _queue.ToArray();
            _queue.Clear();
            return list;
        }
    }
}
