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
    public double MinCorrelation { get; init; } = 0.6;

    /// <summary>
    /// Enough to find a model at the lowest inlier ratio accepted; chance candidates, which have
    /// no model to find, otherwise cost milliseconds each.
    /// </summary>
    public int RansacIterations { get; init; } = 400;

    /// <summary>Smallest outline, as a fraction of the frame's area.</summary>
    public double MinAreaFraction { get; init; } = 0.01;

    public double Correlation(Mat frameGray, TargetModel target, double[] h)
    {
        // Sample at twice the thumbnail size and area-reduce, so a large page does not alias.
        int s = TargetModel.ThumbnailSize * 2;
        double[] thumbToFrame = Geometry.Multiply(h, Geometry.Scale((double)target.Width / s, (double)target.Height / s));
        using var m = Geometry.ToMat(thumbToFrame);
        using var warped = new Mat();
        Cv2.WarpPerspective(frameGray, warped, m, new Size(s, s), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap,
            BorderTypes.Replicate);
        using var small = new Mat();
        Cv2.Resize(warped, small, new Size(TargetModel.ThumbnailSize, TargetModel.ThumbnailSize), interpolation: InterpolationFlags.Area);
        using var n = TargetModel.Normalise(small);
        return n.Dot(target.Thumbnail);
    }

    /// <summary>Correlation of the detail (difference of Gaussians) of the frame warped into the reference.</summary>
    public double DetailCorrelation(Mat frameGray, TargetModel target, double[] h)
    {
        int s = TargetModel.DetailSize * 2;
        double[] toFrame = Geometry.Multiply(h, Geometry.Scale((double)target.Width / s, (double)target.Height / s));
        using var m = Geometry.ToMat(toFrame);
        using var warped = new Mat();
        Cv2.WarpPerspective(frameGray, warped, m, new Size(s, s), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        using var small = new Mat();
        Cv2.Resize(warped, small, new Size(TargetModel.DetailSize, TargetModel.DetailSize), interpolation: InterpolationFlags.Area);
        using var d = TargetModel.Detail(small);
        return d.Dot(target.DetailThumbnail);
    }

    /// <summary>Least detail correlation of an accepted candidate.</summary>
    public double MinDetailCorrelation { get; init; } = 0.7;

    /// <summary>RANSAC homography reference→frame from the given matches; null when it does not verify.</summary>
    public double[]? Verify(Mat frameGray, TargetModel target, Point2f[] refPts, Point2f[] framePts, double ransacThreshold,
        out int inliers, bool strict = false)
    {
        inliers = 0;
        if (refPts.Length < MinInliersStrict) return null;
        using var src = Mat.FromArray(refPts);
        using var dst = Mat.FromArray(framePts);
        using var mask = new Mat();
        using var hm = Cv2.FindHomography(src, dst, HomographyMethods.USAC_DEFAULT, ransacThreshold, mask, RansacIterations, 0.995);
        if (hm.Empty()) return null;
        inliers = Cv2.CountNonZero(mask);
        if (inliers < MinInliersStrict || inliers < MinInlierRatio * refPts.Length) return null;

        // RANSAC refines its model on the inliers before returning it.
        double[] h = Geometry.ToArray(hm);

        double needed = inliers >= MinInliers && !strict ? MinCorrelation : StrictCorrelation;
        if (!IsPlausible(frameGray, target, h, needed)) return null;
        // Covers of one series share bands and borders that carry a plain correlation well above
        // chance; the drawing itself has to match too.
        if (DetailCorrelation(frameGray, target, h) < MinDetailCorrelation) return null;
        return h;
    }

    public bool IsPlausible(Mat frameGray, TargetModel target, double[] h, double minCorrelation)
    {
        var outline = Geometry.Project(h, target.Corners);
        if (!Geometry.IsPlausibleOutline(outline, MinAreaFraction * frameGray.Cols * frameGray.Rows)) return false;
        return Correlation(frameGray, target, h) >= minCorrelation;
    }
}
