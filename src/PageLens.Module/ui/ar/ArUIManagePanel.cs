/*
 * Runs the AR reading screen as a set of panes and buttons that are switched on and off by button
 * clicks, EventCenter events and delayed Invoke calls. A cover scan leads to the loading pane,
 * then the page guide, then page tracking, from which the reader can enter e-book mode and return.
 * Progress is kept in the ArTrack preference (1 scanning a cover, 2 page found, 3 e-book mode),
 * which delayed calls read to see whether they still apply. OnCreate must find the children before
 * any handler runs, and OnEnable and OnDisable keep the event subscriptions paired.
 */
using PageLens.Engine;
using PageLens.Engine.Audio;
using PageLens.Engine.UI;
using PageLens.Module.ar;
using PageLens.Module.core;
using PageLens.Module.scenes;
using PageLens.Module.sync;
using PageLens.Tracking;

namespace PageLens.Module.ui.ar;

/// <summary>
/// The AR scene's panel: cover scanning, the book fetch behind the loading pane, the page guide, the switch to
/// e-book mode and back, photos, help, and leaving the reading.
/// </summary>
public class ArUIManagePanel : Behaviour
{
    public const string ArTrackKey = "ArTrack";
    /// <summary>
    /// Same key that TrackerguideManagePanel writes: 1 stops the guide from opening, 0 lets it
    /// open.
    /// </summary>
    public const string TrackerguideKey = "Trackerguide";
    public const string ArCoverButtonguideKey = "ArCoverButtonguide";

    public Image? cameraPopup;
    public string _name = string.Empty;
    public Button? bakcManScenesMButton;
    public Button? CameraButton;
    public Button? TrackerButton;
    public Button? ebookButton;
    public SceneObject? ebookPane;
    public SceneObject? LoadingPane;
    public SceneObject? guidecover;
    public SceneObject? guidebook;
    public Button? ArCoverButton;
    /// <summary>
    /// Not looked up in OnCreate, so it has to be assigned from elsewhere; while it is null,
    /// tuichuyueduMode skips the removal of placed content and just leaves.
    /// </summary>
    public Transform? DeviceTrackerobj;
    /// <summary>
    /// Also assigned from elsewhere. While it is null, leaving e-book mode still switches the
    /// buttons but destroys no page content.
    /// </summary>
    public ebookUIManagePanel? ebookUIManagePanel;
    public SceneObject? ArCoverButtonguide;
    public SceneObject? shifeituichuPanel;
    public Button? shifeituichuyuedubutton;
    public SceneObject? Trackerguide;
    public Button? Trackerguideok;
    public SceneObject? ebookoff;
    public Button? ebookoffbutton;
    public Image? Armodes;
    public Image? Ebookmodes;
    public Button? bangzhubutton;
    public SceneObject? bangzhupanel;

    /// <summary>The loading pane's failure notice, shown when a book could not be brought in.</summary>
    public SceneObject? LoadingFailed;

    /// <summary>
    /// Looked up on each use, and null when the panel has no AudioSource, which is why callers use
    /// the null-conditional operator.
    /// </summary>
    private AudioSource? Sound => GetComponent<AudioSource>();

    private Preferences Prefs => Engine.Preferences;

    private ImageTracker Tracker => TrackingSdk.Of(Engine).ImageTracker;

