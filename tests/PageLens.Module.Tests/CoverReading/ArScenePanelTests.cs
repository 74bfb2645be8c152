/*
 * Checks how the AR scene's panel reacts when its click handlers are called and events are
 * broadcast, with no book before the camera. The constructor builds an engine host, attaches the
 * module and tracking, and writes a two-cover dataset; Open then loads the scene and hands back
 * its panel. Tests alternate such calls with Step or RunFor, which advance engine time, and read
 * the outcome through Shown, Covers, TrackerRunning and the ArTrack preference. The module state
 * reached through GetInstance is static and outlives a test, so setup and Dispose must stay
 * paired.
 */
using PageLens.Engine;
using PageLens.Engine.Audio;
using PageLens.Engine.Testing;
using PageLens.Module.ar;
using PageLens.Module.core;
using PageLens.Module.sync;
using PageLens.Module.Tests.Ar;
using PageLens.Module.Tests.Support;
using PageLens.Module.Tests.Sync;
using PageLens.Module.ui.ar;
using PageLens.Tracking;
using PageLens.Tracking.Cameras;

namespace PageLens.Module.Tests.CoverReading;

/// <summary>The AR scene's panel as the scene file builds it, with its delayed calls on the engine clock.</summary>
public sealed class ArScenePanelTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("pagelens-arpanel-").FullName;
    private readonly TestHost _host;

    public ArScenePanelTests()
    {
        new ModuleWorld().Dispose();
        _host = new TestHost(assetsDirectory: Path.Combine(HostDrivenWorld.Repo, "assets"), dataDirectory: _data, hostBridge: new RecordingHostBridge());
        ModuleRuntime.Attach(_host.Engine, new ModuleSettings { TestApiUrl = "http://127.0.0.1:9/api/", ProductionApiUrl = "http://127.0.0.1:9/api/" });
        // No book is in view, so a test's own events are what move the panel on. Keeping
        // processing off a worker thread ties tracking to the stepped frames.
        TrackingSdk.Install(_host.Engine, new TrackingOptions { Camera = new VirtualCamera(320, 240) { BookInView = false }, ProcessOnWorkerThread = false });
        ArFixture.Dataset(Path.Combine(_data, "cover"), "cover", 2);
        RecoDefine.Coverpath = _data + "/cover/cover";
    }

    public void Dispose()
    {
        ModuleRuntime.Detach(_host.Engine);
        _host.Dispose();
        new ModuleWorld().Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private EngineHost Engine => _host.Engine;

    private ArUIManagePanel Open(int? coverGuide = null)
    {
        // Null leaves the preference unset, which is a different case from a stored 0. It has to
        // be written before the scene loads, since the panel is judged right after opening.
        if (coverGuide is { } value)
        {
            Engine.Preferences.SetInt("ArCoverButtonguide", value);
        }

        Engine.Scenes.LoadScene("ArScenes");
        for (var i = 0; i < 3; i++)
        {
            // The cover dataset decodes on a worker; each frame waits for it as a real one would find it done.
            Assert.True(SpinWait.SpinUntil(() => TrackingSdk.Of(Engine).DatasetsLoading == 0, TimeSpan.FromSeconds(30)));
            _host.Step();
        }

        return Engine.FindObjectOfType<ArUIManagePanel>()!;
    }

    /// <summary>
    /// A hidden object counts as not found here, so null means hidden. A name that does not exist
    /// gives null too, so a name used in a negative check must match the scene exactly.
    /// </summary>
    private bool Shown(string name) => Engine.Find("Canvas/ArUIManagePanel/" + name) is not null;

    private List<ImageTargetBehaviour> Covers => Engine.Find("CoverTracker")!.GetComponentsInChildren<ImageTargetBehaviour>();

    private bool TrackerRunning => TrackingSdk.Of(Engine).ImageTracker.IsActive;

    /// <summary>
    /// Of these rows only a stored 1 suppresses the guide; unset, 0 and even 2 leave it on.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void The_scene_opens_idle_with_the_cover_guide_unless_it_was_turned_off(int? stored, bool guide)
    {
        Open(stored);

        Assert.Equal(guide, Shown("ArCoverButtonguide"));
        Assert.True(Shown("ArCoverButton") && Shown("CameraButton") && Shown("bangzhubutton") && Shown("bakcManScenesMButton"));
        foreach (var hidden in new[] { "LoadingPane", "guidecover", "guidebook", "ebookPane", "cameraPopup", "TrackerButton", "ebookButton", "ebookoff", "ebookoffbutton", "Trackerguide", "Armodes", "Ebookmodes", "bangzhupanel", "shifeituichuPanel" })
        {
            Assert.False(Shown(hidden), hidden);
        }

        // The cover dataset is loaded and then switched off.
        Assert.Equal(2, Covers.Count);
        Assert.All(Covers, c => Assert.False(c.Enabled));
    }

    [Fact]
    public void Cover_scanning_turns_the_covers_on_after_a_moment_and_repeats_the_cover_guide_only_while_it_is_up()
    {
        var panel = Open(1);
        panel.ArCoverButtonClick();
        _host.Step();
        Assert.True(TrackerRunning);
        Assert.Equal(1, Engine.Preferences.GetInt("ArTrack"));
        Assert.True(Shown("guidecover"));
        Assert.False(Shown("ArCoverButton"));

        // Together these waits bracket the delay: covers are still off about 1.2 seconds after the
        // click and on by about 1.4.
        _host.RunFor(1.2f);
        Assert.All(Covers, c => Assert.False(c.Enabled));
        _host.RunFor(0.2f);
        Assert.All(Covers, c => Assert.True(c.Enabled));

        var guideSound = Engine.Find("Canvas/ArUIManagePanel/guidecover")!.GetComponent<AudioSource>()!;
        // The reminder is bracketed the same way: silent at about 1.4 + 8 = 9.4 seconds after the
        // click, playing by about 10.1.
        _host.RunFor(8f);
        Assert.False(guideSound.IsPlaying);
        _host.RunFor(0.7f);
        Assert.True(guideSound.IsPlaying);

        // Scanning again, and a cover seen in time: the guide is gone before its reminder.
        panel.ArCoverButtonClick();
        _host.RunFor(2f);
        EventCenter.SendEvent(new Events(EEvent.DownloadPopupUI, null));
        Assert.True(Shown("LoadingPane"));
        Assert.False(Shown("guidecover"));
        // The first reminder may still be sounding, so it is silenced before listening for a
        // second. The 2 + 9 = 11 seconds since the second click run past the point where the first
        // one sounded.
        guideSound.Stop();
        _host.RunFor(9f);
        Assert.False(guideSound.IsPlaying);
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, false, false)]
    [InlineData(0, true, false)]
    public void The_e_book_guide_comes_five_seconds_after_a_page_unless_turned_off_or_scanning_restarted(int turnedOff, bool scanAgain, bool shown)
    {
        Engine.Preferences.SetInt("Trackerguide", turnedOff);
        var panel = Open(1);
        panel.ArCoverButtonClick();
        _host.Step();

        EventCenter.SendEvent(new Events(EEvent.OnTrackingFoundBook, null));
        Assert.Equal(2, Engine.Preferences.GetInt("ArTrack"));
        Assert.True(Shown("TrackerButton"));
        if (scanAgain)
        {
            // Two seconds plus the 5.2 below make 7.2 since the page was found, well past the
            // five-second mark, so a guide still hidden then was cancelled, not merely late.
            _host.RunFor(2f);
            panel.ArCoverButtonClick();
        }

        _host.RunFor(5.2f);
        Assert.Equal(shown, Shown("Trackerguide"));
        // The guide pauses image tracking while it is up, and confirming it resumes tracking;
        // without a guide the tracker is still running.
        Assert.Equal(!shown, TrackerRunning);
        if (shown)
        {
            panel.TrackerguideokOnClick();
            Assert.False(Shown("Trackerguide"));
            Assert.True(TrackerRunning);
        }
    }

    [Fact]
    public void E_book_mode_in_and_out_keeps_the_step_and_the_banners_go_after_three_seconds()
    {
        var panel = Open(1);
        // Finding a page is what brings up TrackerButton, so the event comes before its click.
        EventCenter.SendEvent(new Events(EEvent.OnTrackingFoundBook, null));
        panel.TrackerButtonClick();
        _host.Step();
        Assert.Equal(3, Engine.Preferences.GetInt("ArTrack"));
        Assert.True(Shown("ebookPane") && Shown("ebookButton") && Shown("ebookoffbutton") && Shown("Ebookmodes"));
        Assert.False(Shown("bakcManScenesMButton") || Shown("ArCoverButton") || Shown("TrackerButton"));
        Assert.False(TrackerRunning);
        _host.RunFor(3.1f);
        Assert.False(Shown("Ebookmodes"));

        panel.ebookButtonClick();
        _host.Step();
        // ArTrack records progress: 1 for cover scanning, 2 for a page found, 3 for e-book mode.
        // Going back to AR mode does not lower it.
        Assert.Equal(3, Engine.Preferences.GetInt("ArTrack"));
        Assert.True(Shown("TrackerButton") && Shown("ArCoverButton") && Shown("Armodes") && Shown("bakcManScenesMButton"));
        Assert.False(Shown("ebookPane") || Shown("ebookoffbutton"));
        Assert.True(TrackerRunning);
        _host.RunFor(3.1f);
        Assert.False(Shown("Armodes"));
    }

    [Fact]
    public void A_book_that_does_not_arrive_says_so_on_the_loading_pane_and_lets_the_reader_scan_again()
    {
        var panel = Open(1);
        panel.ArCoverButtonClick();
        _host.Step();
        EventCenter.SendEvent(new Events(EEvent.DownloadPopupUI, null));
        Assert.True(Shown("LoadingPane"));
        Assert.False(Shown("LoadingPane/LoadingFailed"));

        var fetch = ArResourcesFetch.GetInstance();
        // The failure is injected with the current generation, which ties it to the present fetch,
        // so no server has to misbehave.
        fetch.Fail(fetch.Generation, "a page file did not arrive");
        Assert.True(Shown("LoadingPane/LoadingFailed"));
        Assert.True(Shown("bakcManScenesMButton"));

        panel.LoadingFailedOk();
        Assert.False(Shown("LoadingPane"));
        Assert.True(Shown("ArCoverButton"));

        // The next fetch starts with a clean pane.
        EventCenter.SendEvent(new Events(EEvent.DownloadPopupUI, null));
        Assert.True(Shown("LoadingPane"));
        Assert.False(Shown("LoadingPane/LoadingFailed"));
    }

    [Fact]
    public void Leaving_without_placed_content_still_leaves_and_clears_the_visit()
    {
        var panel = Open(1);
        // Both stores are seeded so that finding them empty afterwards proves they were cleared.
        bookislodingData.GetInstance().isloding["a"] = 1;
        LoadArAnimatorResourcesdata.GetInstance().resourceUrlList = ["x"];

        panel.shifeituichuyueduonClick();
        Assert.True(Shown("shifeituichuPanel"));
        // The first click only raises the confirmation dialog; leaving happens from the dialog's
        // own button.
        Engine.Find("Canvas/ArUIManagePanel/shifeituichuPanel")!.GetComponent<shifeituichuPanelUIManage>()!.tuichuOnClick();
        _host.Steps(2);

        Assert.NotEqual("ArScenes", Engine.Scenes.ActiveScene.Name);
        Assert.Empty(bookislodingData.GetInstance().isloding);
        Assert.Empty(LoadArAnimatorResourcesdata.GetInstance().resourceUrlList ?? []);
    }
}
