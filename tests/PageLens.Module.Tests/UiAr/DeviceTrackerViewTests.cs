/*
 * Drives the view that switches between live page tracking and a mode showing models of pages
 * already seen, and checks its tips, flipping, script calls, usage records and clean-up on
 * leaving. The constructor wires the view by hand, packs three page templates into a bundle and
 * points the API address at a local server. Tests first call Seen to fake what tracking would have
 * recorded, then enter the mode with DeviceTracke and flip with lower or upper. Seen pages,
 * bundles and tracking flags sit in static or singleton stores that the view reads, so they must
 * be filled before the mode is entered.
 */
using System.Numerics;
using System.Text;
using PageLens.Engine;
using PageLens.Engine.Content;
using PageLens.Engine.UI;
using PageLens.Module.api;
using PageLens.Module.ar;
using PageLens.Module.core;
using PageLens.Module.scripting;
using PageLens.Module.sync;
using PageLens.Module.Tests.Sync;
using PageLens.Module.ui.ar;
using PageLens.Tracking;

namespace PageLens.Module.Tests.UiAr;

public sealed class DeviceTrackerViewTests : IDisposable
{
    private readonly SyncWorld _w = new();
    private readonly ArRecoUIManage _view;
    private readonly NoviceguidanceUIManage _guide;
    private readonly Button _modeButton;
    private readonly SceneObject _trackerobj;

    public DeviceTrackerViewTests()
    {
        var e = _w.World.Engine;
        // The address is static; it has to point at the test server before any usage record is
        // sent.
        UrlPath.apiUrl = _w.Server.BaseUrl + "api/";
        _w.Server.MapText("/api/" + UrlPath.insertUserArLog, """{"code":"200"}""");
        var canvas = e.CreateUIObject("Canvas");
        canvas.AddComponent<Canvas>();
        _view = canvas.AddComponent<ArRecoUIManage>();
        _guide = canvas.AddComponent<NoviceguidanceUIManage>();
        SceneObject Ui(string name) => e.CreateUIObject(name, canvas.Transform);
        _view.upperButton = Ui("upperButton").AddComponent<Button>();
        _view.lowerButton = Ui("lowerButton").AddComponent<Button>();
        _modeButton = Ui("DeviceTrackeButton").AddComponent<Button>();
        _view.DeviceTracketishi = Ui("DeviceTracketishi");
        _view.DeviceTrackePopup = Ui("DeviceTrackePopup").AddComponent<Image>();
        _view.videotext = Ui("videotext");
        _guide.tuokatwo = Ui("tuokatwo").AddComponent<Image>();
        _guide.huifusaomiaotwo = Ui("huifusaomiaotwo").AddComponent<Image>();
        // These start hidden so that a later check for visibility proves the view showed them. The
        // tuokatwo tip is left out and stays visible, because the guide test checks that it
        // disappears.
        foreach (var o in new[] { _view.upperButton.SceneObject, _view.lowerButton.SceneObject, _view.DeviceTracketishi, _view.DeviceTrackePopup.SceneObject, _guide.huifusaomiaotwo.SceneObject })
        {
            o.SetActive(false);
        }

        _view.DeviceTrackerobj = e.CreateObject("DeviceTrackerobj").Transform;
        _view.DeviceTrackerobj.SceneObject.SetActive(false);
        _trackerobj = e.CreateObject("Trackerobj");
        _view.Trackerobj = _trackerobj;
        // Started here so that an inactive tracker later on can only mean that the view stopped
        // it.
        TrackingSdk.Of(e).ImageTracker.Start();

        // With three dollar signs only the triple braces are filled in, and the JSON braces stay
        // literal. The rotation of 10, 20, 30 is there to be undone: the mode test expects the
        // shown model to have zero angles.
        var templates = new[] { "a1", "b2", "c3" }.Select(p => new KeyValuePair<string, byte[]>(p + ".template.json",
            Encoding.UTF8.GetBytes($$$"""{"name":"{{{p}}}","transform":{"rotation":[10,20,30]}}""")));
        ArAnimatorResourcesList.GetInstance().ABobjs.Add(ModuleRuntime.Bundles.LoadFromBytes(BundleWriter.PackToBytes(templates, "a", SyncWorld.Publisher)));
        _w.World.Step();
    }

