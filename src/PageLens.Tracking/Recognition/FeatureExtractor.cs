using OpenCvSharp;

namespace PageLens.Tracking.Recognition;

/// <summary>
/// ORB features for reference pictures and camera frames. Frames are searched at a reduced
/// resolution: at 1280×720 the detector alone would take most of the per-frame budget, and a
/// page covering a tenth of the frame still spans ~150 px at half size.
/// </summary>
public sealed class FeatureExtractor : IDisposable
{
    private readonly ORB _orb;
    private readonly int _maxFeatures;

    public FeatureExtractor(int maxFeatures, int levels = 6, float scaleFactor = 1.25f, int fastThreshold = 12)
    {
        _maxFeatures = maxFeatures;
        _orb = ORB.Create(maxFeatures, scaleFactor, levels, edgeThreshold: 19, firstLevel: 0, wtaK: 2,
            scoreType: ORBScoreType.Harris, patchSize: 19, fastThreshold: fastThreshold);
    }

    public int MaxFeatures => _maxFeatures;

    /// <summary>Shortest image side features are looked for on.</summary>
    public const int MinSide = 48;

    /// <summary>Detects on <paramref name="gray"/> and reports points scaled by <paramref name="toImageScale"/>.</summary>
    public BinaryFeatures Extract(Mat gray, float toImageScale = 1f, Mat? mask = null)
    {
        // Smaller than the detector's border and patch there is nothing to find, and its pyramid fails.
        if (gray.Cols < MinSide || gray.Rows < MinSide)
        {
            return BinaryFeatures.Empty;
        }

        using var descriptors = new Mat();
        _orb.DetectAndCompute(gray, mask!, out KeyPoint[] keypoints, descriptors);
        return BinaryFeatures.FromOpenCv(keypoints, descriptors, toImageScale);
    }

    public void Dispose() => _orb.Dispose();
}
