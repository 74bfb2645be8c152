using OpenCvSharp;

namespace PageLens.Tracking.Recognition;

/// <summary>
/// ORB features for reference pictures and camera frames. Frames are searched at a reduced
/// resolution: at 1280×720 the detector alone would take most of the per-frame budget, and a
/// page covering a tenth of the frame still spans ~220 px at three quarters of the size.
/// </summary>
public sealed class FeatureExtractor : IDisposable
{
    private readonly ORB _orb;
    private readonly ORB? _candidates;
    private readonly int _maxFeatures;
    private readonly int _cell;

    /// <param name="spreadCell">
    /// When above zero, features are shared out over a grid of cells this many pixels wide
    /// instead of taken strongest first over the whole image.
    /// </param>
    public FeatureExtractor(int maxFeatures, int levels = 6, float scaleFactor = 1.25f, int fastThreshold = 12, int spreadCell = 0)
    {
        _maxFeatures = maxFeatures;
        _cell = spreadCell;
        _orb = ORB.Create(maxFeatures, scaleFactor, levels, edgeThreshold: 19, firstLevel: 0, wtaK: 2,
            scoreType: ORBScoreType.Harris, patchSize: 19, fastThreshold: fastThreshold);
        if (spreadCell > 0)
        {
            _candidates = ORB.Create(maxFeatures * CandidateFactor, scaleFactor, levels, edgeThreshold: 19, firstLevel: 0, wtaK: 2,
                scoreType: ORBScoreType.Harris, patchSize: 19, fastThreshold: fastThreshold);
        }
    }

    /// <summary>
    /// Candidates looked at per feature kept when spreading: enough that a busy background's
    /// corners do not use up the detector's own limit before a soft page's are scored.
    /// </summary>
    private const int CandidateFactor = 4;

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
        if (_candidates == null)
        {
            _orb.DetectAndCompute(gray, mask!, out KeyPoint[] keypoints, descriptors);
            return BinaryFeatures.FromOpenCv(keypoints, descriptors, toImageScale);
        }

        var all = _candidates.Detect(gray, mask!);
        var kept = Spread(all, gray.Cols, gray.Rows);
        _orb.Compute(gray, ref kept, descriptors);
        return BinaryFeatures.FromOpenCv(kept, descriptors, toImageScale);
    }

    /// <summary>
    /// The strongest of each cell first, then the second strongest of each, and so on. A busy
    /// background's corners are far stronger than a softly printed page's, and taken strongest
    /// first over the whole frame they leave the page a handful of features.
    /// </summary>
    private KeyPoint[] Spread(KeyPoint[] all, int width, int height)
    {
        if (all.Length <= _maxFeatures)
        {
            return all;
        }

        int cols = Math.Max(1, (width + _cell - 1) / _cell), rows = Math.Max(1, (height + _cell - 1) / _cell);
        var rank = new int[all.Length];
        var order = Enumerable.Range(0, all.Length).OrderByDescending(i => all[i].Response).ToArray();
        var seen = new int[cols * rows];
        foreach (int i in order)
        {
            int cx = Math.Clamp((int)(all[i].Pt.X / _cell), 0, cols - 1), cy = Math.Clamp((int)(all[i].Pt.Y / _cell), 0, rows - 1);
            rank[i] = seen[cy * cols + cx]++;
        }
        // Part of the budget still goes strongest first, so a crisp page keeps its best corners;
        // the rest goes cell by cell, the stronger first within one round.
        int strong = (int)(_maxFeatures * StrongShare);
        var kept = order.Take(strong).ToList();
        kept.AddRange(order.Skip(strong).OrderBy(i => rank[i]).Take(_maxFeatures - strong));
        return kept.Select(i => all[i]).ToArray();
    }

    /// <summary>Share of the features taken strongest first before the rest is shared out by cell.</summary>
    private const double StrongShare = 0.3;

    public void Dispose()
    {
        _orb.Dispose();
        _candidates?.Dispose();
    }
}
