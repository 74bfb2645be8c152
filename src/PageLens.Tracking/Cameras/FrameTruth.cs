using PageLens.Tracking.Recognition;

namespace PageLens.Tracking.Cameras;

/// <summary>Ground truth of one virtual-camera frame; empty pages when the book is out of view.</summary>
public sealed record FrameTruth(long Sequence, IReadOnlyList<PageTruth> Pages);
