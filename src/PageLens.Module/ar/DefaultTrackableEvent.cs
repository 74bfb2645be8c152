using PageLens.Engine;
using PageLens.Module.sync;
using PageLens.Module.ui.ar;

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
            return;
        }

        var list = ArAnimatorResourcesList.GetInstance();
        if (list.ABobjs.Count == 0 || list.ABobjs[0] is not { } bundle)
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
        if (Engine.Preferences.GetString("Noviceguidances") == "4" && Guide() is { } guide)
        {
            guide.tuokatwo?.SceneObject.SetActive(true);
        }

        isTrackePopup = false;
    }

    private NoviceguidanceUIManage? Guide() => ArRecoUInage?.GetComponentInChildren<NoviceguidanceUIManage>(includeInactive: true);

    private void ShowGuideSteps()
    {
        if (ArRecoUInage?.GetComponent<ArRecoUIManage>() is { } view)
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
