using OpenCvSharp;

namespace PageLens.Tracking.Recognition;

/// <summary>Prepares reference pictures for recognition: working size, features, track points.</summary>
public static class TargetModelFactory
{
    public const int ReferenceFeatures = 500;

    /// <summary>Fewer features than this and a target cannot be found reliably; such pictures are refused.</summary>
    public const int MinFeatures = 40;

    /// <summary>Features taken from each simulated oblique view.</summary>
    public const int ObliqueFeatures = 125;

    /// <summary>
    /// Features of the picture seen head-on plus seen obliquely (foreshortened to half along four
    /// directions, as at about 60° of tilt). ORB tolerates rotation and scale but not strong
    /// foreshortening, so a steeply tilted page is found through these extra views.
    /// </summary>
    public static BinaryFeatures ExtractReferenceFeatures(Mat workingGray)
    {
        using var extractor = new FeatureExtractor(ReferenceFeatures, levels: 8, scaleFactor: 1.2f, fastThreshold: 10);
        var parts = new List<BinaryFeatures> { extractor.Extract(workingGray) };
        using var oblique = new FeatureExtractor(ObliqueFeatures, levels: 6, scaleFactor: 1.25f, fastThreshold: 10);
        foreach (double angle in new[] { 0.0, 45.0, 90.0, 135.0 })
        {
            parts.Add(ExtractOblique(oblique, workingGray, angle * Math.PI / 180, 0.5));
        }

        return Concat(parts);
    }

    private static BinaryFeatures ExtractOblique(FeatureExtractor extractor, Mat gray, double angle, double squeeze)
    {
        // A = R(-a) · diag(1, squeeze) · R(a), then shifted so the whole picture stays in view.
        double c = Math.Cos(angle), s = Math.Sin(angle);
        double a00 = c * c + squeeze * s * s, a01 = c * s - squeeze * c * s;
        double a10 = a01, a11 = s * s + squeeze * c * c;
        var corners = new[] { (0.0, 0.0), (gray.Cols, 0.0), (gray.Cols, gray.Rows), (0.0, gray.Rows) }
            .Select(p => (a00 * p.Item1 + a01 * p.Item2, a10 * p.Item1 + a11 * p.Item2)).ToArray();
        double minX = corners.Min(p => p.Item1), minY = corners.Min(p => p.Item2);
        int w = (int)Math.Ceiling(corners.Max(p => p.Item1) - minX), h = (int)Math.Ceiling(corners.Max(p => p.Item2) - minY);
        double[] m = [a00, a01, -minX, a10, a11, -minY];
        using var affine = new Mat(2, 3, MatType.CV_64FC1);
        affine.SetArray(m);
        using var view = new Mat();
        Cv2.WarpAffine(gray, view, affine, new Size(w, h), InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(0));
        using var mask = new Mat();
        using (var ones = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(255)))
        {
            Cv2.WarpAffine(ones, mask, affine, new Size(w, h), InterpolationFlags.Nearest);
        }

        Cv2.Erode(mask, mask, null, iterations: 4);
        var f = extractor.Extract(view, 1f, mask);

        // Back to reference pixels.
        double det = a00 * a11 - a01 * a10;
        double i00 = a11 / det, i01 = -a01 / det, i10 = -a10 / det, i11 = a00 / det;
        var points = new Point2f[f.Count];
        var angles = new float[f.Count];
        for (int i = 0; i < f.Count; i++)
        {
            double x = f.Points[i].X + minX, y = f.Points[i].Y + minY;
            points[i] = new Point2f((float)(i00 * x + i01 * y), (float)(i10 * x + i11 * y));
            // The orientation is a direction in the squeezed view; unsqueezed, it is what the
            // picture's own spot would show.
            double a = f.Angles[i] * Math.PI / 180, dx = Math.Cos(a), dy = Math.Sin(a);
            angles[i] = Geometry.Degrees360(Math.Atan2(i10 * dx + i11 * dy, i00 * dx + i01 * dy));
        }
        return new BinaryFeatures(points, f.Scales, angles, f.Descriptors);
    }

    private static BinaryFeatures Concat(List<BinaryFeatures> parts)
    {
        var points = parts.SelectMany(p => p.Points).ToArray();
        var scales = parts.SelectMany(p => p.Scales).ToArray();
        var angles = parts.SelectMany(p => p.Angles).ToArray();
        var desc = parts.SelectMany(p => p.Descriptors).ToArray();
        return new BinaryFeatures(points, scales, angles, desc);
    }

    /// <summary>Builds a target from a decoded picture (any channel count).</summary>
    public static TargetModel Create(string name, float widthMetres, Mat picture)
    {
        var gray = TargetModel.ToWorkingGray(picture);
        return Create(name, widthMetres, gray, ExtractReferenceFeatures(gray), TargetModel.FindTrackPoints(gray));
    }

    /// <summary>Builds a target from a working-size grey picture and features computed earlier.</summary>
    public static TargetModel Create(string name, float widthMetres, Mat workingGray, BinaryFeatures features, Point2f[] trackPoints)
    {
        if (features.Count < MinFeatures)
        {
            workingGray.Dispose();
            throw new InvalidDataException($"target '{name}' has too few features ({features.Count}, at least {MinFeatures} needed)");
        }
        float height = widthMetres * workingGray.Rows / workingGray.Cols;
        return new TargetModel(name, widthMetres, height, workingGray, features, trackPoints);
    }
}
