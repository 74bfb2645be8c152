namespace PageLens.Tracking.Recognition;

/// <summary>One accepted nearest-neighbour match of a frame feature to a target feature.</summary>
public readonly record struct FeatureMatch(int FrameIndex, int Target, int TargetFeature, int Distance);
