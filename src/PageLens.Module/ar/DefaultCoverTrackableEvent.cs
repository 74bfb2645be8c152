/*
 * Turns a sighting of a cover into the identity of its book and the next step for the user. Status
 * changes arrive through OnTrackableStateChanged, which sorts them into found and lost.
 * OnTrackingFound stores the id in the shared ArCoverIDManage, then looks the book's name up in
 * bookislodingData, where InitBookImageTargets records each book whose targets are equipped. A
 * known book brings up guidebookUI; an unknown one brings up the download popup and switches
 * recognition from covers to pages.
 */
using System.Text.RegularExpressions;
using PageLens.Engine;
using PageLens.Engine.Physics2D;
using PageLens.Engine.Rendering;
using PageLens.Engine.UI;
using PageLens.Module.core;
using PageLens.Module.sync;
using PageLens.Tracking;

namespace PageLens.Module.ar;

/// <summary>
/// On a cover target: when the cover is seen, works out its book from the target's name and either starts that
/// book's fetch or, when the book is already here in this visit, asks for a page.
/// </summary>
public partial class DefaultCoverTrackableEvent : Behaviour, ITrackableEventHandler
{
    /// <summary>The series whose covers name their series and booklet after the id.</summary>
    public const string SpecialSeries = "208";

    public TrackableBehaviour? mTrackableBehaviour;
    public TrackableStatus m_PreviousStatus;
    public TrackableStatus m_NewStatus;

    [GeneratedRegex("\\d")]
    private static partial Regex Digit();

    /// <summary>
    /// Also matches the empty string, which is harmless because the replacement is empty too. In
    /// .NET, \d covers every Unicode decimal digit, while the [^0-9] pattern below keeps ASCII
    /// digits alone.
    /// </summary>
    [GeneratedRegex("[^\\d]*")]
    private static partial Regex NotDigits();

    [GeneratedRegex("[^0-9]+")]
    private static partial Regex NotDigitRuns();

    [GeneratedRegex("[-\\d]")]
    private static partial Regex DashOrDigit();

    /// <summary>
    /// Falls back to the scene object's name when the trackable is missing or its name is empty;
    /// the loader gives the object the same listed name.
    /// </summary>
    private string TargetName => mTrackableBehaviour?.TrackableName is { Length: > 0 } n ? n : SceneObject.Name;

    protected override void OnStart()
    {
        mTrackableBehaviour = GetComponent<TrackableBehaviour>();
        mTrackableBehaviour?.RegisterTrackableEventHandler(this);
    }

    /// <summary>
    /// Undoes the registration made in OnStart, so the trackable does not keep calling a destroyed
    /// component.
    /// </summary>
    protected override void OnDestroy() => mTrackableBehaviour?.UnregisterTrackableEventHandler(this);

    public void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus)
    {
        m_PreviousStatus = previousStatus;
        m_NewStatus = newStatus;
        Engine.Log.Info("Trackable " + TargetName + " " + newStatus + " -- " + mTrackableBehaviour?.CurrentStatusInfo);
        // Recorded on every status change, lost ones included, so a name can appear many times.
        ArAnimatorResourcesList.GetInstance().ABname.Add(TargetName);
        // A move between these three statuses, such as Detected to Tracked, runs OnTrackingFound
        // again, so its events can be sent more than once for one sighting.
        if (newStatus is TrackableStatus.Detected or TrackableStatus.Tracked or TrackableStatus.ExtendedTracked)
        {
            OnTrackingFound();
        }
        else
        {
            OnTrackingLost();
        }
    }

    public virtual void OnTrackingFound()
    {
        if (mTrackableBehaviour is null)
        {
            return;
        }

        SwitchParts(true);
        var name = TargetName;
        var cover = ArCoverIDManage.GetInstance();
        if (name.Contains('-', StringComparison.Ordinal))
        {
            var parts = name.Split('-');
            // With too few parts, as in "208-3", the method ends here: no event is sent and the
            // identity stored earlier stays.
            if (parts.Length < 3)
            {
                Engine.Log.Error($"Cover '{name}' has a '-' but fewer than three parts: its book cannot be told");
                return;
            }

            // For "208-3-12bear" the id is "208", the series "3" and the booklet "12bear"; the
            // parts after the id are stored as written.
            var id = NotDigitRuns().Replace(parts[0], string.Empty);
            if (id == SpecialSeries)
            {
                cover.ArCoverID = id;
                cover.BookSeriesId = parts[1];
                cover.SeriesBookletId = parts[2];
                Engine.Log.Info(id + "已经确认的IDID");
                Engine.Log.Info(parts[1] + "已经确认的系列系列");
                Engine.Log.Info(parts[2] + "已经确认的测测测");
            }
            else
            {
                // The whole name is passed on, not just the first part, so "15-2-3" gives the id
                // "1523".
                SetOrdinary(cover, name);
            }
        }
        else
        {
            SetOrdinary(cover, name);
        }

        // Both "bear12" and "208-3-12bear" give "bear". This must equal the stem
        // InitBookImageTargets stores for the book's pages, or a loaded book would be offered for
        // download again.
        var key = DashOrDigit().Replace(name, string.Empty);
        Engine.Log.Info(key + "去除特殊字符");
        Engine.Log.Info(RemoveNumber(name) + "要下载的");
        var books = bookislodingData.GetInstance().isloding;
        var present = books.Count > 0 && books.ContainsKey(key);
        if (present)
        {
            EventCenter.SendEvent(new Events(EEvent.guidebookUI, null));
        }
        else
        {
            EventCenter.SendEvent(new Events(EEvent.DownloadPopupUI, null));
            EventCenter.SendEvent(new Events(EEvent.CoverTracker, null));
        }

        Engine.Log.Info("AR封面id===" + cover.ArCoverID);
        if (books.Count == 0)
        {
            Engine.Log.Info("没有下载过书");
        }
    }

    public virtual void OnTrackingLost()
    {
        if (mTrackableBehaviour is not null)
        {
            SwitchParts(false);
        }

        Engine.Log.Info("AR封面id===" + ArCoverIDManage.GetInstance().ArCoverID);
    }

    public string RemoveNumber(string key) => Digit().Replace(key, string.Empty);

    public string RemoveNotNumber(string key) => NotDigits().Replace(key, string.Empty);

    private void SetOrdinary(ArCoverIDManage cover, string name)
    {
        // Clears the series and booklet as well, since the identity is shared and would otherwise
        // keep those of a special cover seen before.
        cover.ArCoverID = RemoveNotNumber(name);
        cover.BookSeriesId = null;
        cover.SeriesBookletId = null;
        Engine.Log.Info(cover.ArCoverID + "已经确认的IDID");
    }

    private void SwitchParts(bool on)
    {
        // Inactive parts are included, so one activated later already has the right state.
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
}
