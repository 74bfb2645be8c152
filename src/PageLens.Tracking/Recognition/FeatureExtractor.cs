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
    /// Candidates looked at per feature kept when spreading. More let a soft page among very busy
    /// clutter keep more, but the detector's time grows with them.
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
        var kept = Spread(all, gray.Cols, gray.Rows).Select(i => all[i]).ToArray();
        _orb.Compute(gray, ref kept, descriptors);
        return BinaryFeatures.FromOpenCv(kept, descriptors, toImageScale);
    }

    /// <summary>
    /// Per pyramid level, as many features as the detector itself would keep there: part of them
    /// strongest first, the rest the strongest of each cell, then the second strongest of each, and
    /// so on. A busy background's corners are far stronger than a softly printed page's, and taken
    /// strongest first over the whole frame they leave the page a handful of features. Levels keep
    /// their own shares because responses of different levels do not compare, and matching a page
    /// seen smaller or larger than its picture needs the coarse levels' features.
    /// </summary>
    private int[] Spread(KeyPoint[] all, int width, int height)
    {
        if (all.Length <= _maxFeatures)
        {
            return Enumerable.Range(0, all.Length).ToArray();
        }

        int cols = Math.Max(1, (width + _cell - 1) / _cell), rows = Math.Max(1, (height + _cell - 1) / _cell);
        int levels = _orb.NLevels;
        var quota = new int[levels];
        double factor = 1.0 / _orb.ScaleFactor, perLevel = _maxFeatures * (1 - factor) / (1 - Math.Pow(factor, levels));
        int sum = 0;
        for (int l = 0; l < levels - 1; l++)
        {
            quota[l] = (int)Math.Round(perLevel);
            sum += quota[l];
            perLevel *= factor;
        }
        quota[levels - 1] = Math.Max(0, _maxFeatures - sum);

        var kept = new List<int>(_maxFeatures);
        foreach (var level in Enumerable.Range(0, all.Length).GroupBy(i => Math.Clamp(all[i].Octave, 0, levels - 1)).OrderBy(g => g.Key))
        {
            var order = level.OrderByDescending(i => all[i].Response).ToArray();
            int want = Math.Min(order.Length, quota[level.Key]);
            int strong = (int)(want * StrongShare);
            var rank = new int[order.Length];
            var seen = new int[cols * rows];
            for (int i = 0; i < order.Length; i++)
            {
                var p = all[order[i]].Pt;
                int cx = Math.Clamp((int)(p.X / _cell), 0, cols - 1), cy = Math.Clamp((int)(p.Y / _cell), 0, rows - 1);
                rank[i] = seen[cy * cols + cx]++;
            }
            kept.AddRange(order.Take(strong));
            // Within one round the stronger go first, so the cut at the limit falls on the weakest.
            kept.AddRange(Enumerable.Range(strong, order.Length - strong).OrderBy(i => rank[i]).Take(want - strong).Select(i => order[i]));
        }
        return kept.ToArray();
    }

    /// <summary>Share of the features taken strongest first before the rest is shared out by cell.</summary>
    private const double StrongShare = 0.5;

    public void Dispose()
    {
        _orb.Dispose();
        _candidates?.Dispose();
    }
}
