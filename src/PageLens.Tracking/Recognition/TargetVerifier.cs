using OpenCvSharp;

namespace PageLens.Tracking.Recognition;

/// <summary>
/// Decides whether a candidate homography really shows the target: enough RANSAC inliers, an
/// outline paper can have, and the frame warped back into the picture's space correlating with
/// the reference. The last check is what separates covers drawn from the same template, which
/// share features (title band, frame) but not pictures.
/// </summary>
public sealed class TargetVerifier
{
    public int MinInliers { get; init; } = 12;

    /// <summary>
    /// A small, steep page yields few matches. Down to this many inliers a candidate is still
    /// accepted, but only if it correlates at least <see cref="StrictCorrelation"/> with the reference.
    /// </summary>
    public int MinInliersStrict { get; init; } = 8;
    public double StrictCorrelation { get; init; } = 0.75;
    public double MinInlierRatio { get; init; } = 0.25;

    /// <summary>
    /// Clear inliers from which a fit need not have <see cref="MinInlierRatio"/> of the matches on
    /// its outline. Chance fits have 4-10. A small steep page has as many fine-scale chance matches
    /// of its own picture on its outline, and a picture of repeated shapes (coins) matches its own
    /// copies: true fits with 19-21 clear inliers had 0.19-0.24 of them. The picture checks still judge.
    /// </summary>
    public int ManyClearInliers { get; init; } = 16;

    /// <summary>Inliers of a fit that must be unambiguous matches, as many as fix a homography.</summary>
    public int MinClearInliers { get; init; } = 4;
    public double MinCorrelation { get; init; } = 0.6;

    /// <summary>
    /// Enough to find a model at the lowest inlier ratio accepted; chance candidates, which have
    /// no model to find, otherwise cost milliseconds each.
    /// </summary>
    public int RansacIterations { get; init; } = 400;

    /// <summary>Smallest outline, as a fraction of the frame's area.</summary>
    public double MinAreaFraction { get; init; } = 0.01;

    public double Correlation(Mat frameGray, TargetModel target, double[] h) =>
        Compare(frameGray, target, h, TargetModel.ThumbnailSize, target.Thumbnail, TargetModel.Normalise);

