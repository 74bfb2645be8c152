using OpenCvSharp;
using PageLens.Tracking.Recognition;

namespace PageLens.Tracking.Cameras;

/// <summary>Where the virtual camera really put a page in a frame.</summary>
public sealed record PageTruth(string Name, Point2f[] Corners, TargetPose Pose, double CoveredFraction, double TiltDegrees);
