namespace PageLens.Tracking.Recognition;

/// <summary>
/// The targets of one loaded dataset with their shared feature index. The enable flags are
/// written by the frame thread and read by the recognition thread; a stale read costs one frame.
/// </summary>
public sealed class RecognitionDataset : IDisposable
{
    private readonly bool[] _enabled;

    public RecognitionDataset(IReadOnlyList<TargetModel> targets)
    {
        Targets = targets;
        Index = new BinaryFeatureIndex(targets.Select(t => t.Features).ToList());
        _enabled = Enumerable.Repeat(true, targets.Count).ToArray();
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
