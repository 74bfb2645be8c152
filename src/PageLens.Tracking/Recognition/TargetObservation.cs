using OpenCvSharp;

namespace PageLens.Tracking.Recognition;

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
