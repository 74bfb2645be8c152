/*
 * Moves page targets through tracker states and checks what follows: content placed or removed,
 * events raised, usage logs posted to the test server, tips shown, and a model handed over to
 * device tracking. LoadBook and LoadBookList add content bundles first and then run one of the two
 * loaders, which equip the targets with different handlers. Report then passes a state change
 * straight to those handlers, so no camera is needed; one test runs the real tracker on a
 * VirtualCamera instead. Tests that look at the UI build it with Canvas before any page is
 * reported. Removed content leaves the tree at the end of a frame, so tests step the world before
 * they count children.
 */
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
        // Answers the usage log post with a success reply; the tests then count and read the
        // recorded requests.
        _w.Server.MapText("/api/" + UrlPath.insertUserArLog, """{"code":"200","data":null}""");
        // This user id comes back as userInfoId in the posted usage log.
        UesrDataManager.GetInstance().SetUserID(42);
        // Must exist before Canvas runs, which looks it up by name and uses the result without a
        // null check.
        _w.World.Engine.CreateObject("DeviceTrackerobj");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Counts the posts that have reached the server so far. They arrive some time after the report
    /// that caused them, so tests pump frames until the expected number is there.
    /// </summary>
    private int UsageLogs => _w.Server.Requests.Count(r => r.Path == "/api/" + UrlPath.insertUserArLog);

    /// <summary>
    /// Packs one template per page, named after the page and holding a sprite renderer and a child
    /// "hat". The template name has to equal the target name, and the bundle name has to equal the
    /// book, for content to be placed.
    /// </summary>
    private static byte[] ContentBundle(string name, params string[] pages) =>
        BundleWriter.PackToBytes(
            pages.Select(p => new KeyValuePair<string, byte[]>(p + ".template.json",
                Encoding.UTF8.GetBytes($$"""{"name":"{{p}}","components":[{"type":"SpriteRenderer"}],"children":[{"name":"hat"}]}"""))),
            name,
            SyncWorld.Publisher);

    /// <summary>
    /// The name alone is not enough, because the loaders may also put objects with the same names
    /// under the tracker object; the TrackableBehaviour marks the real target. Single throws if
    /// there is no match or more than one.
    /// </summary>
    private SceneObject Target<T>(string name) where T : ImageTargetsLoader =>
        _w.World.Engine.FindAllObjects().Single(o => o.Name == name && o.GetComponent<TrackableBehaviour>() is not null);

    /// <summary>
    /// Sets the book name and adds the bundle before the loader is started by its event. The Step
    /// in between lets the loader start listening.
    /// </summary>
    private void LoadBook()
    {
        var list = ArAnimatorResourcesList.GetInstance();
        list.BookImageTargetsname = "a";
        list.ABobjs.Add(ModuleRuntime.Bundles.LoadFromBytes(ContentBundle("a", "a1", "a2", "a3")));
        _w.World.CreateWith<InitBookImageTargets>("Loader", out _);
        _w.World.Step();
        EventCenter.SendEvent(EEvent.InitBookImageTargets);
        _w.World.StepLoading(3);
    }

    /// <summary>
    /// Calls the handlers directly, as the tracker would on a change. Looking for
    /// PageTrackableEvent reaches the handlers of both loaders. Nothing here remembers the last
    /// status, so the caller must pass the right "from".
    /// </summary>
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
        // The book id that must appear as bookId in the posted log.
        LoadRecoImageTargetsData.GetInstance().booId = 5;

        Report(a2, TrackableStatus.NoPose, TrackableStatus.Tracked);
        // Waits for the post to arrive; the placement and the event checked below do not need this
        // wait.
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
        // For a page of the book loader, going from Tracked to ExtendedTracked counts as another
        // found report, and this one removes the content. Child counts over the three reports are
        // 1, 0, 1.
        Report(a1, TrackableStatus.Tracked, TrackableStatus.ExtendedTracked);
        _w.World.Step();
        Assert.Equal(0, a1.Transform.ChildCount);
        // The removing report raises no second event, so the count stays at one.
        Assert.Equal(1, _w.Events.Count(e => e == EEvent.OnTrackingFoundBook));

        Report(a1, TrackableStatus.ExtendedTracked, TrackableStatus.Tracked);
        // No frame is needed here: placing happens within the report, while removal waits for the
        // end of a frame.
        Assert.Equal(1, a1.Transform.ChildCount);
    }

    [Fact]
    public void A_lost_page_loses_its_content_and_its_renderers()
    {
        LoadBook();
        var a3 = Target<InitBookImageTargets>("a3");
        Report(a3, TrackableStatus.NoPose, TrackableStatus.Tracked);
        // Taken before the page is lost, because the object can no longer be reached through the
        // target afterwards.
        var placed = a3.Transform.GetChild(0).SceneObject;
        var renderer = placed.GetComponent<SpriteRenderer>()!;
        Assert.True(renderer.Enabled);

        Report(a3, TrackableStatus.Tracked, TrackableStatus.NoPose);
        // The content is hidden within the report itself, both renderer and object, so it is not
        // seen during the frame that passes before it is destroyed.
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
        // The templates match the pages, but the bundle is named zz while the book is a, so none
        // of them may be used.
        list.ABobjs.Add(ModuleRuntime.Bundles.LoadFromBytes(ContentBundle("zz", "a1", "a2", "a3")));
        _w.World.CreateWith<InitBookImageTargets>("Loader", out _);
        _w.World.Step();
        EventCenter.SendEvent(EEvent.InitBookImageTargets);
        _w.World.StepLoading(3);
        var a1 = Target<InitBookImageTargets>("a1");

        Report(a1, TrackableStatus.NoPose, TrackableStatus.Tracked);
        // Five extra frames give an unwanted post or placement the chance to show up before its
        // absence is checked.
        _w.World.Step(5);

        Assert.Equal(0, a1.Transform.ChildCount);
        Assert.Equal(0, UsageLogs);
        Assert.DoesNotContain(EEvent.OnTrackingFoundBook, _w.Events);
    }

    /// <summary>
    /// Builds one canvas object that carries both the recognition view and the first-use guide, and
    /// fills the fields these tests rely on. New objects start active, so the parts that should
    /// begin hidden are switched off here: tuokatwo, DeviceTrackePopup and DeviceTracketishi.
    /// </summary>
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
        view.DeviceTrackePopup = MakeImage("DeviceTrackePopup");
        view.DeviceTrackePopup.SceneObject.SetActive(false);
        view.DeviceTracketishi = _w.World.Engine.CreateUIObject("DeviceTracketishi", canvas.Transform);
        view.DeviceTracketishi.SetActive(false);
        view.DeviceTrackerobj = _w.World.Engine.Find("DeviceTrackerobj")!.Transform;
        return (view, guide);
    }

    private SceneObject LoadBookList() => LoadBookList(ContentBundle("a", "a1", "a2", "a3"));

    /// <summary>
    /// Adds the bundles before the loader is created and returns target a2, the page used by most
    /// callers. No start event is sent, since the book list loader runs by itself.
    /// </summary>
    private SceneObject LoadBookList(params byte[][] bundles)
    {
        foreach (var bundle in bundles)
        {
            ArAnimatorResourcesList.GetInstance().ABobjs.Add(ModuleRuntime.Bundles.LoadFromBytes(bundle));
        }

        _w.World.CreateWith<InitImageTargets>("Loader", out _);
        _w.World.StepLoading(3);
        return Target<InitImageTargets>("a2");
    }

    /// <summary>
    /// Counts content that is really showing. Lost content is deactivated at once but destroyed
    /// later, so a plain child count would be too high within the same frame.
    /// </summary>
    private int Placed(SceneObject target) => target.Transform.Children.Count(c => c.SceneObject.ActiveSelf && !c.SceneObject.IsDestroyed);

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
        // Jietu and huifusaomiao start hidden and tuoka starts shown, matching the authored values
        // below, so a "-" can be checked as unchanged.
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
            // A "-" falls back to the authored state. Step "1" expects "010", so tuoka alone is
            // shown; step "4" expects "---", which gives hidden, shown, hidden.
            var want = expected[i] == '-' ? authored[i] : expected[i] == '1';
            Assert.True(want == parts[i].SceneObject.ActiveSelf, $"{parts[i].SceneObject.Name} for step '{step}'");
        }

        // This tip and both buttons are hidden whatever step is stored.
        Assert.False(guide.shexiangtotishi!.SceneObject.ActiveSelf);
        Assert.False(view.upperButton!.SceneObject.ActiveSelf);
        Assert.False(view.lowerButton!.SceneObject.ActiveSelf);
        // Both flags are static, so they tell that some page was found, not which one.
        Assert.True(DefaultTrackableEvent.isTrackePopup);
        Assert.True(DefaultTrackableEvent.isDefaultTrackable);
        // Pages of the book list loader do not raise the event that pages of the book loader
        // raise.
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
        // Here the content survives the change from Tracked to ExtendedTracked, whereas a page of
        // the book loader would lose it.
        Assert.Equal(1, a2.Transform.ChildCount);
        Report(a2, TrackableStatus.ExtendedTracked, TrackableStatus.NoPose);
        _w.World.PumpUntil(() => UsageLogs == 1);
        // The log may already be in before any frame ran; removed content goes only at the end of a frame.
        _w.World.Step();

        Assert.Equal(0, a2.Transform.ChildCount);
        Assert.True(guide.tuokatwo!.SceneObject.ActiveSelf);
        // Losing the page clears isTrackePopup but leaves isDefaultTrackable set.
        Assert.False(DefaultTrackableEvent.isTrackePopup);
        Assert.True(DefaultTrackableEvent.isDefaultTrackable);
        // One entry is added per reported change, the loss included: three reports give three
        // times a2.
        Assert.Equal(["a2", "a2", "a2"], ArAnimatorResourcesList.GetInstance().ABname);
    }

    [Fact]
    public void Content_sits_on_the_recognised_page_and_follows_it()
    {
        // No noise, no blur and no worker thread below, so recognition does not vary with chance
        // or thread timing.
        var camera = new VirtualCamera(640, 480) { Noise = 0, Blur = 0 };
        // Installed before the book is loaded, so the data set goes to the tracker that owns this
        // camera. The 0.3 seconds of extended tracking keep the final wait for the loss short.
        var sdk = TrackingSdk.Install(_w.World.Engine, new TrackingOptions { Camera = camera, ProcessOnWorkerThread = false, ExtendedTrackingSeconds = 0.3 });
        var a2 = LoadBookList();
        camera.SelectPage("a", "a2");
        camera.Pose = VirtualPose.Facing(0.45f);
        camera.BookInView = true;
        // Started after the page, pose and visibility are set, so the first frames already show
        // the book.
        sdk.ImageTracker.Start();

        _w.World.PumpUntil(() => a2.Transform.ChildCount == 1);
        var content = a2.Transform.GetChild(0);
        Assert.Equal(a2.Transform.Position, content.Position);
        // The camera faces the page from 0.45, and the measured depth may be off by 0.1 either
        // way.
        Assert.InRange(a2.Transform.Position.Z, 0.35f, 0.55f);

        var before = content.Position;
        camera.Drag(120, 0);
        // Waits for a clear movement of more than 0.02, so small jitter in the pose does not count
        // as following.
        _w.World.PumpUntil(() => Vector3.Distance(content.Position, before) > 0.02f);
        Assert.Equal(a2.Transform.Position, content.Position);

        camera.BookInView = false;
        // Accepts either sign of removal, because the child may leave the tree or be marked
        // destroyed first.
        _w.World.PumpUntil(() => a2.Transform.ChildCount == 0 || content.SceneObject.IsDestroyed);
        Assert.False(DefaultTrackableEvent.isTrackePopup);
    }

    [Fact]
    public void Pages_of_a_book_whose_content_spans_two_bundles_are_placed_from_the_bundle_that_holds_them()
    {
        // Both bundles are named a, so the name cannot decide between them; the template of the
        // page must. a1 is in the first and a3 in the second.
        _ = LoadBookList(ContentBundle("a", "a1", "a2"), ContentBundle("a", "a3"));
        var a1 = Target<InitImageTargets>("a1");
        var a3 = Target<InitImageTargets>("a3");

        Report(a1, TrackableStatus.NoPose, TrackableStatus.Tracked);
        Report(a3, TrackableStatus.NoPose, TrackableStatus.Tracked);

        Assert.Equal(["a1(Clone)"], a1.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(["a3(Clone)"], a3.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.DoesNotContain(_w.World.Host.LogLines, l => l.Contains("not in the bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void A_page_no_bundle_holds_is_reported_against_the_first_bundle_as_before()
    {
        // Neither bundle holds a2, though both match the book.
        var a2 = LoadBookList(ContentBundle("a", "a1"), ContentBundle("a", "a3"));

        Report(a2, TrackableStatus.NoPose, TrackableStatus.Tracked);

        Assert.Equal(0, a2.Transform.ChildCount);
        // With nothing placed, the flag that a successful find sets stays false.
        Assert.False(DefaultTrackableEvent.isDefaultTrackable);
        Assert.Contains(_w.World.Host.LogLines, l => l.Contains("\"a\"", StringComparison.Ordinal) && l.Contains("template \"a2\" is not in the bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void The_book_gone_tip_goes_when_the_page_is_found_again()
    {
        var (_, guide) = Canvas();
        _w.World.Engine.Preferences.SetString("Noviceguidances", "4");
        var a2 = LoadBookList();

        Report(a2, TrackableStatus.NoPose, TrackableStatus.Tracked);
        Report(a2, TrackableStatus.Tracked, TrackableStatus.NoPose);
        // With step 4 stored, the tip appears within the report of the loss, before any frame has
        // run.
        Assert.True(guide.tuokatwo!.SceneObject.ActiveSelf);
        // Lets the old content be destroyed before the page is found again.
        _w.World.Step();

        Report(a2, TrackableStatus.NoPose, TrackableStatus.Tracked);
        Assert.False(guide.tuokatwo.SceneObject.ActiveSelf);
        // One piece of content, not two: the second find places a fresh copy after the first has
        // gone.
        Assert.Equal(1, Placed(a2));
    }

    // The book is taken away and the model button pressed about then: the tracker's reports ("E" extended
    // tracking, "L" lost, "T" a late sighting) and the press ("P") in every order that can happen.
    [Theory]
    [InlineData("ELP")]
    [InlineData("EPL")]
    [InlineData("EPT")]
    [InlineData("EPTL")]
    [InlineData("ELPT")]
    [InlineData("PEL")]
    [InlineData("PL")]
    [InlineData("PETL")]
    public void Taking_the_book_away_and_pressing_the_model_button_shows_one_model_and_no_stale_tip(string order)
    {
        var (view, guide) = Canvas();
        _w.World.Engine.Preferences.SetString("Noviceguidances", "4");
        var a2 = LoadBookList();
        // Holds the last reported status, so that Move can pass a truthful "from" in any order of
        // steps.
        var status = TrackableStatus.Tracked;
        Report(a2, TrackableStatus.NoPose, status);
        _w.World.Step();

        // Reports a change and remembers it. For "EPT" the reports are Tracked to ExtendedTracked
        // and, after the press, ExtendedTracked back to Tracked; for "PL" there is one, from
        // Tracked straight to NoPose.
        void Move(TrackableStatus to)
        {
            Report(a2, status, to);
            status = to;
        }

        foreach (var step in order)
        {
            switch (step)
            {
                case 'E': Move(TrackableStatus.ExtendedTracked); break;
                case 'L': Move(TrackableStatus.NoPose); break;
                case 'T': Move(TrackableStatus.Tracked); break;
                // The press goes directly to the view, without a click on a button.
                case 'P': view.DeviceTracke(); break;
            }

            // A frame after each step lets removals finish before the next step looks at the
            // scene.
            _w.World.Step();
        }

        // All orders must end alike: model view entered, one live copy under the tracker object,
        // nothing on the page, and both tips hidden.
        Assert.True(view.InDeviceTrackingMode);
        Assert.Equal(["a2(Clone)"], view.DeviceTrackerobj!.Children.Where(c => !c.SceneObject.IsDestroyed).Select(c => c.SceneObject.Name));
        Assert.Equal(0, Placed(a2));
        Assert.False(view.DeviceTrackePopup!.SceneObject.ActiveSelf);
        Assert.False(guide.tuokatwo!.SceneObject.ActiveSelf);
        // Waits for at least two logs and then runs three more frames, so that a surplus third one
        // can arrive and fail the exact count below.
        _w.World.PumpUntil(() => _w.Server.Requests.Count(r => r.Path == "/api/" + UrlPath.insertUserArLog) >= 2);
        _w.World.Step(3);
        // One usage log for the page, one for entering the model view: the view was entered once.
        Assert.Equal(2, UsageLogs);
    }

    [Fact]
    public void A_page_really_in_view_gets_the_move_the_book_away_tip_and_the_model_once_the_book_goes()
    {
        var (view, guide) = Canvas();
        _w.World.Engine.Preferences.SetString("Noviceguidances", "4");
        var a2 = LoadBookList();
        Report(a2, TrackableStatus.NoPose, TrackableStatus.Tracked);

        view.DeviceTracke();

        // A press while the page is Tracked does not enter the model view. It shows the tip and
        // leaves the content on the page.
        Assert.False(view.InDeviceTrackingMode);
        Assert.True(view.DeviceTrackePopup!.SceneObject.ActiveSelf);
        Assert.Equal(1, Placed(a2));

        // Once the tip has gone by itself, the book leaving is only that.
        _w.World.Host.RunFor(3.1f);
        Assert.False(view.DeviceTrackePopup.SceneObject.ActiveSelf);
        // The tip has timed out, and with it the wait, so this loss must not enter the model view.
        // It brings up the drag tip of stored step 4 instead.
        Report(a2, TrackableStatus.Tracked, TrackableStatus.NoPose);
        Assert.False(view.InDeviceTrackingMode);
        Assert.True(guide.tuokatwo!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_previous_page_going_does_not_end_the_wait_while_the_turned_to_page_is_still_in_sight()
    {
        var (view, _) = Canvas();
        var a2 = LoadBookList();
        // LoadBookList returns a2 alone, so the other page is looked up separately.
        var a1 = Target<InitImageTargets>("a1");
        // Turned from a1 to a2: a1 is only followed from what the tracker last saw, a2 is in sight.
        Report(a1, TrackableStatus.NoPose, TrackableStatus.Tracked);
        Report(a2, TrackableStatus.NoPose, TrackableStatus.Tracked);
        Report(a1, TrackableStatus.Tracked, TrackableStatus.ExtendedTracked);
        _w.World.Step();

        view.DeviceTracke();
        Assert.True(view.DeviceTrackePopup!.SceneObject.ActiveSelf);
        // The loss of a1 must not be taken as the book leaving, because a2 is still Tracked: the
        // view stays closed and a2 keeps its content.
        Report(a1, TrackableStatus.ExtendedTracked, TrackableStatus.NoPose);
        _w.World.Step();
        Assert.False(view.InDeviceTrackingMode);
        Assert.Equal(1, Placed(a2));

        // Falling back to ExtendedTracked is enough to end the wait; the page need not reach
        // NoPose. From here no page is Tracked any more.
        Report(a2, TrackableStatus.Tracked, TrackableStatus.ExtendedTracked);
        _w.World.Step();
        Assert.True(view.InDeviceTrackingMode);
        Assert.Equal(0, Placed(a1) + Placed(a2));
        // Two pages had been found, yet a single model is handed to the tracker object.
        Assert.Single(view.DeviceTrackerobj!.Children, c => !c.SceneObject.IsDestroyed);
    }
}
