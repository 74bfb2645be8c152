using System.Numerics;
using PageLens.Engine.Rendering;

namespace PageLens.Engine.UI;

/// <summary>
/// Root of a UI tree. A screen-space root canvas covers the screen: its rectangle is the screen
/// size divided by the scale factor, placed so that world coordinates below it are screen pixels.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Higher draws later and takes pointer events first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Camera of a camera-space or world-space canvas; null means the main camera.</summary>
    public Camera? WorldCamera { get; set; }

    public bool IsRootCanvas => RootCanvas == this;

    /// <summary>The outermost enabled canvas among this one and its parents.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { } c && c.Enabled)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    public float ScaleFactor => RootCanvas.RenderMode == RenderMode.WorldSpace ? 1f : RootCanvas.GetComponent<CanvasScaler>()?.ComputeScale(ScreenSize) ?? 1f;

    public Vector2 ScreenSize => new(Math.Max(1, Engine.Renderer.Width), Math.Max(1, Engine.Renderer.Height));

    /// <summary>
    /// The camera hit tests use: null for screen-space canvases (their world coordinates are
    /// screen pixels), the canvas's camera or the main one for a world-space canvas.
    /// </summary>
    public Camera? EventCamera => RootCanvas.RenderMode != RenderMode.WorldSpace ? null : RootCanvas.WorldCamera ?? Camera.Main(Engine);

    protected override void OnCreate() => UIEventSystem.For(Engine);

    protected override void OnEnable() => UIEventSystem.For(Engine).Register(this);

    protected override void OnDisable() => UIEventSystem.For(Engine).Unregister(this);

    /// <summary>Places a screen-space root over the screen (no-op for world space and nested canvases).</summary>
    internal void LayoutRoot()
    {
        if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace || Transform is not RectTransform rt)
        {
            return;
        }

        var screen = ScreenSize;
        var s = ScaleFactor;
        var size = screen / s;
        if (rt.SizeDelta != size)
        {
            rt.SizeDelta = size;
        }

        if (rt.AnchorMin != Vector2.Zero)
        {
            rt.AnchorMin = Vector2.Zero;
        }

        if (rt.AnchorMax != Vector2.Zero)
        {
            rt.AnchorMax = Vector2.Zero;
        }

        if (rt.Pivot != new Vector2(0.5f))
        {
            rt.Pivot = new Vector2(0.5f);
        }

        var pos = new Vector3(screen.X / 2, screen.Y / 2, 0);
        if (rt.Parent != null)
        {
            pos = Vector3.Transform(pos, rt.Parent.WorldToLocal);
        }

        if (rt.LocalPosition != pos)
        {
            rt.LocalPosition = pos;
        }

        if (rt.LocalScale != new Vector3(s))
        {
            rt.LocalScale = new Vector3(s);
        }

        if (rt.LocalRotation != Quaternion.Identity)
        {
            rt.LocalRotation = Quaternion.Identity;
        }
    }
}
