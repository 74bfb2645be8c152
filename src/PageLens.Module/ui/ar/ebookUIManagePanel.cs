using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.Content;
using PageLens.Engine.UI;
using PageLens.Module.api;
using PageLens.Module.ar;
using PageLens.Module.core;
using PageLens.Module.net;
using PageLens.Module.sync;
using PageLens.Tracking;

namespace PageLens.Module.ui.ar;

/// <summary>
/// E-book mode: the tracker rests and the last recognised page's content is shown in front of the reader, who
/// pages through the book's pages with two buttons.
/// </summary>
public class ebookUIManagePanel : Behaviour
{
    public Button? upper;
    public Button? lower;
    public Transform? DeviceTrackerobj;
    public Transform? DeviceTrackerobjpaparent;
    public string? DeviceTrackerobjname;
    public Template? obj;
    public string? DeviceTrackerobjnameCountone;
    public int DeviceTrackerobjnameCountoneindex;
    public Action<WebRequestResult>? WebinsertUserArLog;

    protected override void OnCreate()
    {
        upper = PanelButtons.Child(this, "upper");
        lower = PanelButtons.Child(this, "lower");
        upper?.OnClick.AddListener(upperButtonClick);
        lower?.OnClick.AddListener(lowerButtonClick);
    }

    protected override void OnEnable()
    {
        TrackingSdk.Of(Engine).ImageTracker.Stop();
        var found = BookOnTrackingFoundManage.GetInstance().BookOnTrackingFoundName;
        if (found is null)
        {
            Engine.Log.Warning("E-book mode entered before any page was recognised: nothing to show");
            return;
        }

        var word = RemoveNumber(found);
        foreach (var bundle in BundlesOf(word))
        {
            Engine.Log.Info(BundleWord(bundle) + " / " + word);
        }

        DeviceTrackerobjname = found;
        Place(found, word);
    }

    /// <summary>Removes the shown content; called when e-book mode ends.</summary>
    public void DestroyTrackerobj()
    {
        if (DeviceTrackerobjpaparent is null)
        {
            return;
        }

        for (var i = 0; i < DeviceTrackerobjpaparent.ChildCount; i++)
        {
            var child = DeviceTrackerobjpaparent.GetChild(i).SceneObject;
            child.SetActive(false);
            child.Destroy();
            ModuleRuntime.Bundles.ReleaseUnusedAssets();
        }
    }

    /// <summary>One page back; before the first page object's neighbour of another book, to the book's first page.</summary>
    public void upperButtonClick() => Page(-1);

    /// <summary>One page forward, with the same fallback to the book's first page.</summary>
    public void lowerButtonClick() => Page(+1);

    public string RemoveNumber(string key) => ContentNames.RemoveNumber(key);

    public void insertUserArLogdata(WebRequestResult answer)
    {
    }

    private void Page(int step)
    {
        DestroyTrackerobj();
        var found = BookOnTrackingFoundManage.GetInstance().BookOnTrackingFoundName;
        if (found is null || DeviceTrackerobjname is null)
        {
            return;
        }

        var word = RemoveNumber(found);
        if (!BundlesOf(word).Any())
        {
            return;
        }

        var pages = ArAnimatorResourcesList.GetInstance().DeviceTrackerobjCount;
        DeviceTrackerobjnameCountone = RemoveNumber(DeviceTrackerobjname);
        // The book's first page may stand before or after the shown one: look through the whole list.
        var first = pages.IndexOf(DeviceTrackerobjnameCountone + "01");
        if (first >= 0)
        {
            DeviceTrackerobjnameCountoneindex = first;
        }

        var shown = pages.IndexOf(DeviceTrackerobjname);
        if (shown < 0)
        {
            return;
        }

        var next = shown + step;
        var target = next >= 0 && next < pages.Count && RemoveNumber(pages[next]) == word
            ? pages[next]
            : DeviceTrackerobjnameCountoneindex < pages.Count ? pages[DeviceTrackerobjnameCountoneindex] : null;
        if (target is null)
        {
            return;
        }

        Engine.Log.Info("翻页 " + (next >= 0 && next < pages.Count && pages[next] == target ? next : DeviceTrackerobjnameCountoneindex) + " " + target);
        if (Place(target, word))
        {
            DeviceTrackerobjname = target;
        }
    }

    /// <summary>
    /// Places a page's content under its page holder. A book may spread its pages over several bundles, so the
    /// template comes from whichever of the book's bundles holds it. False when no bundle of the book holds it;
    /// a template that holds it but cannot be built still counts as the page shown, so paging moves on past it.
    /// </summary>
    private bool Place(string page, string word)
    {
        var bundle = BundlesOf(word).FirstOrDefault(b => b.LoadTemplate(page) is not null);
        if (bundle is null)
        {
            Engine.Log.Warning($"E-book page '{page}' cannot be shown: no bundle of the book holds it");
            return false;
        }

        obj = bundle.LoadTemplate(page);
        var holder = DeviceTrackerobj?.Children.FirstOrDefault(c => c.SceneObject.Name == page);
        if (holder is null)
        {
            Engine.Log.Warning($"E-book page '{page}' has no page holder");
            return true;
        }

        DeviceTrackerobjpaparent = holder;
        var placed = bundle.Instantiate(page, holder);
        if (placed is null)
        {
            return true;
        }

        placed.Transform.LocalPosition = Vector3.Zero;
        placed.Transform.LocalEulerAngles = Vector3.Zero;
        Engine.Log.Info("电子书放置 " + placed.Name);
        SendUsageRecord();
        return true;
    }

    private IEnumerable<ContentBundle> BundlesOf(string word) =>
        ArAnimatorResourcesList.GetInstance().ABobjs.OfType<ContentBundle>().Where(b => !b.IsUnloaded && BundleWord(b) == word);

    private string BundleWord(ContentBundle bundle)
    {
        var dot = bundle.Name.IndexOf('.', StringComparison.Ordinal);
        return RemoveNumber(dot < 0 ? bundle.Name : bundle.Name[..dot]);
    }

    private void SendUsageRecord()
    {
        var record = new PostsinsertUserArLog
        {
            userInfoId = UesrDataManager.GetInstance().GetUserID(),
            bookId = LoadRecoImageTargetsData.GetInstance().booId,
        };
        WebinsertUserArLog ??= insertUserArLogdata;
        MyWebRequest.Instance.Posts(UrlPath.apiUrl + UrlPath.insertUserArLog, FieldSerializer.ToJson(record), WebinsertUserArLog);
    }
}
