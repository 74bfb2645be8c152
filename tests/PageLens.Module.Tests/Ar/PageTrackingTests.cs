using System.Numerics;
using System.Text;
using PageLens.Engine;
using PageLens.Engine.Content;
using PageLens.Engine.Rendering;
using PageLens.Engine.UI;
using PageLens.Module.ar;
using PageLens.Module.core;
using PageLens.Module.sync;
using PageLens.Module.Tests.Sync;
using PageLens.Module.ui.ar;
using PageLens.Tracking;
using PageLens.Tracking.Cameras;

namespace PageLens.Module.Tests.Ar;

public sealed class PageTrackingTests : IDisposable
{
    private readonly SyncWorld _w = new();

    public PageTrackingTests()
    {
        ArFixture.Dataset(_w.PathOf("a"), "a", 3);
        RecoDefine.path = _w.Data + "/a/a";
        UrlPath.apiUrl = _w.Server.BaseUrl + "api/";
        _w.Server.MapText("/api/" + UrlPath.insertUserArLog, """{"code":"200","data":null}""");
        UesrDataManager.GetInstance().SetUserID(42);
        _w.World.Engine.CreateObject("DeviceTrackerobj");
    }

    public void Dispose() => _w.Dispose();

    private int UsageLogs => _w.Server.Requests.Count(r => r.Path == "/api/" + UrlPath.insertUserArLog);

    private static byte[] ContentBundle(string name, params string[] pages) =>
        BundleWriter.PackToBytes(
            pages.Select(p => new KeyValuePair<string, byte[]>(p + ".template.json",
                Encoding.UTF8.GetBytes($$"""{"name":"{{p}}","components":[{"type":"SpriteRenderer"}],"children":[{"name":"hat"}]}"""))),
            name,
            SyncWorld.Publisher);

    private SceneObject Target<T>(string name) where T : ImageTargetsLoader =>
        _w.World.Engine.FindAllObjects().Single(o => o.Name == name && o.GetComponent<TrackableBehaviour>() is not null);

    private void LoadBook()
    {
        var list = ArAnimatorResourcesList.GetInstance();
        list.BookImageTargetsname = "a";
        list.ABobjs.Add(ModuleRuntime.Bundles.LoadFromBytes(ContentBundle("a", "a1", "a2", "a3")));
        _w.World.CreateWith<InitBookImageTargets>("Loader", out _);
        _w.World.Step();
        EventCenter.SendEvent(EEvent.InitBookImageTargets);
        _w.World.Step(3);
    }

    private static void Report(SceneObject target, TrackableStatus from, TrackableStatus to)
    {
        foreach (var h in target.GetComponents<PageTrackableEvent>())
        {
            h.OnTrackableStateChanged(from, to);
        }
    }

