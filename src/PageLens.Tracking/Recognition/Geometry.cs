/*
 * Does the plane geometry for homographies held as nine doubles in row-major order, so h[2] and
 * h[5] carry the shift and h[6] to h[8] the perspective row. Points are mapped through such
 * arrays, which can be combined, inverted, or exchanged with OpenCV matrices. Further helpers
 * judge whether a projected quadrilateral is believable, box points into rectangles, and fit a
 * similarity that comes back in the same nine-value layout. Nothing is kept between calls; null
 * reports that no usable matrix exists.
 */
using OpenCvSharp;

namespace PageLens.Tracking.Recognition;

internal static class Geometry
{
    public static Point2f[] Project(double[] h, Point2f[] points)
    {
        var result = new Point2f[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            result[i] = Project(h, points[i]);
        }

        return result;
    }

    public static Point2f Project(double[] h, Point2f p)
    {
        // Homogeneous divisor: it stays 1 for an affine matrix, whose last row is 0, 0, 1, and
        // varies with position under perspective.
        double w = h[6] * p.X + h[7] * p.Y + h[8];
        if (Math.Abs(w) < 1e-12)
        {
            // Points on or very near the horizon line would divide by about zero; this sends them
            // very far away instead.
            w = 1e-12;
        }

        return new Point2f((float)((h[0] * p.X + h[1] * p.Y + h[2]) / w), (float)((h[3] * p.X + h[4] * p.Y + h[5]) / w));
    }

    /// <summary>
    /// Expects a single-channel matrix of doubles, the type ToMat creates.
    /// </summary>
    public static double[] ToArray(Mat h)
    {
        h.GetArray(out double[] a);
        return a;
    }

    /// <summary>
    /// The caller owns the returned Mat and must dispose it.
    /// </summary>
    public static Mat ToMat(double[] h)
    {
        var m = new Mat(3, 3, MatType.CV_64FC1);
        m.SetArray(h);
        return m;
    }

