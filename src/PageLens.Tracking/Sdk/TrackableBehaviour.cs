using PageLens.Engine;
using PageLens.Tracking.Recognition;

namespace PageLens.Tracking;

/// <summary>
/// The tracking state of one target, on the target's scene object: name, status, handlers. While
/// found, the object's transform follows the target's pose (see <see cref="TrackingSdk"/>).
/// </summary>
public abstract class TrackableBehaviour : Behaviour
{
    private readonly List<ITrackableEventHandler> _handlers = new();

    public string TrackableName { get; internal set; } = "";
    public TrackableStatus CurrentStatus { get; private set; } = TrackableStatus.NoPose;
    public TrackableStatusInfo CurrentStatusInfo { get; private set; } = TrackableStatusInfo.NotObserved;

    /// <summary>The last pose relative to the camera; null until first found.</summary>
    public TargetPose? Pose { get; internal set; }

    public void RegisterTrackableEventHandler(ITrackableEventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.Contains(handler))
        {
            _handlers.Add(handler);
        }
    }

    public bool UnregisterTrackableEventHandler(ITrackableEventHandler handler) => _handlers.Remove(handler);

    internal void SetStatus(TrackableStatus status, TrackableStatusInfo info, Logger log)
    {
        var previous = CurrentStatus;
        CurrentStatusInfo = info;
        if (previous == status)
        {
            return;
        }

        CurrentStatus = status;
        // A handler may register or remove handlers while we deliver.
        foreach (var h in _handlers.ToArray())
        {
            if (!_handlers.Contains(h))
            {
                continue;
            }

            try
            {
                h.OnTrackableStateChanged(previous, status);
            }
            catch (Exception e)
            {
                log.Error($"{h.GetType().Name}.OnTrackableStateChanged({TrackableName}): {e}");
            }
        }
    }
}