    [Fact]
    public void A_found_book_page_places_its_content_once_and_tells_the_reading_ui()
    {
        LoadBook();
        var a2 = Target<InitBookImageTargets>("a2");
        LoadRecoImageTargetsData.GetInstance().booId = 5;

        Report(a2, TrackableStatus.NoPose, TrackableStatus.Tracked);
        _w.World.PumpUntil(() => UsageLogs == 1);

        Assert.Equal(["a2(Clone)"], a2.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal("a2", BookOnTrackingFoundManage.GetInstance().BookOnTrackingFoundName);
        Assert.Equal(1, _w.Events.Count(e => e == EEvent.OnTrackingFoundBook));
        var body = Encoding.UTF8.GetString(_w.Server.Requests.Single(r => r.Path.EndsWith("insertUserArLog", StringComparison.Ordinal)).Body);
        Assert.Equal("""{"userInfoId":42,"bookId":5}""", body);
    }

    [Fact]
    public void A_second_found_report_takes_the_content_away_and_a_third_places_it_again()
    {
        LoadBook();
        var a1 = Target<InitBookImageTargets>("a1");

        Report(a1, TrackableStatus.NoPose, TrackableStatus.Tracked);
        Report(a1, TrackableStatus.Tracked, TrackableStatus.ExtendedTracked);
        _w.World.Step();
        Assert.Equal(0, a1.Transform.ChildCount);
        Assert.Equal(1, _w.Events.Count(e => e == EEvent.OnTrackingFoundBook));

        Report(a1, TrackableStatus.ExtendedTracked, TrackableStatus.Tracked);
        Assert.Equal(1, a1.Transform.ChildCount);
    }

    [Fact]
    public void A_lost_page_loses_its_content_and_its_renderers()
    {
        LoadBook();
        var a3 = Target<InitBookImageTargets>("a3");
        Report(a3, TrackableStatus.NoPose, TrackableStatus.Tracked);
        var placed = a3.Transform.GetChild(0).SceneObject;
        var renderer = placed.GetComponent<SpriteRenderer>()!;
        Assert.True(renderer.Enabled);

        Report(a3, TrackableStatus.Tracked, TrackableStatus.NoPose);
        Assert.False(renderer.Enabled);
        Assert.False(placed.ActiveSelf);
        _w.World.Step();
        Assert.True(placed.IsDestroyed);
    }

    [Fact]
    public void Without_matching_content_nothing_is_placed_posted_or_raised()
    {
        var list = ArAnimatorResourcesList.GetInstance();
        list.BookImageTargetsname = "a";
        list.ABobjs.Add(ModuleRuntime.Bundles.LoadFromBytes(ContentBundle("zz", "a1", "a2", "a3")));
        _w.World.CreateWith<InitBookImageTargets>("Loader", out _);
        _w.World.Step();
        EventCenter.SendEvent(EEvent.InitBookImageTargets);
        _w.World.Step(3);
        var a1 = Target<InitBookImageTargets>("a1");

        Report(a1, TrackableStatus.NoPose, TrackableStatus.Tracked);
        _w.World.Step(5);

        Assert.Equal(0, a1.Transform.ChildCount);
        Assert.Equal(0, UsageLogs);
        Assert.DoesNotContain(EEvent.OnTrackingFoundBook, _w.Events);
    }

    private (ArRecoUIManage View, NoviceguidanceUIManage Guide) Canvas()
    {
        var canvas = _w.World.Engine.CreateUIObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = canvas.AddComponent<ArRecoUIManage>();
        var guide = canvas.AddComponent<NoviceguidanceUIManage>();
        Button MakeButton(string n) => _w.World.Engine.CreateUIObject(n, canvas.Transform).AddComponent<Button>();
        Image MakeImage(string n) => _w.World.Engine.CreateUIObject(n, canvas.Transform).AddComponent<Image>();
        view.upperButton = MakeButton("upperButton");
        view.lowerButton = MakeButton("lowerButton");
        guide.jietu = MakeImage("jietu");
        guide.tuoka = MakeImage("tuoka");
        guide.huifusaomiao = MakeImage("huifusaomiao");
        guide.shexiangtotishi = MakeImage("shexiangtotishi");
        guide.huifusaomiaotwo = MakeImage("huifusaomiaotwo");
        guide.tuokatwo = MakeImage("tuokatwo");
        guide.tuokatwo.SceneObject.SetActive(false);
        return (view, guide);
    }

    private SceneObject LoadBookList()
    {
        ArAnimatorResourcesList.GetInstance().ABobjs.Add(ModuleRuntime.Bundles.LoadFromBytes(ContentBundle("a", "a1", "a2", "a3")));
        _w.World.CreateWith<InitImageTargets>("Loader", out _);
        _w.World.Step(3);
        return Target<InitImageTargets>("a2");
    }

    // Stored step; then jietu, tuoka, huifusaomiao shown (1), hidden (0) or as authored (-).
    [Theory]
    [InlineData("", "1--")]
    [InlineData("x", "1--")]
    [InlineData("1", "010")]
    [InlineData("2", "001")]
    [InlineData("3", "000")]
    [InlineData("4", "---")]
    [InlineData("5", "---")]
    public void A_found_book_list_page_moves_the_first_use_tips_on(string step, string expected)
    {
        var (view, guide) = Canvas();
        guide.jietu!.SceneObject.SetActive(false);
        guide.huifusaomiao!.SceneObject.SetActive(false);
        var authored = new[] { false, true, false };
        _w.World.Engine.Preferences.SetString("Noviceguidances", step);
        var a2 = LoadBookList();

        Report(a2, TrackableStatus.NoPose, TrackableStatus.Tracked);

        Assert.Equal(["a2(Clone)"], a2.Transform.Children.Select(c => c.SceneObject.Name));
        var parts = new[] { guide.jietu, guide.tuoka!, guide.huifusaomiao };
        for (var i = 0; i < 3; i++)
        {
            var want = expected[i] == '-' ? authored[i] : expected[i] == '1';
            Assert.True(want == parts[i].SceneObject.ActiveSelf, $"{parts[i].SceneObject.Name} for step '{step}'");
        }

        Assert.False(guide.shexiangtotishi!.SceneObject.ActiveSelf);
        Assert.False(view.upperButton!.SceneObject.ActiveSelf);
        Assert.False(view.lowerButton!.SceneObject.ActiveSelf);
        Assert.True(DefaultTrackableEvent.isTrackePopup);
        Assert.True(DefaultTrackableEvent.isDefaultTrackable);
        Assert.DoesNotContain(EEvent.OnTrackingFoundBook, _w.Events);
    }

    [Fact]
    public void A_lost_book_list_page_records_the_change_clears_the_flag_and_shows_the_drag_tip_at_step_four()
    {
        var (_, guide) = Canvas();
        _w.World.Engine.Preferences.SetString("Noviceguidances", "4");
        var a2 = LoadBookList();

        Report(a2, TrackableStatus.NoPose, TrackableStatus.Tracked);
        Report(a2, TrackableStatus.Tracked, TrackableStatus.ExtendedTracked);
        Assert.Equal(1, a2.Transform.ChildCount);
        Report(a2, TrackableStatus.ExtendedTracked, TrackableStatus.NoPose);
        _w.World.PumpUntil(() => UsageLogs == 1);

        Assert.Equal(0, a2.Transform.ChildCount);
        Assert.True(guide.tuokatwo!.SceneObject.ActiveSelf);
        Assert.False(DefaultTrackableEvent.isTrackePopup);
        Assert.True(DefaultTrackableEvent.isDefaultTrackable);
        Assert.Equal(["a2", "a2", "a2"], ArAnimatorResourcesList.GetInstance().ABname);
    }

    [Fact]
    public void Content_sits_on_the_recognised_page_and_follows_it()
    {
        var camera = new VirtualCamera(640, 480) { Noise = 0, Blur = 0 };
        var sdk = TrackingSdk.Install(_w.World.Engine, new TrackingOptions { Camera = camera, ProcessOnWorkerThread = false, ExtendedTrackingSeconds = 0.3 });
        var a2 = LoadBookList();
        camera.SelectPage("a", "a2");
        camera.Pose = VirtualPose.Facing(0.45f);
        camera.BookInView = true;
        sdk.ImageTracker.Start();

        _w.World.PumpUntil(() => a2.Transform.ChildCount == 1);
        var content = a2.Transform.GetChild(0);
        Assert.Equal(a2.Transform.Position, content.Position);
        Assert.InRange(a2.Transform.Position.Z, 0.35f, 0.55f);

        var before = content.Position;
        camera.Drag(120, 0);
        _w.World.PumpUntil(() => Vector3.Distance(content.Position, before) > 0.02f);
        Assert.Equal(a2.Transform.Position, content.Position);

        camera.BookInView = false;
        _w.World.PumpUntil(() => a2.Transform.ChildCount == 0 || content.SceneObject.IsDestroyed);
        Assert.False(DefaultTrackableEvent.isTrackePopup);
    }
}
