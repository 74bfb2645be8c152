using OpenCvSharp;

namespace PageLens.Tracking.Recognition;

/// <summary>
/// RANSAC for a page's homography that only ever scores poses paper can have. A small or partly
/// covered page gives a dozen true matches among fifty; a general-purpose RANSAC then often
/// settles on a folded or collapsed model that happens to gather as many chance matches, and the
/// true pose is never scored. Here a sample whose model folds the page, shrinks it below the
/// smallest size or foreshortens it beyond any real tilt is dropped before counting, and a match
/// counts only where the keypoint's size agrees with the model's local scale.
/// </summary>
public static class HomographySearch
{
    /// <summary>Samples after which a search that has found nothing worth refining gives up.</summary>
    private const int AbandonAfter = 100;

    /// <summary>Sizes of a match's two keypoints may disagree with the model's scale by this factor.</summary>
    private const double ScaleTolerance = 2.5;

    public readonly record struct Input(Point2f[] Ref, Point2f[] Frame, float[]? RefSize, float[]? FrameSize);

    /// <summary>
    /// Best model and its inlier mask, or null. Matches are expected best first: early samples are
    /// drawn from the front, the pool widening as iterations go on.
    /// </summary>
    /// <param name="start">A model from elsewhere (another estimator) judged, and refined, like a first sample.</param>
    public static double[]? Find(Input m, Point2f[] outline, double minArea, double maxArea, double threshold, int maxIterations, int seed, out bool[] inliers,
        int minInliers = 4, double[]? start = null)
    {
        int n = m.Ref.Length;
        inliers = new bool[n];
        if (n < 4)
        {
            return null;
        }

        var rng = new Random(seed);
        double t2 = threshold * threshold;
        double[]? best = null;
        int bestCount = 0;
        var sample = new int[4];
        var h = new double[9];
        var mask = new bool[n];
        int needed = maxIterations;
        for (int it = start == null ? 0 : -1; it < needed && it < maxIterations; it++)
        {
            // Most candidates are pictures that are not in view; nothing near enough to refine by
            // now means nothing to find, and the rest of the samples would cost more than the frame's matching.
            if (it == AbandonAfter && best == null)
            {
                break;
            }

            // Matches of a small page crowd into a corner of the picture, and four of them fix a
            // homography that is right where they are and wild at the page's edges; among fifty
            // matches with a dozen true ones, four true ones are also rarely drawn together. Two
            // fix a similarity and three an affine pose, which extrapolate far better and are
            // drawn true far more often; the perspective comes from refining over their inliers.
            int kind = it < 0 ? 2 : it % 3, size = kind + 2;
            int pool = Math.Min(n, 6 + it / 8);
            bool solved;
            if (it < 0)
            {
                Array.Copy(start!, h, 9);
                solved = true;
            }
            else if (!Draw(rng, pool, sample, size))
            {
                continue;
            }
            else
            {
                solved = kind switch
                {
                    0 => SolveSimilarity(m.Ref, m.Frame, sample, h),
                    1 => SolveAffine(m.Ref, m.Frame, sample, h),
                    _ => Solve(m.Ref, m.Frame, sample, h),
                };
            }

            if (!solved || !Plausible(h, outline, minArea, maxArea))
            {
                continue;
            }

            // The simpler poses are only near right away from their samples: count generously, then refine.
            double loose = kind == 2 ? t2 : 9 * t2, unused = 0;
            int count = Count(m, h, loose, mask, ref unused, Math.Max(bestCount, minInliers - 2));
            // Refining costs far more than a sample; a model with too few matches to ever be
            // accepted is not worth it, and those are all a picture that is not in view gives.
            if (count <= bestCount || count < Math.Max(4, minInliers - 1))
            {
                continue;
            }

            var model = h;
            int strict = Count(m, h, t2, null);
            foreach (double widen in new[] { 9.0, 4.0, 1.0, 1.0 })
            {
                // A homography through a small cluster of inliers bends wildly outside it; the
                // affine pose is kept unless the perspective gathers strictly more.
                // Real perspective shows as residuals the affine pose cannot take away.
                double[]? next = null;
                int nextCount = -1;
                double nextResidual = double.MaxValue;
                foreach (var fitted in Fit(m, mask))
                {
                    double residual = 0;
                    int c = Plausible(fitted, outline, minArea, maxArea) ? Count(m, fitted, t2, null, ref residual) : -1;
                    if (c > nextCount || (c == nextCount && c > 0 && residual < 0.5 * nextResidual))
                    {
                        next = fitted;
                        nextCount = c;
                        nextResidual = residual;
                    }
                }
                if (next == null || nextCount < 0)
                {
                    break;
                }

                Count(m, next, widen * t2, mask);
                if (nextCount >= strict)
                {
                    model = next;
                    strict = nextCount;
                }
            }
            if (strict > bestCount)
            {
                bestCount = strict;
                best = (double[])model.Clone();
                // Stop once four true matches would have been drawn together: the simpler poses
                // find a page early, but only a homography sample is sure to see its perspective.
                double share = (double)strict / n;
                double fail = 1 - share * share * share * share;
                needed = fail <= 1e-9 ? 0 : (int)Math.Min(maxIterations, Math.Ceiling(Math.Log(0.005) / Math.Log(fail)));
            }
        }
        if (best == null)
        {
            return null;
        }

        Count(m, best, t2, inliers);
        return best;
    }