    protected override void OnCreate()
    {
        cameraPopup = Child("cameraPopup")?.GetComponent<Image>();
        bakcManScenesMButton = ChildButton("bakcManScenesMButton");
        CameraButton = ChildButton("CameraButton");
        TrackerButton = ChildButton("TrackerButton");
        ebookButton = ChildButton("ebookButton");
        ebookPane = Child("ebookPane");
        LoadingPane = Child("LoadingPane");
        guidecover = Child("guidecover");
        guidebook = Child("guidebook");
        ArCoverButton = ChildButton("ArCoverButton");
        ArCoverButtonguide = Child("ArCoverButtonguide");
        shifeituichuPanel = Child("shifeituichuPanel");
        shifeituichuyuedubutton = ChildButton("shifeituichuyuedubutton");
        Trackerguide = Child("Trackerguide");
        Trackerguideok = Trackerguide?.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == "Trackerguideok")?.SceneObject.GetComponent<Button>();
        ebookoff = Child("ebookoff");
        ebookoffbutton = ChildButton("ebookoffbutton");
        Armodes = Child("Armodes")?.GetComponent<Image>();
        Ebookmodes = Child("Ebookmodes")?.GetComponent<Image>();
        bangzhubutton = ChildButton("bangzhubutton");
        bangzhupanel = Child("bangzhupanel");
        // Unlike the lookups above, this keeps a notice that was assigned beforehand and searches
        // the loading pane's direct children only when there is none.
        LoadingFailed ??= LoadingPane?.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == "LoadingFailed")?.SceneObject;

        // Both exit buttons open the same confirmation; neither leaves the reading by itself.
        bakcManScenesMButton?.OnClick.AddListener(shifeituichuyueduonClick);
        shifeituichuyuedubutton?.OnClick.AddListener(shifeituichuyueduonClick);
        CameraButton?.OnClick.AddListener(CameraButtonClick);
        TrackerButton?.OnClick.AddListener(TrackerButtonClick);
        ebookButton?.OnClick.AddListener(ebookButtonClick);
        ArCoverButton?.OnClick.AddListener(ArCoverButtonClick);
        Trackerguideok?.OnClick.AddListener(TrackerguideokOnClick);
        ebookoffbutton?.OnClick.AddListener(ebookoffbuttonOnClick);
        bangzhubutton?.OnClick.AddListener(bangzhubuttonOnClick);
    }

    protected override void OnEnable()
    {
        // Each subscription here needs its counterpart in OnDisable with the same method,
        // otherwise a disabled panel would go on reacting to events.
        EventCenter.AddEventListener(EEvent.DownloadPopupUI, DownloadPopupUI);
        EventCenter.AddEventListener(EEvent.DownloadArResourcesButton, DownloadArResourcesButton);
        EventCenter.AddEventListener(EEvent.InitBookImageTargetsend, InitBookImageTargetsend);
        EventCenter.AddEventListener(EEvent.OnTrackingFoundBook, OnTrackingFoundBook);
        EventCenter.AddEventListener(EEvent.tuichuyueduMode, tuichuyueduMode);
        EventCenter.AddEventListener(EEvent.guidebookUI, guidebookUI);
        EventCenter.AddEventListener(EEvent.ArCoverButtonok, ArCoverButtonok);
        EventCenter.AddEventListener(EEvent.ebookofftuichumoshier, ebookofftuichumoshier);
        ArResourcesFetch.GetInstance().Failed += FetchFailed;
    }

    protected override void OnDisable()
    {
        EventCenter.RemoveEventListener(EEvent.DownloadPopupUI, DownloadPopupUI);
        EventCenter.RemoveEventListener(EEvent.DownloadArResourcesButton, DownloadArResourcesButton);
        EventCenter.RemoveEventListener(EEvent.InitBookImageTargetsend, InitBookImageTargetsend);
        EventCenter.RemoveEventListener(EEvent.OnTrackingFoundBook, OnTrackingFoundBook);
        EventCenter.RemoveEventListener(EEvent.tuichuyueduMode, tuichuyueduMode);
        EventCenter.RemoveEventListener(EEvent.guidebookUI, guidebookUI);
        EventCenter.RemoveEventListener(EEvent.ArCoverButtonok, ArCoverButtonok);
        EventCenter.RemoveEventListener(EEvent.ebookofftuichumoshier, ebookofftuichumoshier);
        ArResourcesFetch.GetInstance().Failed -= FetchFailed;
    }

    protected override void OnStart()
    {
        // Any stored value other than 1 shows the hint together with the cover button it belongs
        // to.
        if (Prefs.GetInt(ArCoverButtonguideKey) == 1)
        {
            Show(ArCoverButtonguide, false);
        }
        else
        {
            Show(ArCoverButtonguide, true);
            Show(ArCoverButton, true);
        }
    }

    /// <summary>
    /// Starts a new cover scan from whatever state the panel is in: the tracker runs, the page and
    /// e-book controls disappear, and the cover guide replaces the page guide. The ArCoverButtonok
    /// event sent here also reaches this panel, whose handler hides the cover button hint.
    /// </summary>
    public void ArCoverButtonClick()
    {
        Tracker.Start();
        Prefs.SetInt(ArTrackKey, 1);
        Show(Trackerguide, false);
        Show(TrackerButton, false);
        Show(ebookButton, false);
        EventCenter.SendEvent(new Events(EEvent.ArCoverButtonok, null));
        Show(ArCoverButton, false);
        Show(guidecover, true);
        Invoke(nameof(yanchikaisaomiaohuiben), 1.3f);
        // A reminder for a slow scan. If the cover guide has been hidden before the ten seconds
        // are up, ArCoverweishibiefenm finds it inactive and plays nothing.
        Invoke(nameof(ArCoverweishibiefenm), 10f);
        Sound?.Stop();
        SoundOf(guidebook)?.Stop();
        Show(guidebook, false);
    }

    /// <summary>
    /// Reacts to a request to load a book. The DownloadArResourcesButton event it sends comes back
    /// to this panel's own handler, which opens the loading pane.
    /// </summary>
    public void DownloadPopupUI(Events e)
    {
        Show(guidecover, false);
        EventCenter.SendEvent(new Events(EEvent.GetArResourcesData, null));
        EventCenter.SendEvent(new Events(EEvent.DownloadArResourcesButton, null));
        EventCenter.SendEvent(new Events(EEvent.ClearBookData, null));
    }

    public void DownloadArResourcesButton(Events e)
    {
        // Cleared before the pane opens, so that a notice left from an earlier failed fetch does
        // not show during the new one.
        Show(LoadingFailed, false);
        Show(LoadingPane, true);
        Sound?.Play();
    }

    /// <summary>
    /// Ends the loading phase: the page guide takes the pane's place at once, while the panel's own
    /// sound may run up to ten more seconds before LoadingPaneAudioFales switches to the guide's
    /// sound.
    /// </summary>
    public void InitBookImageTargetsend(Events e)
    {
        Invoke(nameof(LoadingPaneAudioFales), 10f);
        Show(LoadingPane, false);
        Show(guidebook, true);
        EventCenter.SendEvent(new Events(EEvent.CoverTracker, null));
        Show(ArCoverButton, true);
    }

    /// <summary>
    /// Opens the page guide without a loading phase. The panel's own sound plays first, and
    /// guidebookaudoes swaps it for the guide's sound after ten seconds.
    /// </summary>
    public void guidebookUI(Events e)
    {
        Show(TrackerButton, false);
        Show(guidebook, true);
        Sound?.Play();
        Invoke(nameof(guidebookaudoes), 10f);
        EventCenter.SendEvent(new Events(EEvent.CoverTracker, null));
        Show(guidecover, false);
        Show(ArCoverButton, true);
    }

    /// <summary>
    /// A recognised page ends both guides and their sounds and offers e-book mode through
    /// TrackerButton. The tracking guide is only considered five seconds later.
    /// </summary>
    public void OnTrackingFoundBook(Events e)
    {
        Prefs.SetInt(ArTrackKey, 2);
        Show(guidebook, false);
        Show(guidecover, false);
        Show(TrackerButton, true);
        Sound?.Stop();
        SoundOf(guidebook)?.Stop();
        Show(ArCoverButton, true);
        Invoke(nameof(Trackerguidekaishi), 5f);
    }

    public void Trackerguidekaishi()
    {
        // The state is checked again because it can change during the delay. If a page is found at
        // 0 s and TrackerButton is clicked at 2 s, ArTrack is 3 when this runs at 5 s, so the
        // tracker is left alone and no guide covers the e-book.
        if (Prefs.GetInt(TrackerguideKey) == 1 || Prefs.GetInt(ArTrackKey) != 2)
        {
            return;
        }

        // Tracking rests while the guide is open; TrackerguideokOnClick starts it again.
        Tracker.Stop();
        Show(Trackerguide, true);
    }

    public void TrackerguideokOnClick()
    {
        Show(Trackerguide, false);
        Tracker.Start();
        EventCenter.SendEvent(new Events(EEvent.onBookAudio, null));
    }

    /// <summary>
    /// Enters e-book mode. The tracker is not stopped here: ebookUIManagePanel does that in its own
    /// OnEnable, where it also places the page. The Ebookmodes label disappears after three
    /// seconds.
    /// </summary>
    public void TrackerButtonClick()
    {
        Prefs.SetInt(ArTrackKey, 3);
        Show(ebookPane, true);
        Show(ebookButton, true);
        Show(TrackerButton, false);
        Show(guidecover, false);
        Show(Trackerguide, false);
        Show(ArCoverButtonguide, false);
        Show(ArCoverButton, false);
        Show(ebookoffbutton, true);
        Show(bakcManScenesMButton, false);
        Show(Ebookmodes, true);
        Invoke(nameof(Ebookmodesfales), 3f);
    }

    /// <summary>
    /// Returns from e-book mode to tracking the same book. The placed page is destroyed rather than
    /// only hidden with the pane, and the tracker that ebookUIManagePanel stopped is started again.
    /// </summary>
    public void ebookButtonClick()
    {
        ebookUIManagePanel?.DestroyTrackerobj();
        Show(TrackerButton, true);
        Show(ebookButton, false);
        Show(ebookPane, false);
        Show(guidecover, false);
        Tracker.Start();
        Show(ebookoffbutton, false);
        Show(ArCoverButton, true);
        Show(Armodes, true);
        Show(bakcManScenesMButton, true);
        Invoke(nameof(Armodesfales), 3f);
    }

    public void ebookoffbuttonOnClick() => Show(ebookoff, true);

    /// <summary>
    /// Handles the confirmed exit sent by ebookoffUIManage. In contrast to ebookButtonClick it does
    /// not bring TrackerButton back; that button returns once a page is recognised.
    /// </summary>
    public void ebookofftuichumoshier(Events e)
    {
        Show(ArCoverButtonguide, false);
        EventCenter.SendEvent(new Events(EEvent.BookTracker, null));
        EventCenter.SendEvent(new Events(EEvent.falseArCoverTracker, null));
        ebookUIManagePanel?.DestroyTrackerobj();
        Show(ebookoff, false);
        Show(ebookoffbutton, false);
        Show(ArCoverButton, true);
        Show(ebookPane, false);
        Show(ebookButton, false);
        Tracker.Start();
        Show(bakcManScenesMButton, true);
    }

    public void ArCoverButtonok(Events e) => Show(ArCoverButtonguide, false);

    public void shifeituichuyueduonClick() => Show(shifeituichuPanel, true);

    public void bangzhubuttonOnClick() => Show(bangzhupanel, true);

    /// <summary>
    /// Handles the confirmed exit from reading: placed content is removed first, then LeaveReading
    /// clears the shared book data.
    /// </summary>
    public void tuichuyueduMode(Events e)
    {
        if (DeviceTrackerobj is not null)
        {
            for (var i = 0; i < DeviceTrackerobj.ChildCount; i++)
            {
                var child = DeviceTrackerobj.GetChild(i).SceneObject;
                child.SetActive(false);
                child.Destroy();
                ModuleRuntime.Bundles.ReleaseUnusedAssets();
            }
        }

        LeaveReading();
    }

    /// <summary>Leaves at once, without the confirmation and without removing placed content.</summary>
    public void bakcManScenesMButtonClick() => LeaveReading();

    public void CameraButtonClick()
    {
        _name = PhotoCapture.NewFileName(Engine);
        // The notice appears and the host is told only after the PNG has been written; a failed
        // write is logged and does neither. CutImage hides the notice after one second by invoking
        // videotextfast by name. If the file name is taken, the last callback stores the name
        // actually used, for example one ending in _2.png.
        StartRoutine(PhotoCapture.CutImage(this, _name, () => Show(cameraPopup, true), PreservationSPhoto, nameof(videotextfast), kept => _name = kept));
    }

    /// <summary>
    /// Receives the full path of the saved photo, not just the file name in _name.
    /// </summary>
    public void PreservationSPhoto(string data) => SelectPlatform.SendMessage("PreservationSPhoto", data);

    public string GetCurTime() => PhotoCapture.GetCurTime(Engine);

    public void yanchikaisaomiaohuiben() => EventCenter.SendEvent(new Events(EEvent.BookTracker, null));

    public void ArCoverweishibiefenm()
    {
        // Plays only if the guide is still visible and silent, so a sound already running is not
        // restarted.
        if (guidecover is { ActiveInHierarchy: true } && SoundOf(guidecover) is { IsPlaying: false } sound)
        {
            sound.Play();
        }
    }

    public void guidebookaudoes()
    {
        Sound?.Stop();
        SoundOf(guidebook)?.Play();
    }

    public void LoadingPaneAudioFales()
    {
        Sound?.Stop();
        SoundOf(guidebook)?.Play();
    }

    public void Ebookmodesfales() => Show(Ebookmodes, false);

    public void Armodesfales() => Show(Armodes, false);

    public void videotextfast() => Show(cameraPopup, false);

    /// <summary>The failure notice's button: back to waiting for a cover, so the reader can try again.</summary>
    public void LoadingFailedOk()
    {
        // Hidden along with the pane, so the next fetch starts with a clean loading pane.
        Show(LoadingFailed, false);
        Show(LoadingPane, false);
        Sound?.Stop();
        Show(ArCoverButton, true);
    }

    private void FetchFailed(string why)
    {
        // Also true when there is no pane. A failure reported while nobody is waiting at the
        // loading pane is dropped without a log entry or notice.
        if (LoadingPane is not { ActiveSelf: true })
        {
            return;
        }

        Engine.Log.Warning("绘本下载失败: " + why);
        Sound?.Stop();
        SoundOf(LoadingPane)?.Stop();
        // The loading pane stays open behind the notice until LoadingFailedOk closes both.
        Show(LoadingFailed, true);
    }

    /// <summary>
    /// Common end of both exit paths. The lists and the fetch are reached through GetInstance and
    /// do not belong to this panel, so they are emptied explicitly to keep one book's data out of
    /// the next reading.
    /// </summary>
    private void LeaveReading()
    {
        ReadingExit.Leave(Engine);
        ArAnimatorResourcesList.GetInstance().clearobjs();
        bookislodingData.GetInstance().ClearbookislodingData();
        LoadArAnimatorResourcesdata.GetInstance().ClearList();
        ArResourcesFetch.GetInstance().Reset();
    }

    private SceneObject? Child(string name) => PanelButtons.ChildObject(this, name);

    private Button? ChildButton(string name) => PanelButtons.Child(this, name);

    private static AudioSource? SoundOf(SceneObject? obj) => obj?.GetComponent<AudioSource>();

    /// <summary>
    /// Ignores null, so a child missing from the scene does not break a transition; the overload
    /// below switches the whole object that carries a button or image.
    /// </summary>
    private static void Show(SceneObject? obj, bool on) => obj?.SetActive(on);

    private static void Show(Component? part, bool on) => part?.SceneObject.SetActive(on);
}