    public void Dispose()
    {
        // The bridge is reached through static calls, so a script installed by one test must not
        // stay for the next; it goes before the engine it was installed on.
        LuaBridge.Uninstall();
        _w.Dispose();
    }

    private int UsageRecords => _w.Server.Requests.Count(r => r.Path == "/api/" + UrlPath.insertUserArLog);

    /// <summary>
    /// Names of the live, active models, joined by commas: "a1(Clone)" for one model, an empty
    /// string for none. Two models showing at once would appear as two names and fail the
    /// comparisons.
    /// </summary>
    private string Shown => string.Join(",", _view.DeviceTrackerobj!.Children.Where(c => !c.SceneObject.IsDestroyed && c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name));

    /// <summary>
    /// Leaves the state of pages that were found and have since left the view. Names are appended,
    /// one entry per argument, so repeats such as a1,a1 are kept. It also clears isTrackePopup, so
    /// a test that wants a page still in view must set that flag afterwards.
    /// </summary>
    private void Seen(params string[] pages)
    {
        ArAnimatorResourcesList.GetInstance().ABname.AddRange(pages);
        DefaultTrackableEvent.isDefaultTrackable = true;
        DefaultTrackableEvent.isTrackePopup = false;
    }

    [Fact]
    public void Before_any_page_the_mode_button_only_asks_to_scan_first_for_two_seconds()
    {
        _view.DeviceTracke();
        Assert.True(_view.DeviceTracketishi!.ActiveSelf);
        // Checks at 1.9 and 2.1 seconds bracket the two-second limit without depending on the
        // exact frame that hides the tip.
        _w.World.Host.RunFor(1.9f);
        Assert.True(_view.DeviceTracketishi.ActiveSelf);
        _w.World.Host.RunFor(0.2f);
        Assert.False(_view.DeviceTracketishi.ActiveSelf);

        Assert.False(_view.InDeviceTrackingMode);
        Assert.True(TrackingSdk.Of(_w.World.Engine).ImageTracker.IsActive);
        Assert.True(_modeButton.Interactable);
        // Being turned away must not count as use, so no record may reach the server.
        Assert.Equal(0, UsageRecords);
    }

    [Fact]
    public void With_a_page_still_in_view_the_mode_button_shows_the_other_tip_for_three_seconds()
    {
        Seen("a1");
        // Set after Seen, which would otherwise clear it again.
        DefaultTrackableEvent.isTrackePopup = true;
        _view.DeviceTracke();
        Assert.True(_view.DeviceTrackePopup!.SceneObject.ActiveSelf);
        _w.World.Host.RunFor(2.9f);
        Assert.True(_view.DeviceTrackePopup.SceneObject.ActiveSelf);
        _w.World.Host.RunFor(0.2f);
        Assert.False(_view.DeviceTrackePopup.SceneObject.ActiveSelf);
        Assert.Equal(string.Empty, Shown);
    }

    // One sighting adds an entry per status change (found, extended, lost): flipping steps over the repeats.
    [Theory]
    [InlineData("a1,b2,c3", true, "b2,c3,a1,b2")]
    [InlineData("a1,b2,c3", false, "c3,b2,a1,c3")]
    [InlineData("a1,a1,a1,b2,b2,b2,c3,c3,c3", true, "b2,c3,a1,b2")]
    [InlineData("a1,a1,a1,b2,b2,b2,c3,c3,c3", false, "c3,b2,a1,c3")]
    [InlineData("a1,a1,b2,a1,a1", true, "b2,a1,b2,a1")]
    [InlineData("a1,a1,a1", true, "a1,a1,a1,a1")]
    public void Device_tracking_mode_shows_the_seen_pages_and_flips_round(string seen, bool forward, string expected)
    {
        // Flipping moves by runs of equal names, not by distinct pages. For a1,a1,b2,a1,a1
        // forward, the start is a1, then b2, then the second run of a1; the next flip wraps,
        // passes the leading a1 entries as the same page and lands on b2, then a1 again. With a1
        // alone, a flip shows a1 once more.
        Seen(seen.Split(','));
        _view.DeviceTracke();
        _w.World.Step();

        Assert.True(_view.InDeviceTrackingMode);
        Assert.False(TrackingSdk.Of(_w.World.Engine).ImageTracker.IsActive);
        // The mode is left through Tracker, so the button that enters it is locked meanwhile.
        Assert.False(_modeButton.Interactable);
        Assert.True(_view.upperButton!.SceneObject.ActiveSelf && _view.lowerButton!.SceneObject.ActiveSelf);
        Assert.Equal("a1(Clone)", Shown);
        Assert.Equal(Vector3.Zero, _view.DeviceTrackerobj!.GetChild(0).LocalEulerAngles);

        var shown = new List<string>();
        // Four flips over three pages go once round the list and one further, which covers the
        // wrap in either direction.
        for (var i = 0; i < 4; i++)
        {
            if (forward)
            {
                _view.lower();
            }
            else
            {
                _view.upper();
            }

            _w.World.Step();
            shown.Add(Shown.Replace("(Clone)", string.Empty, StringComparison.Ordinal));
        }

        Assert.Equal(expected, string.Join(",", shown));
        // One record for entering plus one for each of the four flips, even if the page stays the
        // same. Requests reach the server in the background, hence the pumping.
        _w.World.PumpUntil(() => UsageRecords == 5);
    }