    /// <summary>Affine map through three correspondences, as a homography; false when they are degenerate.</summary>
    private static bool SolveAffine(Point2f[] src, Point2f[] dst, int[] s, double[] h)
    {
        Point2f p0 = src[s[0]], p1 = src[s[1]], p2 = src[s[2]];
        Point2f q0 = dst[s[0]], q1 = dst[s[1]], q2 = dst[s[2]];
        double c1 = (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X);
        double c2 = (q1.X - q0.X) * (q2.Y - q0.Y) - (q1.Y - q0.Y) * (q2.X - q0.X);
        if (Math.Abs(c1) < 16 || Math.Abs(c2) < 4 || Math.Sign(c1) != Math.Sign(c2))
        {
            return false;
        }
        // Solve [u v] = A [x y 1] for the three points: Cramer on the 3×3 system of each row of A.
        double x0 = p0.X, y0 = p0.Y, x1 = p1.X, y1 = p1.Y, x2 = p2.X, y2 = p2.Y;
        double det = x0 * (y1 - y2) - y0 * (x1 - x2) + (x1 * y2 - x2 * y1);
        if (Math.Abs(det) < 1e-9)
        {
            return false;
        }

        void Row(double v0, double v1, double v2, int at)
        {
            h[at] = (v0 * (y1 - y2) - y0 * (v1 - v2) + (v1 * y2 - v2 * y1)) / det;
            h[at + 1] = (x0 * (v1 - v2) - v0 * (x1 - x2) + (x1 * v2 - x2 * v1)) / det;
            h[at + 2] = (x0 * (y1 * v2 - y2 * v1) - y0 * (x1 * v2 - x2 * v1) + v0 * (x1 * y2 - x2 * y1)) / det;
        }
        Row(q0.X, q1.X, q2.X, 0);
        Row(q0.Y, q1.Y, q2.Y, 3);
        h[6] = 0;
        h[7] = 0;
        h[8] = 1;
        return true;
    }

