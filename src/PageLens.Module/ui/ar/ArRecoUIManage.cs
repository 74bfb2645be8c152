using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.Content;
using PageLens.Engine.UI;
using PageLens.Module.api;
using PageLens.Module.ar;
using PageLens.Module.core;
using PageLens.Module.net;
using PageLens.Module.scripting;
using PageLens.Module.sync;
using PageLens.Tracking;

namespace PageLens.Module.ui.ar;

/// <summary>
/// The device-tracker view of the book the host described: page tracking, a device tracking mode that keeps the
/// models of the pages seen on screen and flips through them, photos, and the way back to the host.
/// </summary>
public class ArRecoUIManage : Behaviour
{
    public string _name = string.Empty;
    public SceneObject? videotext;
    public Transform? DeviceTrackerobj;
    public SceneObject? Trackerobj;
    public Button? upperButton;
    public Button? lowerButton;
    public Image? DeviceTrackeguide;
    public int nowShowPicIndex;
    public SceneObject? DeviceTracketishi;
    public Image? DeviceTrackePopup;
    public Action<WebRequestResult>? WebinsertUserArLog;
    public SceneObject? ArRecoUInage;
    public List<int> DeviceTrackerObjint = new();

    /// <summary>
    /// The model button was pressed with a page in view and its tip asks to take the book away. If the book goes
    /// while the tip is up, the models come as if the button had been pressed a moment later, so the outcome does
    /// not hang on whether the press or the tracker's report came first.
    /// </summary>
    public bool AwaitingBookAway { get; private set; }

    /// <summary>True while the view shows the models of the seen pages instead of tracking.</summary>
    public bool InDeviceTrackingMode { get; private set; }

    protected override void OnStart() => ArRecoUInage = Engine.Find("Canvas");

    protected override void OnUpdate()
    {
        var input = UIEventSystem.For(Engine);
        if (input.WasKeyPressed("w"))
        {
            upper();
        }

        if (input.WasKeyPressed("s"))
        {
            lower();
        }

        if (input.WasKeyPressed("a") && DeviceTrackerobj is { ChildCount: > 0 } holder
            && holder.GetChild(0).SceneObject.GetComponent<LuaComponent>() is { } lua)
        {
            lua.Enabled = !lua.Enabled;
        }
    }

    public void DeviceTracke()
    {
        if (InDeviceTrackingMode)
        {
            return;
        }

        if (!DefaultTrackableEvent.isDefaultTrackable)
        {
            DeviceTracketishi?.SetActive(true);
            Engine.Log.Info("请扫描绘本后在点击");
            Invoke(nameof(offDeviceTracketishi), 2f);
            return;
        }

        if (PageInSight())
        {
            DeviceTrackePopup?.SceneObject.SetActive(true);
            AwaitingBookAway = true;
            Invoke(nameof(offDeviceTrackePopup), 3f);
            return;
        }

        var seen = ArAnimatorResourcesList.GetInstance().ABname;
        if (seen.Count == 0)
        {
            // The seen pages were cleared while a page still counts as recognised: there is nothing to show.
            DeviceTracketishi?.SetActive(true);
            Invoke(nameof(offDeviceTracketishi), 2f);
            return;
        }

        LetGoOfFoundPages();
        TrackingSdk.Of(Engine).ImageTracker.Stop();
        var guide = Guide();
        guide?.tuokatwo?.SceneObject.SetActive(false);
        if (Engine.Preferences.GetString(NoviceguidanceUIManage.StepKey) == "4")
        {
            Invoke(nameof(huifusaomiaotwo), 3f);
        }

        offDeviceTrackePopup();
        upperButton?.SceneObject.SetActive(true);
        lowerButton?.SceneObject.SetActive(true);
        DeviceTrackerobj?.SceneObject.SetActive(true);
        nowShowPicIndex = 0;
        ShowModel(nowShowPicIndex);
        if (ModeButton() is { } mode)
        {
            mode.Interactable = false;
        }

        InDeviceTrackingMode = true;
        SendUsageRecord();
    }

    public void Tracker()
    {
        Trackerobj?.SetActive(true);
        DeviceTrackerobj?.SceneObject.SetActive(false);
        TrackingSdk.Of(Engine).ImageTracker.Start();
        upperButton?.SceneObject.SetActive(false);
        lowerButton?.SceneObject.SetActive(false);
        if (ModeButton() is { } mode)
        {
            mode.Interactable = true;
        }

        RemoveShownModels();
        InDeviceTrackingMode = false;

        // A page that stayed in view while the models were shown was never reported found again; place it now.
        foreach (var page in PageEvents())
        {
            if (page.IsFound)
            {
                page.OnTrackingFound();
            }
        }
    }

    /// <summary>Back to the previous seen page, from the first to the last.</summary>
    public void upper() => Flip(-1);

    /// <summary>On to the next seen page, from the last to the first.</summary>
    public void lower() => Flip(+1);

    public void BackBookList()
    {
        foreach (var holder in new[] { DeviceTrackerobj, Trackerobj?.Transform })
        {
            if (holder is null)
            {
                continue;
            }

            foreach (var child in holder.Children.ToList())
            {
                child.SceneObject.Destroy();
            }
        }

        ArAnimatorResourcesList.GetInstance().clearobjs();
        UserBookPermissionModel.GetInstance().ClearList();
        ArBookListModel.GetInstance().data = null;
        ArBookListModes.GetInstance().data = null;
        LoadRecoImageTargetsData.GetInstance().ClearList();
        LoadArAnimatorResourcesdata.GetInstance().ClearList();
        RecoDefine.path = null;
        DefaultTrackableEvent.isDefaultTrackable = false;
        Engine.Scenes.LoadScene("longding");
        SelectPlatform.SendMessage("CloseUnity", "退出U3D");
    }

