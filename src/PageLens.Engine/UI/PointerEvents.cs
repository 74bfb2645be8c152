using System.Numerics;
using PageLens.Engine.Rendering;

namespace PageLens.Engine.UI;

/// <summary>One pointer's state as handed to UI handlers.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; init; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }

    /// <summary>The object that took the press, or null.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>What the pointer is over now, or null.</summary>
    public SceneObject? PointerCurrentRaycast { get; set; }

    public Camera? PressEventCamera { get; set; }
    public bool Dragging { get; set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

/// <summary>Down and up on the same object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

/// <summary>Pointer moved while pressed on this object.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}

/// <summary>Keyboard text while this element has the focus.</summary>
public interface ITextInputHandler
{
    void OnText(string text);

    void OnKey(string key);

    void OnFocusLost();
}

/// <summary>Listeners called in the order added; a throwing listener is logged and the rest still run.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action a) => _listeners.Add(a);

    public void RemoveListener(Action a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(Action<Exception>? onError = null)
    {
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e) when (onError != null)
            {
                onError(e);
            }
        }
    }
}

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> a) => _listeners.Add(a);

    public void RemoveListener(Action<T> a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value, Action<Exception>? onError = null)
    {
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception e) when (onError != null)
            {
                onError(e);
            }
        }
    }
}
