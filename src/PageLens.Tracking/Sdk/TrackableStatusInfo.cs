namespace PageLens.Tracking;

/// <summary>Why a target has its status.</summary>
public enum TrackableStatusInfo
{
    Normal = 0,
    NotObserved = 1,
    Initializing = 2,
    /// <summary>Lost in the picture; the last pose is held while recognition looks for it again.</summary>
    Relocalizing = 3,
    ExcessiveMotion = 4,
}