    public void CaptureScreenshot()
    {
        _name = PhotoCapture.NewFileName(Engine);
        StartRoutine(PhotoCapture.CutImage(this, _name, () => videotext?.SetActive(true), PreservationSPhoto, nameof(videotextfast), Renamed));
    }

    private void Renamed(string kept) => _name = kept;

    public string GetCurTime() => PhotoCapture.GetCurTime(Engine);

    public void videotextfast() => videotext?.SetActive(false);

    public void PreservationSPhoto(string data) => SelectPlatform.SendMessage("PreservationSPhoto", data);

    public void offDeviceTrackeguide() => DeviceTrackeguide?.SceneObject.SetActive(false);

    public void offDeviceTracketishi() => DeviceTracketishi?.SetActive(false);

    public void offDeviceTrackePopup()
    {
        DeviceTrackePopup?.SceneObject.SetActive(false);
        AwaitingBookAway = false;
    }

    public void huifusaomiaotwo() => Guide()?.huifusaomiaotwo?.SceneObject.SetActive(true);

    public string RemoveNumber(string key) => ContentNames.RemoveNumber(key);

    public void insertUserArLogdata(WebRequestResult answer)
    {
    }

    private void Flip(int step)
    {
        var seen = ArAnimatorResourcesList.GetInstance().ABname;
        if (seen.Count == 0)
        {
            return;
        }

        Engine.Log.Info("外层" + nowShowPicIndex);
        RemoveShownModels();
        nowShowPicIndex = NextOtherPage(seen, nowShowPicIndex, step);
        ShowModel(nowShowPicIndex);
        SendUsageRecord();
        ModuleRuntime.Bundles.ClearCache();
        GC.Collect();
    }

    /// <summary>
    /// The list holds one entry per status change, so one sighting of a page fills several places in a row; a flip
    /// moves on to the nearest entry, in its direction, that names another page.
    /// </summary>
    private static int NextOtherPage(List<string> seen, int from, int step)
    {
        var count = seen.Count;
        var current = from >= 0 && from < count ? seen[from] : null;
        var index = from;
        for (var i = 0; i < count; i++)
        {
            index = ((index + step) % count + count) % count;
            if (!string.Equals(seen[index], current, StringComparison.Ordinal))
            {
                return index;
            }
        }

        return ((from + step) % count + count) % count;
    }

    private void ShowModel(int index)
    {
        var list = ArAnimatorResourcesList.GetInstance();
        var seen = list.ABname;
        if (DeviceTrackerobj is null || index < 0 || index >= seen.Count || list.BundleFor(seen[index]) is not ContentBundle bundle)
        {
            return;
        }

        // One model on show, whatever called before.
        RemoveShownModels();
        var model = bundle.Instantiate(seen[index], DeviceTrackerobj);
        if (model is not null)
        {
            model.Transform.LocalEulerAngles = Vector3.Zero;
        }

        // Every model shown gets its book's placement, not only the first one.
        LuaBridge.CallFunction("DeviceTrackerObjtransform.position", RemoveNumber(seen[index]));
    }

    private IEnumerable<DefaultTrackableEvent> PageEvents() => Engine.FindObjectsOfType<DefaultTrackableEvent>(includeInactive: true);

    /// <summary>
    /// Whether a page of the book is in the camera's sight now. A page the tracker only follows from what it last saw
    /// (extended tracking) has left the camera: the reader took the book away and wants its model. Without page
    /// targets in the scene the shared flag answers.
    /// </summary>
    public bool PageInSight()
    {
        var pages = PageEvents().ToList();
        return pages.Count == 0 ? DefaultTrackableEvent.isTrackePopup : pages.Any(p => p.IsFound && !p.IsExtendedOnly);
    }

    /// <summary>
    /// Pages still counted as found are let go as if reported lost, so their content cannot stay under the models
    /// while the tracker is stopped, and the outcome does not hang on whether the press or the report came first.
    /// </summary>
    private void LetGoOfFoundPages()
    {
        // This press is the answer; the pages let go here must not answer the tip a second time.
        AwaitingBookAway = false;
        foreach (var page in PageEvents().Where(p => p.IsFound).ToList())
        {
            page.LetGo();
        }
    }

    private void RemoveShownModels()
    {
        if (DeviceTrackerobj is null)
        {
            return;
        }

        foreach (var child in DeviceTrackerobj.Children.ToList())
        {
            child.SceneObject.SetActive(false);
            child.SceneObject.Destroy();
        }

        ModuleRuntime.Bundles.ReleaseUnusedAssets();
    }

    private Button? ModeButton() => Transform.Children.FirstOrDefault(c => c.SceneObject.Name == "DeviceTrackeButton")?.SceneObject.GetComponent<Button>();

    private NoviceguidanceUIManage? Guide() =>
        (ArRecoUInage ?? SceneObject).GetComponentInChildren<NoviceguidanceUIManage>(includeInactive: true);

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
