using System.Numerics;
using System.Runtime.CompilerServices;
using PageLens.Engine.Media;
using PageLens.Engine.Rendering;

namespace PageLens.Engine.UI;

/// <summary>
/// Rect transform geometry: sizes from anchors, and the local position of each element's pivot
/// kept in step with its anchored position. Setting <see cref="Transform.LocalPosition"/> of a UI
/// element directly (tweens do) moves its anchored position the same way.
/// </summary>
public static class UILayout
{
    private sealed class State
    {
        public Vector2 WrittenXY;
        public Vector2 Anchored;
        public bool Valid;
    }

    private static readonly ConditionalWeakTable<RectTransform, State> States = new();

    /// <summary>Width and height of the element.</summary>
    public static Vector2 GetSize(RectTransform rt)
    {
        if (rt.SceneObject.GetComponent<Canvas>() is { } c && c.IsRootCanvas && c.RenderMode != RenderMode.WorldSpace)
        {
            c.LayoutRoot();
            return rt.SizeDelta;
        }
        return rt.Parent is RectTransform p ? rt.SizeIn(GetSize(p)) : rt.SizeDelta;
    }

    /// <summary>The element's rectangle in its own space (origin at the pivot).</summary>
    public static Rect GetLocalRect(RectTransform rt)
    {
        var size = GetSize(rt);
        return new Rect(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Brings the local positions from the root canvas down to <paramref name="rt"/> up to date.</summary>
    public static void Apply(RectTransform rt)
    {
        if (rt.Parent is RectTransform p)
        {
            Apply(p);
        }

        ApplyOne(rt);
    }

    /// <summary>Updates a whole UI tree, parents first.</summary>
    public static void ApplyTree(Transform root)
    {
        if (root is RectTransform rt)
        {
            ApplyOne(rt);
        }

        foreach (var c in root.Children)
        {
            ApplyTree(c);
        }
    }

    private static void ApplyOne(RectTransform rt)
    {
        if (rt.SceneObject.GetComponent<Canvas>() is { } c && c.IsRootCanvas && c.RenderMode != RenderMode.WorldSpace)
        {
            c.LayoutRoot();
            return;
        }
        if (rt.Parent is not RectTransform parent)
        {
            return;
        }

        var state = States.GetOrCreateValue(rt);
        var lp = rt.LocalPosition;
        var xy = new Vector2(lp.X, lp.Y);
        // Someone moved the element by its local position: take that as its new anchored position.
        var ps = GetSize(parent);
        var parentMin = -parent.Pivot * ps;
        var boxMin = parentMin + rt.AnchorMin * ps;
        var boxMax = parentMin + rt.AnchorMax * ps;
        var anchorRef = boxMin + (boxMax - boxMin) * rt.Pivot;
        if (state.Valid ? xy != state.WrittenXY && rt.AnchoredPosition == state.Anchored : rt.AnchoredPosition == Vector2.Zero && xy != Vector2.Zero)
        {
            rt.AnchoredPosition = xy - anchorRef;
        }

        var want = anchorRef + rt.AnchoredPosition;
        if (want != xy)
        {
            rt.LocalPosition = new Vector3(want, lp.Z);
        }

        state.WrittenXY = want;
        state.Anchored = rt.AnchoredPosition;
        state.Valid = true;
    }

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public static Vector3[] GetWorldCorners(RectTransform rt)
    {
        var corners = new Vector3[4];
        GetWorldCorners(rt, corners);
        return corners;
    }

    public static void GetWorldCorners(RectTransform rt, Vector3[] corners)
    {
        if (corners is not { Length: >= 4 })
        {
            throw new ArgumentException("needs room for 4 corners", nameof(corners));
        }

        Apply(rt);
        var r = GetLocalRect(rt);
        var m = rt.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>
    /// The point in the element's local space under a screen point. With no camera the screen
    /// point is taken as a world point (overlay canvases); with one, a ray hits the element's plane.
    /// </summary>
    public static bool ScreenPointToLocalPoint(RectTransform rt, Vector2 screen, Camera? camera, out Vector2 local)
    {
        Apply(rt);
        local = default;
        var inv = rt.WorldToLocal;
        if (camera == null)
        {
            var p = Vector3.Transform(new Vector3(screen, 0), inv);
            local = new Vector2(p.X, p.Y);
            return true;
        }
        var ray = camera.ScreenPointToRay(screen);
        var normal = Vector3.TransformNormal(Vector3.UnitZ, rt.LocalToWorld);
        if (normal == Vector3.Zero)
        {
            return false;
        }

        var hit = ray.IntersectPlane(rt.Position, Vector3.Normalize(normal));
        if (hit == null)
        {
            return false;
        }

        var lp = Vector3.Transform(ray.GetPoint(hit.Value), inv);
        local = new Vector2(lp.X, lp.Y);
        return true;
    }

    /// <summary>Whether the screen point falls inside the element's rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screen, Camera? camera = null) =>
        ScreenPointToLocalPoint(rt, screen, camera, out var local) && GetLocalRect(rt).Contains(local);

    /// <summary>World point to a screen point (overlay: the same x, y).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera == null)
        {
            return new Vector2(world.X, world.Y);
        }

        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