    [Fact]
    public void The_development_keys_flip_too()
    {
        var input = new ScriptedInput();
        UIEventSystem.For(_w.World.Engine).Input = input;
        Seen("a1", "b2", "c3");
        _view.DeviceTracke();
        // The s key flips forward, from a1 to b2. Two presses of w then flip back to a1 and round
        // to c3, with a frame run after each press.
        input.Enqueue(InputEvent.KeyPress("s"));
        _w.World.Step(2);
        Assert.Equal("b2(Clone)", Shown);
        input.Enqueue(InputEvent.KeyPress("w"));
        _w.World.Step();
        input.Enqueue(InputEvent.KeyPress("w"));
        _w.World.Step(2);
        Assert.Equal("c3(Clone)", Shown);
    }

    /// <summary>A placement script that only notes the book words it is called with; "Placed()" lists them.</summary>
    private void RecordPlacements()
    {
        // Must run before the mode is entered, or the first placement is missed. The script
        // defines the global table and position function that the view calls, and keeps the names
        // in call order.
        var lua = LuaBridge.Install(_w.World.Engine);
        lua.AddScript("place", """
            placed = {}
            DeviceTrackerObjtransform = {}
            function DeviceTrackerObjtransform.position(name) placed[#placed + 1] = name end
            function Placed() return table.concat(placed, ",") end
            """);
        lua.StartUp();
    }

    [Fact]
    public void Entering_device_tracking_mode_tells_the_script_which_book_is_shown()
    {
        RecordPlacements();
        Seen("cat12", "dog3");

        _view.DeviceTracke();

        // The script gets the page name without its number, cat for cat12. No template is called
        // cat12, so the call does not depend on a model being found.
        Assert.Equal("cat", LuaBridge.CallFunction("Placed"));
    }

