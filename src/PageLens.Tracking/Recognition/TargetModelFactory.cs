using OpenCvSharp;

namespace PageLens.Tracking.Recognition;

/// <summary>Prepares reference pictures for recognition: working size, features, track points.</summary>
public static class TargetModelFactory
{
    public const int ReferenceFeatures = 500;

    /// <summary>Fewer features than this and a target cannot be found reliably; such pictures are refused.</summary>
    public const int MinFeatures = 40;

    public static BinaryFeatures ExtractReferenceFeatures(Mat workingGray)
    {
        using var extractor = new FeatureExtractor(ReferenceFeatures, levels: 8, scaleFactor: 1.2f, fastThreshold: 10);
        return extractor.Extract(workingGray);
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
