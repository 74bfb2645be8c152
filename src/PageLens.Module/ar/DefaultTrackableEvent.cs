using PageLens.Engine;
using PageLens.Module.sync;
using PageLens.Module.ui.ar;
using PageLens.Tracking;

namespace PageLens.Module.ar;

/// <summary>
/// Places the page content of the book the host described, and drives the first-use tips of the device-tracker view.
/// </summary>
public class DefaultTrackableEvent : PageTrackableEvent
{
    /// <summary>A book-list page is in view now.</summary>
    public static bool isTrackePopup;

    /// <summary>A book-list page has been found since the view last reset it.</summary>
    public static bool isDefaultTrackable;

    public SceneObject? ArRecoUInage;

    protected override void OnStart()
    {
        base.OnStart();
        ArRecoUInage = Engine.Find("Canvas");
    }

    protected override void OnStatusChanged() => ArAnimatorResourcesList.GetInstance().ABname.Add(TargetName);

    public override void OnTrackingFound()
    {
        if (mTrackableBehaviour is null)
        {
            return;
        }

        SwitchParts(true);
        var name = TargetName;
        Engine.Log.Info(name);
        var parent = ContentParent;
        if (parent.Transform.ChildCount > 0)
        {
            // Followed only from what the tracker last saw: the book has left, which is what the tip asked for.
            if (IsExtendedOnly && View() is { AwaitingBookAway: true } waiting && !waiting.PageInSight())
            {
                waiting.DeviceTracke();
            }

            return;
        }

        if (View() is { InDeviceTrackingMode: true })
        {
            // The view shows the seen page's model on its own; a late report of the stopped tracker must not
            // put a second copy over the desk.
            SwitchParts(false);
            return;
        }

        if (ArAnimatorResourcesList.GetInstance().BundleFor(name) is not { } bundle)
        {
            Engine.Log.Error($"No content bundle to place '{name}' from");
            return;
        }

        var placed = bundle.Instantiate(name, parent.Transform);
        if (placed is null)
        {
            return;
        }

        Engine.Log.Info(placed.Name + "实例化物体物体名称");
        // The book is back in view: a tip saying it has gone would tell the child the opposite of what they see.
        Guide()?.tuokatwo?.SceneObject.SetActive(false);
        ShowGuideSteps();
        isTrackePopup = true;
        isDefaultTrackable = true;
        PostUsageLog();
    }

    public override void OnTrackingLost()
    {
        if (mTrackableBehaviour is not null)
        {
            SwitchParts(false);
        }

        RemoveFirstChild(ContentParent);
        isTrackePopup = false;
        // "Take the book away first" is answered once it has gone: the models come, and the tip must not stack
        // on the one below.
        var view = View();
        if (view is not null && !view.PageInSight())
        {
            if (view is { AwaitingBookAway: true, InDeviceTrackingMode: false })
            {
                view.DeviceTracke();
            }

            view.offDeviceTrackePopup();
        }

        // While the view shows the models on their own the book is meant to be away; saying it has gone is noise.
        if (view is not { InDeviceTrackingMode: true } && Engine.Preferences.GetString("Noviceguidances") == "4" && Guide() is { } guide)
        {
            guide.tuokatwo?.SceneObject.SetActive(true);
        }
    }

    /// <summary>True while the tracker still follows this page from what it last saw, with the page itself out of sight.</summary>
    public bool IsExtendedOnly => m_NewStatus == TrackableStatus.ExtendedTracked;

    /// <summary>True while this page counts as found.</summary>
    public bool IsFound => m_NewStatus is TrackableStatus.Detected or TrackableStatus.Tracked or TrackableStatus.ExtendedTracked;

    /// <summary>Treats the page as lost now, ahead of the tracker's own report.</summary>
    public void LetGo()
    {
        m_PreviousStatus = m_NewStatus;
        m_NewStatus = TrackableStatus.NoPose;
        OnTrackingLost();
    }

    private ArRecoUIManage? View() => ArRecoUInage?.GetComponent<ArRecoUIManage>();

    private NoviceguidanceUIManage? Guide() => ArRecoUInage?.GetComponentInChildren<NoviceguidanceUIManage>(includeInactive: true);

    private void ShowGuideSteps()
    {
        if (View() is { } view)
        {
            view.upperButton?.SceneObject.SetActive(false);
            view.lowerButton?.SceneObject.SetActive(false);
        }

        if (Guide() is not { } guide)
        {
            return;
        }

        guide.shexiangtotishi?.SceneObject.SetActive(false);
        switch (Engine.Preferences.GetString("Noviceguidances"))
        {
            case "1":
                Show(guide.jietu, false);
                Show(guide.tuoka, true);
                Show(guide.huifusaomiao, false);
                break;
            case "2":
                Show(guide.jietu, false);
                Show(guide.tuoka, false);
                Show(guide.huifusaomiao, true);
                break;
            case "3":
                Show(guide.jietu, false);
                Show(guide.tuoka, false);
                Show(guide.huifusaomiao, false);
                break;
            case "4":
            case "5":
                break;
            default:
                Show(guide.jietu, true);
                break;
        }
    }

    private static void Show(Component? part, bool on) => part?.SceneObject.SetActive(on);
}