    [Fact]
    public void At_guide_step_four_the_drag_tip_goes_and_the_scan_again_tip_follows_three_seconds_later()
    {
        // Step 4 is what huifusaomiaoButton stores, as a string; the view reads it on entering the
        // mode.
        _w.World.Engine.Preferences.SetString("Noviceguidances", "4");
        Seen("a1");
        _view.DeviceTracke();
        Assert.False(_guide.tuokatwo!.SceneObject.ActiveSelf);
        _w.World.Host.RunFor(2.9f);
        Assert.False(_guide.huifusaomiaotwo!.SceneObject.ActiveSelf);
        _w.World.Host.RunFor(0.2f);
        Assert.True(_guide.huifusaomiaotwo.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Page_tracking_resumes_with_the_models_gone()
    {
        Seen("a1", "b2");
        _view.DeviceTracke();
        _w.World.Step();

        _view.Tracker();
        _w.World.Step();

        Assert.False(_view.InDeviceTrackingMode);
        Assert.True(TrackingSdk.Of(_w.World.Engine).ImageTracker.IsActive);
        Assert.True(_modeButton.Interactable);
        Assert.False(_view.upperButton!.SceneObject.ActiveSelf);
        Assert.False(_view.DeviceTrackerobj!.SceneObject.ActiveSelf);
        Assert.True(_trackerobj.ActiveSelf);
        // ChildCount does not skip destroyed children as Shown does, so the frame after Tracker is
        // needed for the removal to take effect.
        Assert.Equal(0, _view.DeviceTrackerobj.ChildCount);
    }

    [Fact]
    public void A_seen_list_emptied_by_the_end_of_a_reading_shows_the_scan_tip_instead_of_failing()
    {
        // The flag says that a page was seen while the name list is empty. Entering must fall back
        // to the scan tip, and the flips that follow must do nothing instead of indexing into an
        // empty list.
        DefaultTrackableEvent.isDefaultTrackable = true;
        _view.DeviceTracke();
        _view.lower();
        _view.upper();
        _w.World.Step();

        Assert.True(_view.DeviceTracketishi!.ActiveSelf);
        Assert.False(_view.InDeviceTrackingMode);
        Assert.Equal(0, _view.DeviceTrackerobj!.ChildCount);
    }

    [Fact]
    public void Back_clears_every_store_loads_the_closing_scene_and_then_asks_the_host_to_close()
    {
        // The closing scene must exist on disk before BackBookList loads it.
        var scenes = Path.Combine(_w.World.Engine.AssetsDirectory, "scenes");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "longding.scene.json"), """{"objects":[{"name":"Closing"}]}""");
        // Fills the stores with something first, as a store that was empty from the start would
        // pass the checks below without being cleared.
        _w.Book(["http://x/a/a.xml"], "1", ["http://x/a/a1.bundle"], "2");
        RecoDefine.path = "somewhere";
        UserBookPermissionModel.GetInstance().bookIdList = [1, 2];
        ArBookListModes.GetInstance().data = new ArBookListList();
        Seen("a1");
        _view.DeviceTracke();
        _w.World.Engine.CreateObject("a1", _trackerobj.Transform);
        _w.World.Step();

        _view.BackBookList();

        // Checked before another frame runs: the close request goes out within the call, and it is
        // the only one. The new scene is looked for two frames later.
        Assert.Equal([("CloseUnity", "退出U3D")], _w.World.Bridge.Calls);
        Assert.Empty(ArAnimatorResourcesList.GetInstance().ABobjs);
        Assert.Empty(ArAnimatorResourcesList.GetInstance().ABname);
        Assert.Empty(LoadRecoImageTargetsData.GetInstance().identificationUrlList!);
        Assert.Null(LoadArAnimatorResourcesdata.GetInstance().resourceVersion);
        Assert.Null(RecoDefine.path);
        Assert.Null(ArBookListModes.GetInstance().data);
        Assert.Empty(UserBookPermissionModel.GetInstance().bookIdList!);
        Assert.False(DefaultTrackableEvent.isDefaultTrackable);
        _w.World.Step(2);
        Assert.Equal("longding", _w.World.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(_w.World.Engine.Find("Closing"));
    }

    [Fact]
    public void Models_of_pages_in_a_later_bundle_are_shown_and_placed_by_the_script_on_every_flip()
    {
        // A second bundle holding just d4, so the two seen pages come from different bundles and
        // the lookup has to go past the first.
        var later = new[] { "d4" }.Select(p => new KeyValuePair<string, byte[]>(p + ".template.json", Encoding.UTF8.GetBytes($$$"""{"name":"{{{p}}}"}""")));
        ArAnimatorResourcesList.GetInstance().ABobjs.Add(ModuleRuntime.Bundles.LoadFromBytes(BundleWriter.PackToBytes(later, "a", SyncWorld.Publisher)));
        RecordPlacements();
        Seen("a1", "d4");

        _view.DeviceTracke();
        _view.lower();
        _w.World.Step();

        Assert.Equal("d4(Clone)", Shown);
        // Counts hidden children too, so the earlier model must have been destroyed and not merely
        // switched off.
        Assert.Equal(1, _view.DeviceTrackerobj!.Children.Count(c => !c.SceneObject.IsDestroyed));
        Assert.Equal("a,d", LuaBridge.CallFunction("Placed"));
        // Looking for d4 in the first bundle must not be logged as a missing model when a later
        // bundle has it.
        Assert.DoesNotContain(_w.World.Host.LogLines, l => l.Contains("not in the bundle", StringComparison.Ordinal));
    }
}
