using System.Numerics;
using PageLens.Engine.Rendering;

namespace PageLens.Engine.UI;

/// <summary>A drawable UI element. What a renderer reads: corners, colour with group alpha and tint, material.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element takes pointer events.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Null draws with the default UI shader.</summary>
    public Material? Material { get; set; }

    /// <summary>Multiplied in by a selectable's pressed/disabled transition.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The nearest canvas among this object and its parents.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Colour as drawn: own colour × tint, alpha × the canvas groups above.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = Color * Tint;
            return c with { A = c.A * CanvasGroup.EffectiveAlpha(SceneObject) };
        }
    }

    /// <summary>Bottom-left, top-left, top-right, bottom-right (screen pixels for an overlay canvas).</summary>
    public Vector3[] WorldCorners => RectTransform is { } rt ? UILayout.GetWorldCorners(rt) : [Transform.Position, Transform.Position, Transform.Position, Transform.Position];

    protected override void OnCreate() => UIEventSystem.For(Engine);

    public void CrossFadeColor(Color target) => Tint = target;
}
