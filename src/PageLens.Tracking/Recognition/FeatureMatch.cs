namespace PageLens.Tracking.Recognition;

/// <summary>
/// One accepted nearest-neighbour match of a frame feature to a target feature. Ambiguous: the
/// runner-up within the target was nearly as close, so the match helps find a pose but is not
/// counted as evidence for it.
/// </summary>
public readonly record struct FeatureMatch(int FrameIndex, int Target, int TargetFeature, int Distance, bool Ambiguous = false);
