using System.Numerics;

namespace PageLens.Engine;

/// <summary>
/// Transform of a UI element: a rectangle placed by anchors within its parent rectangle.
/// Layout against the canvas lives with the UI model; this holds the placement data.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    internal RectTransform(SceneObject owner) : base(owner)
    {
    }

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }

    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }

    public Vector2 Pivot { get => _pivot; set { _pivot = value; Changed(); } }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }

    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    /// <summary>The rectangle in the parent's space, before this object's rotation and scale.</summary>
    public (Vector2 Min, Vector2 Size) RectInParent(Vector2 parentSize)
    {
        var aMin = _anchorMin * parentSize;
        var aMax = _anchorMax * parentSize;
        var size = aMax - aMin + _sizeDelta;
        var anchorRef = aMin + (aMax - aMin) * _pivot;
        var pivotPos = anchorRef + _anchoredPosition;
        return (pivotPos - size * _pivot, size);
    }

    /// <summary>Width and height of this rectangle given its parent's size.</summary>
    public Vector2 SizeIn(Vector2 parentSize) => (_anchorMax - _anchorMin) * parentSize + _sizeDelta;

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var s = _sizeDelta;
        if (horizontal)
        {
            s.X = size;
        }
        else
        {
            s.Y = size;
        }

        SizeDelta = s;
    }
}
