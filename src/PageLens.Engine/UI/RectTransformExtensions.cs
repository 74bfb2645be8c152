/*
 * Lets callers ask a RectTransform for its corners, size and hit test as if they were its own
 * methods. Each call forwards straight to UILayout, which does the geometry, so a change to the
 * maths belongs there.
 */
using System.Numerics;
using PageLens.Engine.Media;
using PageLens.Engine.Rendering;

namespace PageLens.Engine.UI;

public static class RectTransformExtensions
{
    public static void GetWorldCorners(this RectTransform rt, Vector3[] corners) => UILayout.GetWorldCorners(rt, corners);

    public static Vector3[] GetWorldCorners(this RectTransform rt) => UILayout.GetWorldCorners(rt);

    /// <summary>The rectangle in the element's own space (origin at its pivot).</summary>
    public static Rect GetRect(this RectTransform rt) => UILayout.GetLocalRect(rt);

    public static Vector2 GetSize(this RectTransform rt) => UILayout.GetSize(rt);

    public static bool ContainsScreenPoint(this RectTransform rt, Vector2 screen, Camera? camera = null) => UILayout.RectangleContainsScreenPoint(rt, screen, camera);
}
