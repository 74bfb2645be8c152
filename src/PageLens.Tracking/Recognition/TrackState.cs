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