    /// <summary>
    /// Order matters: the product a·b applies b to a point first, then a.
    /// </summary>
    public static double[] Multiply(double[] a, double[] b)
    {
        var r = new double[9];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
            }
        }

        return r;
    }

    /// <summary>
    /// Divides the adjugate by the determinant. Scale(2, 4) has determinant 8 and inverts to the
    /// diagonal 4/8, 2/8, 8/8, that is 0.5, 0.25, 1. Callers must handle null for a near-singular
    /// matrix.
    /// </summary>
    public static double[]? Invert(double[] m)
    {
        double a = m[0], b = m[1], c = m[2], d = m[3], e = m[4], f = m[5], g = m[6], h = m[7], i = m[8];
        double det = a * (e * i - f * h) - b * (d * i - f * g) + c * (d * h - e * g);
        if (Math.Abs(det) < 1e-15)
        {
            return null;
        }

        double s = 1 / det;
        return
        [
            (e * i - f * h) * s, (c * h - b * i) * s, (b * f - c * e) * s,
            (f * g - d * i) * s, (a * i - c * g) * s, (c * d - a * f) * s,
            (d * h - e * g) * s, (b * g - a * h) * s, (a * e - b * d) * s,
        ];
    }

    /// <summary>An angle in radians as degrees in 0-360.</summary>
    public static float Degrees360(double radians)
    {
        // The remainder keeps the sign of the angle, so -π/2 gives -90 here and 270 after the
        // correction below.
        double d = radians * 180 / Math.PI % 360;
        return (float)(d < 0 ? d + 360 : d);
    }

    public static double[] Scale(double sx, double sy) => [sx, 0, 0, 0, sy, 0, 0, 0, 1];

    /// <summary>
    /// A homography that real paper can produce: the projected outline is a convex quadrilateral
    /// with the corners in the reference's winding, not degenerate, and not absurdly foreshortened.
    /// RANSAC happily returns folded or needle-thin outlines for chance matches.
    /// </summary>
    public static bool IsPlausibleOutline(Point2f[] q, double minArea, double maxSideRatio = 8)
    {
        double area = 0;
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            Point2f a = q[i], b = q[(i + 1) % 4], c = q[(i + 2) % 4];
            if (!float.IsFinite(a.X) || !float.IsFinite(a.Y))
            {
                return false;
            }

            // Turn direction at corner b. Zero means three corners in line or two coinciding;
            // mixed signs mean a dented or self-crossing outline.
            double cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            int s = Math.Sign(cross);
            if (s == 0 || (sign != 0 && s != sign))
            {
                return false;
            }

            sign = s;
            // Shoelace sum, twice the signed area: a 100 by 50 rectangle adds up to 10000, halved
            // below to 5000.
            area += a.X * b.Y - b.X * a.Y;
        }
        // Image y points down, so the reference's clockwise TL→TR→BR→BL keeps a positive cross product.
        if (sign < 0)
        {
            return false;
        }

        if (Math.Abs(area) / 2 < minArea)
        {
            return false;
        }

        double Len(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
        double top = Len(q[0], q[1]), right = Len(q[1], q[2]), bottom = Len(q[2], q[3]), left = Len(q[3], q[0]);
        // Besides dropping tiny outlines, this keeps the divisors of the ratios below well above
        // zero.
        if (Math.Min(Math.Min(top, bottom), Math.Min(left, right)) < 8)
        {
            return false;
        }

        // Opposite sides are compared, not neighbours, so a long strip of 800 by 50 still has
        // ratios of 1 and passes.
        return Math.Max(top, bottom) / Math.Min(top, bottom) <= maxSideRatio && Math.Max(left, right) / Math.Min(left, right) <= maxSideRatio;
    }

    /// <summary>
    /// Needs at least one point, as Min and Max throw on an empty array. Edges round outwards, then
    /// clamp to the image; a box wholly outside collapses to zero width or height, so callers
    /// should expect an empty rectangle.
    /// </summary>
    public static Rect BoundingRect(Point2f[] q, int margin, int width, int height)
    {
        float x0 = q.Min(p => p.X) - margin, y0 = q.Min(p => p.Y) - margin;
        float x1 = q.Max(p => p.X) + margin, y1 = q.Max(p => p.Y) + margin;
        int ix0 = Math.Clamp((int)Math.Floor(x0), 0, width), iy0 = Math.Clamp((int)Math.Floor(y0), 0, height);
        int ix1 = Math.Clamp((int)Math.Ceiling(x1), 0, width), iy1 = Math.Clamp((int)Math.Ceiling(y1), 0, height);
        return new Rect(ix0, iy0, ix1 - ix0, iy1 - iy0);
    }

    /// <summary>The smallest upright rectangle around the points marked in <paramref name="use"/>; empty without any.</summary>
    public static Rect2f Bounds(Point2f[] points, bool[] use)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < points.Length; i++)
        {
            if (use[i])
            {
                x0 = Math.Min(x0, points[i].X);
                y0 = Math.Min(y0, points[i].Y);
                x1 = Math.Max(x1, points[i].X);
                y1 = Math.Max(y1, points[i].Y);
            }
        }
        // The starting extremes stay crossed when no point was marked. One marked point gives a
        // zero-sized rectangle at its position.
        return x0 > x1 ? default : new Rect2f(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Least-squares similarity (turn, scale, shift) taking the marked points of
    /// <paramref name="from"/> to those of <paramref name="to"/>, as a homography; null with fewer than two.
    /// </summary>
    public static double[]? Similarity(Point2f[] from, Point2f[] to, bool[] use)
    {
        double mx = 0, my = 0, mu = 0, mv = 0;
        int n = 0;
        for (int i = 0; i < from.Length; i++)
        {
            if (use[i])
            {
                mx += from[i].X;
                my += from[i].Y;
                mu += to[i].X;
                mv += to[i].Y;
                n++;
            }
        }
        if (n < 2)
        {
            return null;
        }

        // Subtracting the centroids removes the shift, leaving turn and scale to be solved alone.
        mx /= n;
        my /= n;
        mu /= n;
        mv /= n;
        double a = 0, b = 0, s2 = 0;
        for (int i = 0; i < from.Length; i++)
        {
            if (use[i])
            {
                double x = from[i].X - mx, y = from[i].Y - my, u = to[i].X - mu, v = to[i].Y - mv;
                // a sums dot products and b cross products of the centred pairs; over s2 they
                // become scale·cos and scale·sin.
                a += x * u + y * v;
                b += x * v - y * u;
                s2 += x * x + y * y;
            }
        }
        // Marked source points that all but coincide fix no turn or scale, so this too yields
        // null.
        if (s2 < 1e-9)
        {
            return null;
        }

        double c = a / s2, s = b / s2;
        // The shift takes centroid to centroid. For (0,0), (2,0) to (1,1), (1,5): a = 0, b = 4, s2
        // = 2, so c = 0, s = 2, a quarter turn at double size with shift (1, 1).
        return [c, -s, mu - (c * mx - s * my), s, c, mv - (s * mx + c * my), 0, 0, 1];
    }
}