    private static bool Draw(Random rng, int pool, int[] s, int size)
    {
        if (pool < size)
        {
            return false;
        }

        for (int k = 0; k < size; k++)
        {
            int tries = 0;
            while (true)
            {
                int v = rng.Next(pool);
                bool dup = false;
                for (int j = 0; j < k; j++)
                {
                    dup |= s[j] == v;
                }

                if (!dup)
                {
                    s[k] = v;
                    break;
                }

                if (++tries > 20)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Whether a match's keypoint sizes agree with the scale <paramref name="h"/> has at its reference point.</summary>
    public static bool SizeAgrees(double[] h, Point2f reference, float refSize, float frameSize)
    {
        double w = h[6] * reference.X + h[7] * reference.Y + h[8];
        return w > 1e-12 && SizeAgrees(Determinant(h), w, refSize, frameSize);
    }

    private static double Determinant(double[] h) =>
        h[0] * (h[4] * h[8] - h[5] * h[7]) - h[1] * (h[3] * h[8] - h[5] * h[6]) + h[2] * (h[3] * h[7] - h[4] * h[6]);

    private static bool SizeAgrees(double det, double w, float refSize, float frameSize)
    {
        // Local linear scale of the homography at this point.
        double scale = Math.Sqrt(Math.Abs(det) / (w * w * w));
        double seen = frameSize / Math.Max(1e-3, refSize * scale);
        return seen <= ScaleTolerance && seen >= 1 / ScaleTolerance;
    }

    private static int Count(Input m, double[] h, double t2, bool[]? mask)
    {
        double residual = 0;
        return Count(m, h, t2, mask, ref residual);
    }

    /// <summary>
    /// Inliers of <paramref name="h"/>, with the sum of their squared errors added to
    /// <paramref name="residual"/>. Once it cannot exceed <paramref name="beat"/> any more, it
    /// stops and answers the count so far, the mask then left unfinished.
    /// </summary>
    private static int Count(Input m, double[] h, double t2, bool[]? mask, ref double residual, int beat = -1)
    {
        int count = 0, n = m.Ref.Length;
        double det = Determinant(h);
        for (int i = 0; i < n; i++)
        {
            if (count + (n - i) <= beat)
            {
                return count;
            }

            double x = m.Ref[i].X, y = m.Ref[i].Y;
            double w = h[6] * x + h[7] * y + h[8];
            if (w <= 1e-12)
            {
                if (mask != null)
                {
                    mask[i] = false;
                }

                continue;
            }

            double u = (h[0] * x + h[1] * y + h[2]) / w - m.Frame[i].X, v = (h[3] * x + h[4] * y + h[5]) / w - m.Frame[i].Y;
            double e2 = u * u + v * v;
            bool ok = e2 <= t2;
            if (ok && m.RefSize != null && m.FrameSize != null)
            {
                ok = SizeAgrees(det, w, m.RefSize[i], m.FrameSize[i]);
            }
            if (mask != null)
            {
                mask[i] = ok;
            }

            if (ok)
            {
                count++;
                residual += e2;
            }
        }
        return count;
    }

    /// <summary>Least-squares affine pose through the inliers, and a homography when they are enough for one.</summary>
    private static IEnumerable<double[]> Fit(Input m, bool[] inliers)
    {
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        for (int i = 0; i < inliers.Length; i++)
        {
            if (inliers[i])
            {
                src.Add(m.Ref[i]);
                dst.Add(m.Frame[i]);
            }
        }
        if (src.Count < 3)
        {
            yield break;
        }

        if (FitAffine(src, dst) is { } affine)
        {
            yield return affine;
        }

        if (src.Count >= 6 && FitHomography(src, dst) is { } homography)
        {
            yield return homography;
        }
    }

    /// <summary>
    /// Least-squares homography (h33 = 1) through the points, both sets moved to their centroid
    /// and scaled to a mean distance of √2 first so the normal equations stay well conditioned.
    /// Done here rather than by the native estimator: refinement runs it a few dozen times per
    /// candidate, and the call and its buffers cost more than the arithmetic.
    /// </summary>
    private static double[]? FitHomography(List<Point2f> src, List<Point2f> dst)
    {
        static (double Cx, double Cy, double S) Normaliser(List<Point2f> p)
        {
            double cx = 0, cy = 0;
            foreach (var q in p) { cx += q.X; cy += q.Y; }
            cx /= p.Count;
            cy /= p.Count;
            double d = 0;
            foreach (var q in p) { d += Math.Sqrt((q.X - cx) * (q.X - cx) + (q.Y - cy) * (q.Y - cy)); }
            d /= p.Count;
            return (cx, cy, d < 1e-9 ? 0 : Math.Sqrt(2) / d);
        }
        var (sx, sy, ss) = Normaliser(src);
        var (dx, dy, ds) = Normaliser(dst);
        if (ss == 0 || ds == 0)
        {
            return null;
        }

        Span<double> a8 = stackalloc double[8 * 9];
        a8.Clear();
        Span<double> row = stackalloc double[9];
        for (int i = 0; i < src.Count; i++)
        {
            double x = (src[i].X - sx) * ss, y = (src[i].Y - sy) * ss, u = (dst[i].X - dx) * ds, v = (dst[i].Y - dy) * ds;
            for (int k = 0; k < 2; k++)
            {
                if (k == 0) { row[0] = x; row[1] = y; row[2] = 1; row[3] = 0; row[4] = 0; row[5] = 0; row[6] = -u * x; row[7] = -u * y; row[8] = u; }
                else { row[0] = 0; row[1] = 0; row[2] = 0; row[3] = x; row[4] = y; row[5] = 1; row[6] = -v * x; row[7] = -v * y; row[8] = v; }
                for (int r = 0; r < 8; r++)
                {
                    if (row[r] == 0)
                    {
                        continue;
                    }

                    for (int c = 0; c < 9; c++)
                    {
                        a8[r * 9 + c] += row[r] * row[c];
                    }
                }
            }
        }
        var n = new double[9];
        if (!Eliminate(a8, n))
        {
            return null;
        }
        // H = T_dst⁻¹ · Hn · T_src.
        double[] tSrc = [ss, 0, -ss * sx, 0, ss, -ss * sy, 0, 0, 1];
        double[] tDstInv = [1 / ds, 0, dx, 0, 1 / ds, dy, 0, 0, 1];
        var h = Geometry.Multiply(tDstInv, Geometry.Multiply(n, tSrc));
        if (Math.Abs(h[8]) < 1e-12 || h.Any(v => !double.IsFinite(v)))
        {
            return null;
        }

        for (int k = 0; k < 9; k++)
        {
            h[k] /= h[8];
        }

        return h;
    }

    private static double[]? FitAffine(List<Point2f> src, List<Point2f> dst)
    {
        // Normal equations: the same 3×3 matrix for both rows of the affine map.
        double sxx = 0, sxy = 0, syy = 0, sx = 0, sy = 0, n = src.Count;
        double ux = 0, uy = 0, u1 = 0, vx = 0, vy = 0, v1 = 0;
        for (int i = 0; i < src.Count; i++)
        {
            double x = src[i].X, y = src[i].Y, u = dst[i].X, v = dst[i].Y;
            sxx += x * x; sxy += x * y; syy += y * y; sx += x; sy += y;
            ux += u * x; uy += u * y; u1 += u; vx += v * x; vy += v * y; v1 += v;
        }
        double[,] a = { { sxx, sxy, sx }, { sxy, syy, sy }, { sx, sy, n } };
        double det = a[0, 0] * (a[1, 1] * a[2, 2] - a[1, 2] * a[2, 1]) - a[0, 1] * (a[1, 0] * a[2, 2] - a[1, 2] * a[2, 0]) + a[0, 2] * (a[1, 0] * a[2, 1] - a[1, 1] * a[2, 0]);
        if (Math.Abs(det) < 1e-6)
        {
            return null;
        }

        double[] SolveRow(double b0, double b1, double b2)
        {
            double D(double[,] m) => m[0, 0] * (m[1, 1] * m[2, 2] - m[1, 2] * m[2, 1]) - m[0, 1] * (m[1, 0] * m[2, 2] - m[1, 2] * m[2, 0]) + m[0, 2] * (m[1, 0] * m[2, 1] - m[1, 1] * m[2, 0]);
            var r = new double[3];
            for (int c = 0; c < 3; c++)
            {
                var m = (double[,])a.Clone();
                m[0, c] = b0;
                m[1, c] = b1;
                m[2, c] = b2;
                r[c] = D(m) / det;
            }
            return r;
        }
        var top = SolveRow(ux, uy, u1);
        var bottom = SolveRow(vx, vy, v1);
        return [top[0], top[1], top[2], bottom[0], bottom[1], bottom[2], 0, 0, 1];
    }

    /// <summary>Rotation, scale and shift through two correspondences, as a homography.</summary>
    private static bool SolveSimilarity(Point2f[] src, Point2f[] dst, int[] s, double[] h)
    {
        double ax = src[s[1]].X - src[s[0]].X, ay = src[s[1]].Y - src[s[0]].Y;
        double bx = dst[s[1]].X - dst[s[0]].X, by = dst[s[1]].Y - dst[s[0]].Y;
        double len = ax * ax + ay * ay;
        if (len < 64 || bx * bx + by * by < 16)
        {
            return false;
        }
        // b = [c -d; d c] a
        double c = (ax * bx + ay * by) / len, d = (ax * by - ay * bx) / len;
        h[0] = c; h[1] = -d; h[3] = d; h[4] = c;
        h[2] = dst[s[0]].X - (c * src[s[0]].X - d * src[s[0]].Y);
        h[5] = dst[s[0]].Y - (d * src[s[0]].X + c * src[s[0]].Y);
        h[6] = 0; h[7] = 0; h[8] = 1;
        return true;
    }

    private static bool Plausible(double[] h, Point2f[] outline, double minArea, double maxArea)
    {
        var q = Geometry.Project(h, outline);
        if (!Geometry.IsPlausibleOutline(q, minArea))
        {
            return false;
        }

        double area = 0;
        for (int i = 0; i < 4; i++)
        {
            area += q[i].X * q[(i + 1) % 4].Y - q[(i + 1) % 4].X * q[i].Y;
        }
        return Math.Abs(area) / 2 <= maxArea;
    }

    /// <summary>Homography through four correspondences (h33 = 1); false when they are degenerate.</summary>
    private static bool Solve(Point2f[] src, Point2f[] dst, int[] s, double[] h)
    {
        // Three of four points on a line give no homography.
        for (int a = 0; a < 4; a++)
        {
            Point2f p = src[s[a]], q = src[s[(a + 1) % 4]], r = src[s[(a + 2) % 4]];
            Point2f p2 = dst[s[a]], q2 = dst[s[(a + 1) % 4]], r2 = dst[s[(a + 2) % 4]];
            double c1 = (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
            double c2 = (q2.X - p2.X) * (r2.Y - p2.Y) - (q2.Y - p2.Y) * (r2.X - p2.X);
            if (Math.Abs(c1) < 4 || Math.Abs(c2) < 1 || Math.Sign(c1) != Math.Sign(c2))
            {
                // Paper seen from the front keeps the order of its points; a mirrored sample is chance.
                return false;
            }
        }

        Span<double> a8 = stackalloc double[8 * 9];
        for (int k = 0; k < 4; k++)
        {
            double x = src[s[k]].X, y = src[s[k]].Y, u = dst[s[k]].X, v = dst[s[k]].Y;
            int r0 = 2 * k * 9, r1 = (2 * k + 1) * 9;
            a8[r0 + 0] = x; a8[r0 + 1] = y; a8[r0 + 2] = 1; a8[r0 + 3] = 0; a8[r0 + 4] = 0; a8[r0 + 5] = 0; a8[r0 + 6] = -u * x; a8[r0 + 7] = -u * y; a8[r0 + 8] = u;
            a8[r1 + 0] = 0; a8[r1 + 1] = 0; a8[r1 + 2] = 0; a8[r1 + 3] = x; a8[r1 + 4] = y; a8[r1 + 5] = 1; a8[r1 + 6] = -v * x; a8[r1 + 7] = -v * y; a8[r1 + 8] = v;
        }
        return Eliminate(a8, h);
    }

    /// <summary>Gaussian elimination with partial pivoting on an 8×8 system (last column the right side) into h, h33 = 1.</summary>
    private static bool Eliminate(Span<double> a8, double[] h)
    {
        for (int col = 0; col < 8; col++)
        {
            int piv = col;
            for (int r = col + 1; r < 8; r++)
            {
                if (Math.Abs(a8[r * 9 + col]) > Math.Abs(a8[piv * 9 + col]))
                {
                    piv = r;
                }
            }

            if (Math.Abs(a8[piv * 9 + col]) < 1e-10)
            {
                return false;
            }

            if (piv != col)
            {
                for (int c = 0; c < 9; c++)
                {
                    (a8[col * 9 + c], a8[piv * 9 + c]) = (a8[piv * 9 + c], a8[col * 9 + c]);
                }
            }

            for (int r = 0; r < 8; r++)
            {
                if (r == col)
                {
                    continue;
                }

                double f = a8[r * 9 + col] / a8[col * 9 + col];
                if (f == 0)
                {
                    continue;
                }

                for (int c = col; c < 9; c++)
                {
                    a8[r * 9 + c] -= f * a8[col * 9 + c];
                }
            }
        }
        for (int k = 0; k < 8; k++)
        {
            h[k] = a8[k * 9 + 8] / a8[k * 9 + k];
        }

        h[8] = 1;
        return true;
    }
}