    /// <summary>
    /// Share of the page's textured cells (4×4 grid) whose detail (difference of Gaussians)
    /// matches the reference. Cell by cell, so a hand over part of the page costs only the cells
    /// it covers, while covers of one series agree only in the cells of their shared band.
    /// </summary>
    public double DetailCorrelation(Mat frameGray, TargetModel target, double[] h)
    {
        int size = TargetModel.DetailSize, s = size * 2;
        double[] toFrame = Geometry.Multiply(h, Geometry.Scale((double)target.Width / s, (double)target.Height / s));
        using var m = Geometry.ToMat(toFrame);
        using var warped = new Mat();
        Cv2.WarpPerspective(frameGray, warped, m, new Size(s, s), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        using var small = new Mat();
        Cv2.Resize(warped, small, new Size(size, size), interpolation: InterpolationFlags.Area);
        using var seen = TargetModel.Detail(small);
        using var ones = new Mat(frameGray.Size(), MatType.CV_8UC1, Scalar.All(255));
        using var validBig = new Mat();
        Cv2.WarpPerspective(ones, validBig, m, new Size(s, s), InterpolationFlags.Nearest | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        using var valid = new Mat();
        Cv2.Resize(validBig, valid, new Size(size, size), interpolation: InterpolationFlags.Area);

        const int grid = 4;
        int cell = size / grid, textured = 0, matching = 0;
        double refTotal = Cv2.Norm(target.DetailThumbnail);
        for (int gy = 0; gy < grid; gy++)
        {
            for (int gx = 0; gx < grid; gx++)
            {
                var r = new Rect(gx * cell, gy * cell, cell, cell);
                using var v = new Mat(valid, r);
                if (Cv2.Mean(v).Val0 < 250)
                {
                    continue;
                }

                using var a = new Mat(seen, r);
                using var b = new Mat(target.DetailThumbnail, r);
                double nb = Cv2.Norm(b);
                // A plain cell says nothing either way.
                if (nb < 0.25 * refTotal / grid)
                {
                    continue;
                }

                textured++;
                double na = Cv2.Norm(a);
                if (na > 1e-9 && a.Dot(b) / (na * nb) >= 0.5)
                {
                    matching++;
                }
            }
        }

        return textured < 4 ? 0 : (double)matching / textured;
    }

    /// <summary>
    /// Warps the frame into the reference's space at <paramref name="size"/>, prepares it like the
    /// reference and correlates the two, over the part of the page inside the frame only: a page
    /// half out of view must not fail for what the camera cannot see.
    /// </summary>
    private static double Compare(Mat frameGray, TargetModel target, double[] h, int size, Mat reference, Func<Mat, Mat> prepare)
    {
        // Sample at twice the size and area-reduce, so a large page does not alias.
        int s = size * 2;
        double[] toFrame = Geometry.Multiply(h, Geometry.Scale((double)target.Width / s, (double)target.Height / s));
        using var m = Geometry.ToMat(toFrame);
        using var warped = new Mat();
        Cv2.WarpPerspective(frameGray, warped, m, new Size(s, s), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        using var small = new Mat();
        Cv2.Resize(warped, small, new Size(size, size), interpolation: InterpolationFlags.Area);
        using var seen = prepare(small);

        var corners = Geometry.Project(h, target.Corners);
        bool inside = corners.All(c => c.X >= 0 && c.Y >= 0 && c.X <= frameGray.Cols - 1 && c.Y <= frameGray.Rows - 1);
        var hidden = Hidden(seen, reference, size);
        if (inside && hidden.Count == 0)
        {
            return seen.Dot(reference);
        }

        using var valid = new Mat(size, size, MatType.CV_8UC1, Scalar.All(255));
        if (!inside)
        {
            using var ones = new Mat(frameGray.Size(), MatType.CV_8UC1, Scalar.All(255));
            using var validBig = new Mat();
            Cv2.WarpPerspective(ones, validBig, m, new Size(s, s), InterpolationFlags.Nearest | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
            Cv2.Resize(validBig, valid, new Size(size, size), interpolation: InterpolationFlags.Area);
            Cv2.Threshold(valid, valid, 254, 255, ThresholdTypes.Binary);
            Cv2.Erode(valid, valid, null, iterations: 2);
        }

        foreach (var r in hidden)
        {
            using var cell = new Mat(valid, r);
            cell.SetTo(Scalar.All(0));
        }

        if (Cv2.CountNonZero(valid) < size * size / 4)
        {
            return 0;
        }

        using var a = Masked(seen, valid);
        using var b = Masked(reference, valid);
        return a.Dot(b);
    }

    /// <summary>Most cells of the 4×4 grid that may be left out as hidden: a hand over a quarter of the page.</summary>
    private const int MaxHiddenCells = 4;

    /// <summary>
    /// Cells where the frame plainly disagrees with the picture, the worst first and at most
    /// <see cref="MaxHiddenCells"/>: a hand or another book over part of the page. They are left
    /// out of the correlation, so a page a child holds is judged on what shows; look-alike covers
    /// still differ in far more cells than that, and the detail check judges every cell anyway.
    /// </summary>
    private static List<Rect> Hidden(Mat seen, Mat reference, int size)
    {
        const int grid = 4;
        int cell = size / grid;
        var scored = new List<(double Agreement, Rect Cell)>();
        using var result = new Mat();
        for (int gy = 0; gy < grid; gy++)
        {
            for (int gx = 0; gx < grid; gx++)
            {
                var r = new Rect(gx * cell, gy * cell, cell, cell);
                using var a = new Mat(seen, r);
                using var b = new Mat(reference, r);
                Cv2.MatchTemplate(a, b, result, TemplateMatchModes.CCoeffNormed);
                double agreement = result.At<float>(0, 0);
                double level = LevelAgreement(a, b);
                agreement = double.IsFinite(agreement) ? Math.Min(agreement, level) : level;
                if (agreement < HiddenAgreement)
                {
                    scored.Add((agreement, r));
                }
            }
        }
        return scored.OrderBy(c => c.Agreement).Take(MaxHiddenCells).Select(c => c.Cell).ToList();
    }

    /// <summary>
    /// Agreement of two cells of the normalised pictures including their brightness: 1 less their
    /// difference's energy over the sum of their energies. A plain cell has no correlation to
    /// measure, and a hand over a dark, even part of a picture went unnoticed and sank the whole
    /// page's correlation.
    /// </summary>
    private static double LevelAgreement(Mat a, Mat b)
    {
        double ea = a.Dot(a), eb = b.Dot(b);
        if (ea + eb < 1e-12)
        {
            return 1;
        }

        using var diff = new Mat();
        Cv2.Subtract(a, b, diff);
        return 1 - diff.Dot(diff) / (ea + eb);
    }

    /// <summary>Correlation within a cell under which the frame there shows something else.</summary>
    private const double HiddenAgreement = 0.3;

    private static Mat Masked(Mat f, Mat valid)
    {
        var r = new Mat(f.Size(), MatType.CV_32F, Scalar.All(0));
        f.CopyTo(r, valid);
        Scalar mean = Cv2.Mean(r, valid);
        using (var centred = new Mat())
        {
            Cv2.Subtract(r, mean, centred);
            r.SetTo(Scalar.All(0));
            centred.CopyTo(r, valid);
        }
        double norm = Cv2.Norm(r);
        if (norm > 1e-9)
        {
            r.ConvertTo(r, MatType.CV_32F, 1.0 / norm);
        }

        return r;
    }

    /// <summary>Least share of matching detail cells for an accepted candidate.</summary>
    public double MinDetailCorrelation { get; init; } = 0.6;

    /// <summary>RANSAC homography reference→frame from the given matches; null when it does not verify.</summary>
    public double[]? Verify(Mat frameGray, TargetModel target, Point2f[] refPts, Point2f[] framePts, double ransacThreshold,
        out int inliers, bool strict = false)
    {
        var h = Fit(target, refPts, framePts, ransacThreshold, out inliers);
        return h != null && Check(frameGray, target, h, inliers, strict) ? h : null;
    }

    /// <summary>
    /// The geometric half of verification: a RANSAC homography with enough inliers, both in number
    /// and, below <see cref="ManyClearInliers"/>, as a share of the matches that fall on the page's
    /// projected outline. Matches elsewhere in the frame are clutter that says nothing about this
    /// page: counting them too would fail a partly covered page in a busy scene. Matches ordered
    /// best first help the sampler. With keypoint sizes given, a match counts, for the pose or in
    /// its share, only where its sizes agree with the pose's scale; poses whose outline is smaller than <paramref name="minArea"/> or larger than
    /// <paramref name="maxArea"/> are never scored. Matches flagged <paramref name="ambiguous"/>
    /// help find the pose but are left out of the inlier share and of <paramref name="inliers"/>:
    /// they are many, and mostly wrong.
    /// </summary>
    public double[]? Fit(TargetModel target, Point2f[] refPts, Point2f[] framePts, double ransacThreshold, out int inliers,
        float[]? refSizes = null, float[]? frameSizes = null, double minArea = 0, double maxArea = double.PositiveInfinity,
        bool[]? ambiguous = null) =>
        Fit(target, refPts, framePts, ransacThreshold, out inliers, out _, refSizes, frameSizes, minArea, maxArea, ambiguous);

    /// <summary>As <see cref="Fit(TargetModel, Point2f[], Point2f[], double, out int, float[], float[], double, double, bool[])"/>, with the pose's inliers marked in <paramref name="inlierMask"/>.</summary>
    public double[]? Fit(TargetModel target, Point2f[] refPts, Point2f[] framePts, double ransacThreshold, out int inliers, out bool[] inlierMask,
        float[]? refSizes = null, float[]? frameSizes = null, double minArea = 0, double maxArea = double.PositiveInfinity,
        bool[]? ambiguous = null)
    {
        inliers = 0;
        inlierMask = new bool[refPts.Length];
        if (refPts.Length < MinInliersStrict)
        {
            return null;
        }

        // A general-purpose RANSAC is quick and right for a large page with plenty of matches; its
        // answer goes in as the first sample of the search made for small and crowded ones.
        double[]? general = null;
        using (var src = Mat.FromArray(refPts))
        using (var dst = Mat.FromArray(framePts))
        using (var generalMask = new Mat())
        using (var hm = Cv2.FindHomography(src, dst, HomographyMethods.USAC_PROSAC, ransacThreshold, generalMask, RansacIterations, 0.995))
        {
            if (!hm.Empty() && Cv2.CountNonZero(generalMask) >= MinInliersStrict)
            {
                general = Geometry.ToArray(hm);
            }
        }

        var h = HomographySearch.Find(new HomographySearch.Input(refPts, framePts, refSizes, frameSizes), target.Corners, minArea, maxArea,
            ransacThreshold, RansacIterations, refPts.Length, out var mask, MinInliersStrict, general);
        inlierMask = mask;
        inliers = mask.Count(x => x);
        if (h == null || inliers < MinInliersStrict)
        {
            return null;
        }

        var outline = Geometry.Project(h, target.Corners);
        if (!outline.All(c => float.IsFinite(c.X) && float.IsFinite(c.Y)))
        {
            return null;
        }

        int onPage = 0, clear = 0;
        for (int i = 0; i < framePts.Length; i++)
        {
            if (ambiguous?[i] == true)
            {
                continue;
            }

            if (mask[i])
            {
                clear++;
            }

            // A match of a size the pose rules out says nothing against it either. A small page far
            // off gives many fine-scale features whose chance matches to its own picture are at the
            // wrong size: a true page at a twentieth of the frame had 19 agreeing matches among 137
            // on its outline, 61 of them of a size it could have.
            bool sized = refSizes == null || frameSizes == null || HomographySearch.SizeAgrees(h, refPts[i], refSizes[i], frameSizes[i]);
            if (sized && Cv2.PointPolygonTest(outline, framePts[i], true) >= -ransacThreshold)
            {
                onPage++;
            }
        }

        // Ambiguous matches may carry the pose, never the evidence for it: some clear ones must
        // agree, and only they count towards the lenient picture check a well-supported pose gets.
        if ((clear < MinInlierRatio * Math.Max(onPage, clear) && clear < ManyClearInliers) || clear < MinClearInliers)
        {
            return null;
        }

        inliers = clear;

        return h;
    }

    /// <summary>
    /// The picture half: an outline paper can have, and the frame warped back into the picture's
    /// space matching the reference, in broad shading and in the drawing's detail.
    /// </summary>
    public bool Check(Mat frameGray, TargetModel target, double[] h, int inliers, bool strict = false)
    {
        double needed = inliers >= MinInliers && !strict ? MinCorrelation : StrictCorrelation;
        if (!IsPlausible(frameGray, target, h, needed))
        {
            return false;
        }
        // Covers of one series share bands and borders that carry a plain correlation well above
        // chance; the drawing itself has to match too.
        return DetailCorrelation(frameGray, target, h) >= MinDetailCorrelation;
    }

    public bool IsPlausible(Mat frameGray, TargetModel target, double[] h, double minCorrelation)
    {
        var outline = Geometry.Project(h, target.Corners);
        if (!Geometry.IsPlausibleOutline(outline, MinAreaFraction * frameGray.Cols * frameGray.Rows))
        {
            return false;
        }

        return Correlation(frameGray, target, h) >= minCorrelation;
    }
}
