namespace PageLens.Tracking;

/// <summary>Tracking status of a target, numbered as the module compares them: 2, 3 and 4 count as found.</summary>
public enum TrackableStatus
{
    NoPose = 0,
    Limited = 1,
    Detected = 2,
    Tracked = 3,
    ExtendedTracked = 4,
}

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

/// <summary>Receives status changes of one trackable, on the main thread.</summary>
public interface ITrackableEventHandler
{
    void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus);
}

/// <summary>
/// A component that draws a target's own picture while a scene is being authored. The
/// <see cref="TargetPreviewHider"/> on a target switches such components off at run time.
/// </summary>
public interface ITargetPreview
{
    bool Enabled { get; set; }
}
