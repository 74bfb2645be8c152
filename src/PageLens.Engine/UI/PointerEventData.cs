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
