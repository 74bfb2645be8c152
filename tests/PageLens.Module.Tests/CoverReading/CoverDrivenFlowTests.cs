/*
 * Walks a reader's visits end to end against a running reference server: covers are synced, two
 * books are fetched by showing their covers to a virtual camera, pages are turned in e-book mode,
 * and the reading is left. Enter takes a world to the AR scene; ShowCover and ShowPage steer the
 * camera and pump until the module has reacted; Page presses a paging button. The second world
 * reuses the same server and data directory, so it must find what the first one stored still
 * current. Steps build on one another, so their order matters.
 */
using System.Text;
using PageLens.Engine;
using PageLens.Module.api;
using PageLens.Module.ar;
using PageLens.Module.core;
using PageLens.Module.sync;
using PageLens.Module.Tests.Sync;
using PageLens.Module.ui.ar;
using PageLens.Server;
using PageLens.Tracking;

namespace PageLens.Module.Tests.CoverReading;

/// <summary>Cover-driven reading against the reference server and the sample library: cover sync, two books fetched in one visit, e-book paging, leaving.</summary>
public sealed class CoverDrivenFlowTests : IAsyncLifetime
{
    /// <summary>
    /// A fresh directory per test instance, so no earlier run's stored versions can make a fetch
    /// look unnecessary.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pagelens-cover-" + Guid.NewGuid().ToString("N"));
    private RunningServer _server = null!;

