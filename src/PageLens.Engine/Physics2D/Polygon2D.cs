/*
 * Tests convex polygons given as corner arrays, in either winding order, with the last corner
 * joined back to the first. Overlap needs both Separated calls, because each one tries only the
 * edge normals of its first polygon.
 */
using System.Numerics;

namespace PageLens.Engine.Physics2D;

/// <summary>Convex polygon tests (separating axes).</summary>
internal static class Polygon2D
{
    public static bool Contains(Vector2[] poly, Vector2 p)
    {
        int pos = 0, neg = 0;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            // Positive when p lies left of the edge: from (0, 0) to (2, 0) with p (1, 1) it is 2.
            // Near-zero values count for neither side, so boundary points are inside.
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (cross > 1e-6f)
            {
                pos++;
            }
            else if (cross < -1e-6f)
            {
                neg++;
            }
        }
        return pos == 0 || neg == 0;
    }

    public static bool Overlap(Vector2[] a, Vector2[] b) => !Separated(a, b) && !Separated(b, a);

    private static bool Separated(Vector2[] a, Vector2[] b)
    {
        for (var i = 0; i < a.Length; i++)
        {
            var e = a[(i + 1) % a.Length] - a[i];
            var axis = new Vector2(-e.Y, e.X);
            // Repeated corners give an edge with no direction. Other axes stay unnormalised, since
            // both projections scale alike.
            if (axis.LengthSquared() < 1e-12f)
            {
                continue;
            }

            var (minA, maxA) = Project(a, axis);
            var (minB, maxB) = Project(b, axis);
            // Touching edges do not count: a letter resting against a slot has not entered it.
            if (maxA <= minB || maxB <= minA)
            {
                return true;
            }
        }
        return false;
    }

    private static (float, float) Project(Vector2[] poly, Vector2 axis)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var p in poly)
        {
            var d = Vector2.Dot(p, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        return (min, max);
    }
}
