namespace PageLens.Tracking.Recognition;

/// <summary>One processed frame: every target not in <see cref="TrackState.None"/>, and the targets whose state changed.</summary>
public sealed record FrameResult(
    long Sequence,
    double Timestamp,
    IReadOnlyList<TargetObservation> Observations,
    IReadOnlyList<(RecognitionDataset Dataset, int Target, TrackState Previous, TrackState Current)> Changes,
    double DetectionMilliseconds,
    double TrackingMilliseconds);
