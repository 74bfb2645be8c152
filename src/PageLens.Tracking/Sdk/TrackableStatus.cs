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
