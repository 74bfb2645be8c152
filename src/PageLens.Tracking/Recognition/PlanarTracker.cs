using OpenCvSharp;

namespace PageLens.Tracking.Recognition;

/// <summary>
/// Follows a found target from frame to frame. The reference picture is rendered at the predicted
/// pose and optical flow runs from that rendering to the new frame, so every frame is anchored to
/// the reference itself: no drift accumulates, and a still page stays still. Stateless, so
/// several targets can be followed in parallel.
/// </summary>
public sealed class PlanarTracker
{
    /// <summary>
    /// Pages covering more than this many pixels are followed on the half-size frame: precise
    /// enough there, and cheaper. (On a quarter-size frame a large page visibly jitters.)
    /// </summary>
    public int WorkingAreaLimit { get; init; } = 36_000;
    public int MinTrackedPoints { get; init; } = 10;
    public double MinInlierFraction { get; init; } = 0.5;

    private static readonly Size Window = new(13, 13);
    private const int LkLevels = 2;
    private static readonly TermCriteria Criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 10, 0.05);

    /// <summary>
    /// Refines the predicted homography (reference → full-resolution frame) against the frame.
    /// Returns null when too few points follow, which the caller treats as loss.
    /// </summary>
    public double[]? Track(FramePyramid frame, TargetModel target, double[] predicted, out int trackedPoints) =>
        Track(frame, target, predicted, out trackedPoints, followCovered: true);

    /// <summary>
    /// As <see cref="Track(FramePyramid, TargetModel, double[], out int)"/>; with
    /// <paramref name="followCovered"/> false, a page partly covered is not followed on the part that shows.
    /// </summary>
    public double[]? Track(FramePyramid frame, TargetModel target, double[] predicted, out int trackedPoints, bool followCovered)
    {
        var h = Pass(frame, target, predicted, out trackedPoints, out bool covered, followCovered);
        // Where part of the page is covered, the rendering shows the frame itself, which agrees
        // with wherever the pose is: each pass moves only part of the way to the page. A few more,
        // from where the last one ended, until it stops moving.
        for (int round = 0; round < CoveredRounds && h != null && covered; round++)
        {
            if (Pass(frame, target, h, out int points, out covered, followCovered) is not { } next)
            {
                break;
            }

            double moved = MaxCornerShift(target, h, next);
            (h, trackedPoints) = (next, points);
            if (moved < SettledShift)
            {
                break;
            }
        }
        return h;
    }

    /// <summary>Passes after the first on a partly covered page; from 5 px off, three bring a soft photograph to within 2 px.</summary>
    private const int CoveredRounds = 3;

    /// <summary>Largest corner move, in pixels, under which the pose has settled.</summary>
    private const double SettledShift = 0.25;

    private static double MaxCornerShift(TargetModel target, double[] a, double[] b)
    {
        var p = Geometry.Project(a, target.Corners);
        var q = Geometry.Project(b, target.Corners);
        return Enumerable.Range(0, p.Length).Max(i => Math.Sqrt(Math.Pow(p[i].X - q[i].X, 2) + Math.Pow(p[i].Y - q[i].Y, 2)));
    }

    /// <summary>
    /// Refines a pose that is right on part of the page only, <paramref name="known"/> (in the
    /// picture's pixels), and drifts off away from it: a soft photograph's few matches, all true,
    /// lay along one strip of it, and a homography through them was 24-160 px off at the
    /// corners of a steep page, beyond what optical flow pulls in. Followed on the points of that
    /// part first, then of ever larger parts, each pass carries the pose a little further; the
    /// whole page last, as <see cref="Track(FramePyramid, TargetModel, double[], out int, bool)"/>
    /// without following a covered page.
    /// </summary>
    public double[]? Grow(FramePyramid frame, TargetModel target, double[] predicted, Rect2f known)
    {
        var page = new Rect2f(0, 0, target.Gray.Cols, target.Gray.Rows);
        var h = predicted;
        var part = Widen(known, 1, page);
        for (int step = 0; step < GrowSteps && (part.Width < 0.95f * page.Width || part.Height < 0.95f * page.Height); step++)
        {
            if (target.TrackPoints.Count(p => part.Contains(p)) >= PartPoints)
            {
                if (Pass(frame, target, h, out _, out _, followCovered: false, part) is not { } next)
                {
                    return null;
                }

                h = next;
            }
            part = Widen(part, GrowBy, page);
        }
        return Track(frame, target, h, out _, followCovered: false);
    }

    /// <summary>Passes on parts of the page at most; from under a third of it, growing 1.6 times a pass covers it in four.</summary>
    private const int GrowSteps = 8;

    private const float GrowBy = 1.6f;

    /// <summary>A part's least side, as a share of the page's: matches along a thin strip fix nothing across it.</summary>
    private const float LeastPart = 0.3f;

    /// <summary>Points a part needs to be followed on: an affine map needs three, and some to spare.</summary>
    private const int PartPoints = 6;

    /// <summary>Points from which a part gets its own perspective; with fewer, the predicted one is corrected by an affine map.</summary>
    private const int PartHomographyPoints = 15;

    /// <summary><paramref name="r"/> grown about its centre, no side under <see cref="LeastPart"/> of the page's, clipped to the page.</summary>
    private static Rect2f Widen(Rect2f r, float by, Rect2f page)
    {
        float w = Math.Max(r.Width * by, page.Width * LeastPart), h = Math.Max(r.Height * by, page.Height * LeastPart);
        float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2;
        float x0 = Math.Max(page.X, cx - w / 2), y0 = Math.Max(page.Y, cy - h / 2);
        float x1 = Math.Min(page.X + page.Width, cx + w / 2), y1 = Math.Min(page.Y + page.Height, cy + h / 2);
        return new Rect2f(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <param name="part">Only the points in this part of the picture are followed.</param>
    private double[]? Pass(FramePyramid frame, TargetModel target, double[] predicted, out int trackedPoints, out bool covered, bool followCovered,
        Rect2f? part = null)
    {
        trackedPoints = 0;
        covered = false;
        var outline = Geometry.Project(predicted, target.Corners);
        double area = Math.Abs(Polygon(outline));
        int level = area <= WorkingAreaLimit ? 0 : 1;
        Mat image = frame.Level(level);
        double scale = 1.0 / (1 << level);
        double[] toImage = level == 0 ? predicted : Geometry.Multiply(FramePyramid.FullToLevel(level), predicted);

        var projected = Geometry.Project(toImage, target.TrackPoints);
        var roi = Geometry.BoundingRect(Geometry.Project(toImage, target.Corners), 12, image.Cols, image.Rows);
        if (roi.Width < 16 || roi.Height < 16)
        {
            return null;
        }

        var usedRef = new List<Point2f>(projected.Length);
        var usedPrev = new List<Point2f>(projected.Length);
        const int edge = 6;
        for (int i = 0; i < projected.Length; i++)
        {
            var p = projected[i];
            if (p.X < roi.X + edge || p.Y < roi.Y + edge || p.X >= roi.Right - edge || p.Y >= roi.Bottom - edge
                || (part is { } r && !r.Contains(target.TrackPoints[i])))
            {
                continue;
            }

            usedRef.Add(target.TrackPoints[i]);
            usedPrev.Add(new Point2f(p.X - roi.X, p.Y - roi.Y));
        }
        int least = part == null ? MinTrackedPoints : PartPoints;
        if (usedRef.Count < least)
        {
            return null;
        }

        // Render the reference into the region of interest at the predicted pose.
        double[] refToRoi = Geometry.Multiply([1, 0, -roi.X, 0, 1, -roi.Y, 0, 0, 1], toImage);
        using var rendered = new Mat();
        using (var m = Geometry.ToMat(refToRoi))
        {
            Cv2.WarpPerspective(target.Gray, rendered, m, roi.Size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        }

        using var frameRoi = new Mat(image, roi);
        using var pageMask = new Mat(rendered.Size(), MatType.CV_8UC1, Scalar.All(0));
        MatchBrightness(rendered, frameRoi, target, refToRoi, pageMask);
        using var outside = new Mat();
        // Outside the page the rendering is black; give it the frame's own surroundings instead, so
        // windows that overlap the page's edge compare like with like.
        Cv2.BitwiseNot(pageMask, outside);
        frameRoi.CopyTo(rendered, outside);

        var correcting = part != null && usedRef.Count < PartHomographyPoints ? predicted : null;
        var result = Follow(rendered, frameRoi, usedRef, usedPrev, roi, level, scale, correcting, least, out trackedPoints);
        if (result != null || !followCovered || trackedPoints < MinTrackedPoints / 2)
        {
            return result;
        }
        // Some points follow, too few for the page: with a hand over part of it, the hand's edge
        // drags the windows of a soft picture's points next to it far off, and from the true pose
        // two of three points of a soft photograph were lost. Shown the frame itself where it
        // plainly is not the page, and without the points there, the rest follow.
        using var hidden = Hidden(rendered, frameRoi, pageMask);
        if (hidden == null)
        {
            return null;
        }

        frameRoi.CopyTo(rendered, hidden);
        covered = true;

        var visibleRef = new List<Point2f>(usedRef.Count);
        var visiblePrev = new List<Point2f>(usedRef.Count);
        for (int i = 0; i < usedRef.Count; i++)
        {
            var p = usedPrev[i];
            if (hidden.At<byte>(Math.Clamp((int)p.Y, 0, hidden.Rows - 1), Math.Clamp((int)p.X, 0, hidden.Cols - 1)) == 0)
            {
                visibleRef.Add(usedRef[i]);
                visiblePrev.Add(p);
            }
        }
        // Fitted on one side of the page only, a homography's perspective is guesswork at the other;
        // the predicted one is kept, and corrected by an affine map in the frame.
        return visibleRef.Count < MinTrackedPoints ? null : Follow(rendered, frameRoi, visibleRef, visiblePrev, roi, level, scale, predicted, MinTrackedPoints, out trackedPoints);
    }

    /// <summary>
    /// Optical flow of the points from the rendering to the frame, and the homography most of them
    /// agree on; with <paramref name="correcting"/>, that homography corrected by an affine map.
    /// Null unless at least <paramref name="least"/> points, and most of them, agree.
    /// </summary>
    private double[]? Follow(Mat rendered, Mat frameRoi, List<Point2f> usedRef, List<Point2f> usedPrev, Rect roi, int level, double scale,
        double[]? correcting, int least, out int trackedPoints)
    {
        trackedPoints = 0;
        var prev = usedPrev.ToArray();
        var next = (Point2f[])prev.Clone();
        Cv2.CalcOpticalFlowPyrLK(rendered, frameRoi, prev, ref next, out byte[] status, out float[] err, Window, LkLevels, Criteria,
            OpticalFlowFlags.UseInitialFlow);

        var src = new List<Point2f>(prev.Length);
        var dst = new List<Point2f>(prev.Length);
        for (int i = 0; i < prev.Length; i++)
        {
            if (status[i] == 0)
            {
                continue;
            }

            src.Add(usedRef[i]);
            dst.Add(FramePyramid.LevelToFull(level, new Point2f(next[i].X + roi.X, next[i].Y + roi.Y)));
        }
        if (src.Count < least)
        {
            return null;
        }

        using var srcMat = Mat.FromArray(src.ToArray());
        using var dstMat = Mat.FromArray(dst.ToArray());
        using var mask = new Mat();
        // Tracked points are nearly all inliers, where classic RANSAC stops after a few rounds;
        // the robust variants spend their time polishing instead. A pose with fewer inliers than
        // MinInlierFraction is refused below anyway, so more rounds than that share needs to be
        // drawn clean would only be spent on poses that are no page (a detection's chance fits).
        double[] model;
        if (correcting != null)
        {
            using var from = Mat.FromArray(Geometry.Project(correcting, src.ToArray()));
            using var affine = Cv2.EstimateAffine2D(from, dstMat, mask, RobustEstimationAlgorithms.RANSAC, 2.0 / scale, 2000, 0.995, 10);
            if (affine == null || affine.Empty())
            {
                return null;
            }

            affine.GetArray(out double[] a);
            model = Geometry.Multiply([a[0], a[1], a[2], a[3], a[4], a[5], 0, 0, 1], correcting);
        }
        else
        {
            using var h = Cv2.FindHomography(srcMat, dstMat, HomographyMethods.Ransac, 2.0 / scale, mask, RansacRounds(MinInlierFraction), 0.995);
            if (h.Empty())
            {
                return null;
            }

            // RANSAC already refines its model on the inliers.
            model = Geometry.ToArray(h);
        }

        int inliers = Cv2.CountNonZero(mask);
        trackedPoints = inliers;
        if (inliers < least || inliers < MinInlierFraction * src.Count || inliers < 0.3 * usedRef.Count)
        {
            return null;
        }

        return model;
    }

    /// <summary>Grey levels by which the blurred frame and rendering differ where something covers the page.</summary>
    private const double HiddenDifference = 30;

    /// <summary>
    /// Most of the page that may be taken as covered. A hand over a quarter of it hid 17-29 % of its
    /// pixels; much more is another page or picture in its place, not a hand in front of it.
    /// </summary>
    private const double MaxHiddenShare = 0.4;

    /// <summary>
    /// Spread of grey levels, blurred, above which what covers the page is no hand: a hand over a
    /// photograph spread 10-15 levels, the other picture of a look-alike cover at a chance pose 31 and more.
    /// </summary>
    private const double PlainSpread = 24;

    /// <summary>
    /// Where the frame plainly is not the page but something plain in front of it: broad areas
    /// whose blurred brightness differs from the rendering's by more than
    /// <see cref="HiddenDifference"/>, and that show less than the picture would there. Thin
    /// strips, a pose a few pixels off along the picture's edges, are opened away. Null when there
    /// is no such area, too much of it, or it shows a picture of its own.
    /// </summary>
    private static Mat? Hidden(Mat rendered, Mat frameRoi, Mat pageMask)
    {
        using var a = new Mat();
        using var b = new Mat();
        Cv2.GaussianBlur(rendered, a, new Size(0, 0), 3);
        Cv2.GaussianBlur(frameRoi, b, new Size(0, 0), 3);
        var hidden = new Mat();
        Cv2.Absdiff(a, b, hidden);
        Cv2.Threshold(hidden, hidden, HiddenDifference, 255, ThresholdTypes.Binary);
        Cv2.BitwiseAnd(hidden, pageMask, hidden);
        using (var open = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(9, 9)))
        using (var grow = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(7, 7)))
        {
            Cv2.MorphologyEx(hidden, hidden, MorphTypes.Open, open);
            Cv2.Dilate(hidden, hidden, grow);
        }
        int covered = Cv2.CountNonZero(hidden), page = Cv2.CountNonZero(pageMask);
        bool plain = false;
        if (covered > 0 && covered <= MaxHiddenShare * page)
        {
            Cv2.MeanStdDev(b, out _, out Scalar seen, hidden);
            Cv2.MeanStdDev(a, out _, out Scalar drawn, hidden);
            plain = seen.Val0 <= PlainSpread && seen.Val0 <= 0.7 * drawn.Val0;
        }
        if (!plain)
        {
            hidden.Dispose();
            return null;
        }

        return hidden;
    }

    /// <summary>Rounds after which four points drawn from a set with this inlier share were all inliers at least once, 99.5 % sure.</summary>
    private static int RansacRounds(double share) =>
        (int)Math.Clamp(Math.Ceiling(Math.Log(0.005) / Math.Log(1 - Math.Pow(Math.Clamp(share, 0.05, 0.95), 4))), 1, 500);

    /// <summary>
    /// Gain and offset so the rendering has the frame's brightness inside the page outline. A hand
    /// or a glare over part of the page pulls a plain mean and spread far off, and optical flow
    /// then fails on the whole page, not only where it is covered; so a line that most of the page
    /// agrees on replaces the plain fit where it explains the page better.
    /// </summary>
    private static void MatchBrightness(Mat rendered, Mat frameRoi, TargetModel target, double[] refToRoi, Mat pageMask)
    {
        var outline = Geometry.Project(refToRoi, target.Corners).Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))).ToArray();
        Cv2.FillConvexPoly(pageMask, outline, Scalar.All(255));
        Cv2.MeanStdDev(rendered, out Scalar rm, out Scalar rs, pageMask);
        Cv2.MeanStdDev(frameRoi, out Scalar fm, out Scalar fs, pageMask);
        if (rs.Val0 < 1)
        {
            return;
        }

        double gain = fs.Val0 / rs.Val0, offset = fm.Val0 - gain * rm.Val0;
        if (FitBrightness(rendered, frameRoi, pageMask, (gain, offset)) is { } fit)
        {
            (gain, offset) = fit;
        }

        rendered.ConvertTo(rendered, MatType.CV_8UC1, gain, offset);
    }

    /// <summary>Grey levels off the line beyond which a pixel is not the page's (a hand, a glare).</summary>
    private const double BrightnessCap = 30;

    /// <summary>
    /// frame ≈ gain · rendering + offset over some 1500 pixels of the page: of the plain fit and
    /// the lines through pairs of those pixels, the one with the least capped difference, refitted
    /// over the pixels it explains. Null where the plain fit stays best.
    /// </summary>
    private static (double Gain, double Offset)? FitBrightness(Mat rendered, Mat frame, Mat mask, (double Gain, double Offset) plain)
    {
        // A grid of about 1500 pixels, read in one go.
        double shrink = Math.Min(1, Math.Sqrt(1500.0 / Math.Max(1, rendered.Cols * rendered.Rows)));
        var size = new Size(Math.Max(1, (int)(rendered.Cols * shrink)), Math.Max(1, (int)(rendered.Rows * shrink)));
        byte[] Sample(Mat m)
        {
            using var small = new Mat();
            Cv2.Resize(m, small, size, 0, 0, InterpolationFlags.Nearest);
            small.GetArray(out byte[] values);
            return values;
        }
        byte[] rv = Sample(rendered), fv = Sample(frame), mv = Sample(mask);
        var r = new List<int>(rv.Length);
        var f = new List<int>(rv.Length);
        for (int i = 0; i < rv.Length; i++)
        {
            if (mv[i] != 0)
            {
                r.Add(rv[i]);
                f.Add(fv[i]);
            }
        }
        int n = r.Count;
        if (n < 20)
        {
            return null;
        }

        // Each line is charged its differences, capped: a pixel the line cannot explain (under a
        // hand) costs the cap and no more, and a line through the paper colour alone pays for
        // every line of ink it misses. The plain fit competes as one of the lines.
        double Cost(double g, double o)
        {
            double c = 0;
            for (int k = 0; k < n; k++)
            {
                c += Math.Min(BrightnessCap, Math.Abs(f[k] - (g * r[k] + o)));
            }

            return c;
        }
        var (bestGain, bestOffset) = plain;
        double bestCost = Cost(plain.Gain, plain.Offset), plainCost = bestCost;
        // Pairs spread over the sample by fixed strides: the same pixels give the same fit every frame.
        for (int i = 0; i < Math.Min(n, 120); i++)
        {
            int a = (int)((long)i * 7919 % n), b = (int)(((long)i * 104729 + n / 2) % n);
            if (Math.Abs(r[a] - r[b]) < 8)
            {
                continue;
            }

            double gain = (double)(f[a] - f[b]) / (r[a] - r[b]);
            if (gain < 0.2 || gain > 5)
            {
                continue;
            }

            double offset = f[a] - gain * r[a], cost = Cost(gain, offset);
            if (cost < bestCost)
            {
                (bestCost, bestGain, bestOffset) = (cost, gain, offset);
            }
        }

        // Mean and spread over every pixel the line explains: texture a few pixels out of place
        // strays from it but belongs to the page, and leaving it out would flatten the gain.
        double sr = 0, sf = 0, srr = 0, sff = 0;
        int m = 0;
        for (int k = 0; k < n; k++)
        {
            if (Math.Abs(f[k] - (bestGain * r[k] + bestOffset)) < BrightnessCap)
            {
                sr += r[k];
                sf += f[k];
                srr += r[k] * (double)r[k];
                sff += f[k] * (double)f[k];
                m++;
            }
        }
        if (m < n / 3)
        {
            return null;
        }

        double mr = sr / m, mf = sf / m, vr = srr / m - mr * mr, vf = sff / m - mf * mf;
        if (vr < 1)
        {
            return null;
        }

        double slope = Math.Sqrt(Math.Max(0, vf) / vr), intercept = mf - slope * mr;
        // A hand over a quarter of the page shifts the plain spread by well under a factor of two;
        // a line further off is blur that softens thin ink, which the plain fit handles better.
        if (slope < 0.5 * plain.Gain || slope > 2 * plain.Gain)
        {
            return null;
        }

        return Cost(slope, intercept) < plainCost ? (slope, intercept) : null;
    }

    private static double Polygon(Point2f[] q)
    {
        double a = 0;
        for (int i = 0; i < q.Length; i++) { var p = q[i]; var n = q[(i + 1) % q.Length]; a += p.X * n.Y - n.X * p.Y; }
        return a / 2;
    }

}
