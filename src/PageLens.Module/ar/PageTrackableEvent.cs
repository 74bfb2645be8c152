/*
 * Registers with the TrackableBehaviour found on the same object at start and unregisters on
 * destruction. Between the two, each status change arrives at OnTrackableStateChanged, which
 * stores both statuses, runs the OnStatusChanged hook and then calls either OnTrackingFound or
 * OnTrackingLost, which subclasses supply. The protected helpers let those subclasses show or hide
 * parts, remove placed content and post a usage record.
 */
using PageLens.Engine;
using PageLens.Engine.Physics2D;
using PageLens.Engine.Rendering;
using PageLens.Engine.UI;
using PageLens.Module.api;
using PageLens.Module.core;
using PageLens.Module.net;
using PageLens.Module.sync;
using PageLens.Tracking;

namespace PageLens.Module.ar;

/// <summary>
/// Reacts to a page target being found or lost. Content is placed under the target object itself, so it sits on
/// the page in the camera picture and follows it as the page moves.
/// </summary>
public abstract class PageTrackableEvent : Behaviour, ITrackableEventHandler
{
    public TrackableBehaviour? mTrackableBehaviour;
    public TrackableStatus m_PreviousStatus;
    public TrackableStatus m_NewStatus;
    public Action<WebRequestResult>? WebinsertUserArLog;

    /// <summary>
    /// A missing behaviour, or a null or empty trackable name, falls back to the scene object's own
    /// name.
    /// </summary>
    protected string TargetName => mTrackableBehaviour?.TrackableName is { Length: > 0 } n ? n : SceneObject.Name;

    protected override void OnStart()
    {
        mTrackableBehaviour = GetComponent<TrackableBehaviour>();
        mTrackableBehaviour?.RegisterTrackableEventHandler(this);
    }

    protected override void OnDestroy() => mTrackableBehaviour?.UnregisterTrackableEventHandler(this);

    public void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus)
    {
        m_PreviousStatus = previousStatus;
        m_NewStatus = newStatus;
        Engine.Log.Info("Trackable " + TargetName + " " + newStatus + " -- " + mTrackableBehaviour?.CurrentStatusInfo);
        // Runs after both status fields are stored and before found or lost, so an override can
        // read the fields.
        OnStatusChanged();
        // The previous status is not compared: going from Tracked to ExtendedTracked calls
        // OnTrackingFound again, so implementations must cope with repeated calls.
        if (newStatus is TrackableStatus.Detected or TrackableStatus.Tracked or TrackableStatus.ExtendedTracked)
        {
            OnTrackingFound();
        }
        else
        {
            OnTrackingLost();
        }
    }

    public abstract void OnTrackingFound();

    public abstract void OnTrackingLost();

    public string RemoveNumber(string key) => ContentNames.RemoveNumber(key);

    public void insertUserArLogdata(WebRequestResult result)
    {
    }

    protected virtual void OnStatusChanged()
    {
    }

    /// <summary>The object placed content goes under.</summary>
    protected SceneObject ContentParent => SceneObject;

    /// <summary>
    /// Flips Enabled on the components and leaves the objects' active state alone; inactive
    /// children are included, so they already have the right setting when activated later.
    /// </summary>
    protected void SwitchParts(bool on)
    {
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            r.Enabled = on;
        }

        foreach (var c in SceneObject.GetComponentsInChildren<Collider2D>(includeInactive: true))
        {
            c.Enabled = on;
        }

        foreach (var c in SceneObject.GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            c.Enabled = on;
        }
    }

    /// <summary>
    /// Takes only the child at index 0; later children stay, and an empty parent is left as it is.
    /// </summary>
    protected static void RemoveFirstChild(SceneObject parent)
    {
        if (parent.Transform.ChildCount == 0)
        {
            return;
        }

        var child = parent.Transform.GetChild(0).SceneObject;
        child.SetActive(false);
        child.Destroy();
    }

    protected void PostUsageLog()
    {
        var record = new PostsinsertUserArLog
        {
            userInfoId = UesrDataManager.GetInstance().GetUserID(),
            bookId = LoadRecoImageTargetsData.GetInstance().booId,
        };
        // Keeps a callback assigned earlier and otherwise stores the default one for later posts.
        WebinsertUserArLog ??= insertUserArLogdata;
        MyWebRequest.Instance.Posts(UrlPath.apiUrl + UrlPath.insertUserArLog, FieldSerializer.ToJson(record), WebinsertUserArLog);
    }
}