    private string Data => Path.Combine(_root, "data");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Data);
        _server = await HostDrivenWorld.StartServer(Path.Combine(_root, "server"));
    }

    public async Task DisposeAsync()
    {
        // The server goes first because its files live under the directory being deleted.
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Blocks on the async call so that it can serve as a PumpUntil condition. 7 is the user id
    /// that Enter sets.
    /// </summary>
    private int UsageLogs() => _server.GetUsageLogsAsync(7).GetAwaiter().GetResult().Count;

    /// <summary>
    /// Listens to every event id at once. The list keeps growing with each event, so the test
    /// clears it before the stretch it wants to examine.
    /// </summary>
    private static List<EEvent> Record()
    {
        var seen = new List<EEvent>();
        foreach (var id in Enum.GetValues<EEvent>())
        {
            EventCenter.AddEventListener(id, e => seen.Add((EEvent)e.id));
        }

        return seen;
    }

    private static void Enter(HostDrivenWorld w)
    {
        GameMainInit.GetInstance().InitTest(true);
        UesrDataManager.GetInstance().SetUserID(7);
        w.Engine.Scenes.LoadScene("loadARResourcesScenes");
        // The scene being active is not enough: the cover targets come from a dataset that may
        // load later, so a known target must exist too.
        w.PumpUntil(() => w.Engine.Scenes.ActiveScene.Name == "ArScenes" && w.Engine.Find("CoverTracker/CoverTargets/ImageTargets/xiaoya208-15-3") is not null);
        w.Host.Step();
    }

    private static ArUIManagePanel Panel(HostDrivenWorld w) => w.Engine.FindObjectOfType<ArUIManagePanel>()!;

    private static SceneObject? Child(HostDrivenWorld w, string name) => Panel(w).Transform.Find(name)?.SceneObject;

    /// <summary>
    /// Reads the object's own active flag and ignores its parents; a missing child counts as
    /// hidden.
    /// </summary>
    private static bool Shown(HostDrivenWorld w, string name) => Child(w, name) is { ActiveSelf: true };

    /// <summary>
    /// Inactive targets are included, so the all-on and all-off checks cover the whole group.
    /// </summary>
    private static List<ImageTargetBehaviour> Targets(HostDrivenWorld w, string group) =>
        w.Engine.Find(group)!.GetComponentsInChildren<ImageTargetBehaviour>(includeInactive: true);

    /// <summary>Taps the cover button and shows a cover; returns once the page guide is up.</summary>
    private static void ShowCover(HostDrivenWorld w, string cover)
    {
        // The book leaves the view first, so that the cover shown later is a new find. The 1.4
        // seconds outlast the delay before covers are switched on.
        w.Camera.BookInView = false;
        Panel(w).ArCoverButtonClick();
        w.Host.RunFor(1.4f);
        Assert.All(Targets(w, "CoverTracker"), t => Assert.True(t.Enabled));
        w.Camera.SelectPage("cover", cover);
        w.Camera.BookInView = true;
        // The guide appears either after a fetch or without one for a book already here, so this
        // wait fits both cases.
        w.PumpUntil(() => Shown(w, "guidebook"));
        w.Camera.BookInView = false;
        w.Host.Steps(3);
    }

    private static SceneObject ShowPage(HostDrivenWorld w, string book, string page)
    {
        w.Camera.SelectPage(book, page);
        w.Camera.BookInView = true;
        // Placed content is a clone of the page under the target of the same name; checking the
        // parent rules out a clone placed elsewhere, such as in the e-book view.
        w.PumpUntil(() => w.Engine.FindAllObjects().Any(o => o.Name == page + "(Clone)" && o.Transform.Parent?.SceneObject.Name == page));
        return w.Engine.FindAllObjects().First(o => o.Name == page + "(Clone)");
    }

    /// <summary>
    /// Looks two levels below DeviceTrackerobj. Single fails both when no page is active and when
    /// two are.
    /// </summary>
    private static string ShownEbookPage(HostDrivenWorld w) =>
        Assert.Single(w.Engine.Find("DeviceTrackerobj")!.Transform.Children.SelectMany(h => h.Children), c => c.SceneObject.ActiveSelf).SceneObject.Name;

    private static void Page(HostDrivenWorld w, Action click)
    {
        click();
        w.Host.Step();
    }

    [Fact]
    public void Two_books_are_fetched_read_and_paged_in_one_visit_then_the_next_visit_reuses_everything()
    {
        using (var w = new HostDrivenWorld(_server, Data))
        {
            var events = Record();
            Enter(w);
            Assert.Equal(ArCoverPermissionModel.GetInstance().version + Environment.NewLine, File.ReadAllText(Path.Combine(Data, "cover/Coverversion.txt")));
            Assert.Equal(Data + "/cover/cover", RecoDefine.Coverpath);
            Assert.All(Targets(w, "CoverTracker"), t => Assert.False(t.Enabled));
            Assert.True(Shown(w, "ArCoverButton"));
            Assert.False(Shown(w, "LoadingPane"));

            // The special series: the book is asked for by series and booklet.
            events.Clear();
            ShowCover(w, "xiaoya208-15-3");
            var cover = ArCoverIDManage.GetInstance();
            Assert.Equal(("208", "15", "3"), (cover.ArCoverID, cover.BookSeriesId, cover.SeriesBookletId));
            var fetchOrder = events.Where(e => e is EEvent.DownloadPopupUI or EEvent.GetArResourcesData or EEvent.DownloadArResourcesButton or EEvent.ClearBookData
                or EEvent.GetArRecoResources or EEvent.GetArModesResources or EEvent.InitBookImageTargets or EEvent.InitBookImageTargetsend).ToList();
            Assert.Equal(
                [EEvent.DownloadPopupUI, EEvent.GetArResourcesData, EEvent.DownloadArResourcesButton, EEvent.ClearBookData,
                 EEvent.GetArRecoResources, EEvent.GetArModesResources, EEvent.InitBookImageTargets, EEvent.InitBookImageTargetsend],
                fetchOrder);
            Assert.Contains(w.Host.LogLines, l => l.Contains("\"bookSeriesId\":\"15\"", StringComparison.Ordinal) || l.EndsWith("15", StringComparison.Ordinal));
            Assert.False(Shown(w, "LoadingPane"));
            Assert.All(Targets(w, "CoverTracker"), t => Assert.False(t.Enabled));
            Assert.All(Targets(w, "BookTracker"), t => Assert.True(t.Enabled));
            Assert.Equal("xiaoya1", ArAnimatorResourcesList.GetInstance().BookImageTargetsname);

            ShowPage(w, "xiaoya", "xiaoya01");
            w.Host.Step();
            Assert.True(Shown(w, "TrackerButton"));
            Assert.False(Shown(w, "guidebook"));
            Assert.Equal(2, w.Engine.Preferences.GetInt("ArTrack"));

            // E-book mode: the page list holds xiaoya03, xiaoya02, xiaoya01.
            var logsBefore = UsageLogs();
            w.Camera.BookInView = false;
            Panel(w).TrackerButtonClick();
            w.Host.Step();
            Assert.False(w.Tracking.ImageTracker.IsActive);
            Assert.Equal("xiaoya01(Clone)", ShownEbookPage(w));
            var ebook = w.Engine.FindObjectOfType<ebookUIManagePanel>()!;
            var pages = new List<string>();
            // Stepping toward the start of the list raises the page number. From xiaoya01 at index
            // 2, lower stays on 01, upper goes to index 1 (02) and index 0 (03), and a third upper
            // wraps to 01.
            foreach (var forward in new[] { true, false, false, false })
            {
                Page(w, forward ? ebook.lowerButtonClick : ebook.upperButtonClick);
                pages.Add(ebook.DeviceTrackerobjname!);
            }

            Assert.Equal(["xiaoya01", "xiaoya02", "xiaoya03", "xiaoya01"], pages);
            Assert.Equal("xiaoya01(Clone)", ShownEbookPage(w));

            // One usage record per placement: entering, and each of the four presses (the last a wrap).
            w.PumpUntil(() => UsageLogs() >= logsBefore + 5);
            // The wait accepts five or more so that an extra record ends it, and the exact check
            // then fails on it.
            Assert.Equal(logsBefore + 5, UsageLogs());

            // Leave e-book mode through its dialog: nothing is recognised until the cover button.
            Panel(w).ebookoffbuttonOnClick();
            w.Host.Step();
            Child(w, "ebookoff")!.GetComponent<ebookoffUIManage>()!.tuichuOnClick();
            w.Host.Step();
            // Destroyed objects may still be listed as children, so only ones not destroyed count.
            Assert.DoesNotContain(w.Engine.Find("DeviceTrackerobj")!.Transform.Children.SelectMany(h => h.Children), c => !c.SceneObject.IsDestroyed);
            // Covers are off as well as pages, which is why ShowCover has to tap the cover button
            // again.
            Assert.All(Targets(w, "CoverTracker").Concat(Targets(w, "BookTracker")), t => Assert.False(t.Enabled));
            Assert.True(Shown(w, "ArCoverButton"));
            Assert.False(Shown(w, "TrackerButton"));

            // A book whose pages span two bundles: xiaoxiong1 holds 01 to 03, xiaoxiong2 04 to 06.
            ShowCover(w, "xiaoxiong1001");
            // A plain cover resets series and booklet to null, so nothing of the previous special
            // cover remains.
            Assert.Equal(("1001", null, null), (cover.ArCoverID, cover.BookSeriesId, cover.SeriesBookletId));
            // Bundles gather over the visit: one from the first book, then two from the second, in
            // fetch order.
            Assert.Equal(["xiaoya.", "xiaoxiong.", "xiaoxiong."], ArAnimatorResourcesList.GetInstance().ABobjs.Select(b => b!.Name));
            ShowPage(w, "xiaoxiong", "xiaoxiong01");
            w.Camera.BookInView = false;
            w.Host.Step();
            Panel(w).TrackerButtonClick();
            w.Host.Step();
            Assert.Equal("xiaoxiong01(Clone)", ShownEbookPage(w));
            pages.Clear();
            // One lower press stays on the first page, five upper presses climb from 02 to 06, and
            // the sixth returns to 01.
            foreach (var forward in new[] { true, false, false, false, false, false, false })
            {
                Page(w, forward ? ebook.lowerButtonClick : ebook.upperButtonClick);
                pages.Add(ebook.DeviceTrackerobjname!);
            }

            // Before xiaoxiong06 stands xiaoya01: paging never leaves the book and goes to its first page.
            Assert.Equal(["xiaoxiong01", "xiaoxiong02", "xiaoxiong03", "xiaoxiong04", "xiaoxiong05", "xiaoxiong06", "xiaoxiong01"], pages);
            Assert.Equal("xiaoxiong01(Clone)", ShownEbookPage(w));

            // Back to AR mode and a cover seen again: the book is here already.
            Panel(w).ebookButtonClick();
            w.Host.Step();
            Assert.Equal(3, w.Engine.Preferences.GetInt("ArTrack"));
            events.Clear();
            ShowCover(w, "xiaoya208-15-3");
            Assert.Contains(EEvent.guidebookUI, events);
            // Events were cleared just before, so this proves that the second sight of the cover
            // starts no fetch.
            Assert.DoesNotContain(EEvent.GetArResourcesData, events);

            // Leaving the reading clears the visit.
            EventCenter.SendEvent(new Events(EEvent.tuichuyueduMode, null));
            w.Host.Steps(2);
            // The build has its home screen, so leaving reading goes back there rather than to the host.
            Assert.Equal("ManScenes", w.Engine.Scenes.ActiveScene.Name);
            Assert.DoesNotContain(("CloseUnity", "退出U3D"), w.Bridge.Calls);
            Assert.Empty(ArAnimatorResourcesList.GetInstance().ABobjs);
            Assert.Empty(bookislodingData.GetInstance().isloding);
            Assert.Empty(LoadArAnimatorResourcesdata.GetInstance().resourceUrlList ?? []);
        }

        using (var w = new HostDrivenWorld(_server, Data))
        {
            Enter(w);
            // The log text says the stored cover version matches, evidence that the first visit's
            // files are reused.
            Assert.Contains(w.Host.LogLines, l => l.EndsWith("本地封面版本信息一致", StringComparison.Ordinal));
            ShowCover(w, "xiaoxiong1001");
            Assert.Contains(w.Host.LogLines, l => l.EndsWith("版本信息一致", StringComparison.Ordinal) && !l.EndsWith("不一致", StringComparison.Ordinal));
            Assert.Contains(w.Host.LogLines, l => l.EndsWith("资源版本信息一致", StringComparison.Ordinal));
            // Only xiaoxiong's two bundles: the other book of the previous visit is stored but not
            // loaded.
            Assert.Equal(2, ArAnimatorResourcesList.GetInstance().ABobjs.Count);
        }
    }
}
