using OpenCvSharp;

namespace PageLens.Tracking.Recognition;

public enum TrackState
{
    /// <summary>Not seen, or lost for longer than the extended-tracking time.</summary>
    None,
    /// <summary>Found by detection or followed by the tracker in this frame.</summary>
    Tracked,
    /// <summary>Lost recently; the last pose is held for a short time.</summary>
    Extended,
}

/// <summary>What one frame says about one target.</summary>
public sealed record TargetObservation(
    RecognitionDataset Dataset,
    int Target,
    TrackState State,
    bool Detected,
    double[] Homography,
    Point2f[] Corners,
    TargetPose Pose)
{
    public TargetModel Model => Dataset.Targets[Target];
}

/// <summary>One processed frame: every target not in <see cref="TrackState.None"/>, and the targets whose state changed.</summary>
public sealed record FrameResult(
    long Sequence,
    double Timestamp,
    IReadOnlyList<TargetObservation> Observations,
    IReadOnlyList<(RecognitionDataset Dataset, int Target, TrackState Previous, TrackState Current)> Changes,
    double DetectionMilliseconds,
    double TrackingMilliseconds);
