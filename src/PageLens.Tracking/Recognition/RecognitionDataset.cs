namespace PageLens.Tracking.Recognition;

/// <summary>
/// The targets of one loaded dataset with their shared feature index. The enable flags are
/// written by the frame thread and read by the recognition thread; a stale read costs one frame.
/// </summary>
public sealed class RecognitionDataset : IDisposable
{
    private readonly bool[] _enabled;
    private readonly int[]?[] _lookAlikes;

    public RecognitionDataset(IReadOnlyList<TargetModel> targets)
    {
        Targets = targets;
        Index = new BinaryFeatureIndex(targets.Select(t => t.Features).ToList());
        _enabled = Enumerable.Repeat(true, targets.Count).ToArray();
        _lookAlikes = new int[]?[targets.Count];
    }

    /// <summary>Spots a picture must share with another, at most this many bits apart, for the two to look alike.</summary>
    private const int LookAlikeDistance = 30;

    /// <summary>
    /// Shared spots that make two pictures look alike: a cover's nearest look-alikes, of its own
    /// series and of others drawn the same way, shared 24-49 of its thousand.
    /// </summary>
    private const int LookAlikeSpots = 15;

    /// <summary>
    /// The targets (at most three) sharing the most spots with <paramref name="target"/>, found on
    /// first asking and kept: pages of one book, covers of one series. Two asking at once both find
    /// the same, and either answer is kept.
    /// </summary>
    public IReadOnlyList<int> LookAlikes(int target)
    {
        if (_lookAlikes[target] is { } known)
        {
            return known;
        }

        var searchable = Enumerable.Repeat(true, Targets.Count).ToArray();
        searchable[target] = false;
        var shared = new List<FeatureMatch>();
        Index.Query(Targets[target].Features, searchable, shared, LookAlikeDistance, ratio: 1f);
        return _lookAlikes[target] = shared.GroupBy(m => m.Target).Select(g => (Target: g.Key, Spots: g.Count()))
            .Where(g => g.Spots >= LookAlikeSpots).OrderByDescending(g => g.Spots).ThenBy(g => g.Target).Take(3).Select(g => g.Target).ToArray();
    }

    public IReadOnlyList<TargetModel> Targets { get; }
    public BinaryFeatureIndex Index { get; }

    public bool IsEnabled(int target) => Volatile.Read(ref _enabled[target]);
    public void SetEnabled(int target, bool enabled) => Volatile.Write(ref _enabled[target], enabled);

    public void Dispose()
    {
        foreach (var t in Targets)
        {
            t.Dispose();
        }
    }
}
