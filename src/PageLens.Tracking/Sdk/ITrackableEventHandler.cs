namespace PageLens.Tracking;

/// <summary>Receives status changes of one trackable, on the main thread.</summary>
public interface ITrackableEventHandler
{
    void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus);
}
