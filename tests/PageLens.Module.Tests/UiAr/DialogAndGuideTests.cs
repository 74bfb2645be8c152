/*
 * Checks the small panels around the reader: exit and help dialogs, guide toggles that store a
 * preference, and first-use tips that advance step by step. Panel and Guide build the objects
 * inactive, because the components look up or use their children when they become active, and the
 * tests then press buttons and read visibility, preferences, log lines or events. Panel activates
 * what it builds, while Guide leaves that to its caller. The engine, its preferences and the
 * recorded events belong to one world, made anew for each test.
 */
using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.UI;
using PageLens.Module.core;
using PageLens.Module.Tests.Sync;
using PageLens.Module.ui.ar;
using PageLens.Tracking;

namespace PageLens.Module.Tests.UiAr;

public sealed class DialogAndGuideTests : IDisposable
{
    private readonly SyncWorld _w = new();

    public void Dispose() => _w.Dispose();

    private EngineHost E => _w.World.Engine;

    /// <summary>A panel with its buttons as direct children, made inactive first so the panel binds on activation.</summary>
    private (SceneObject Panel, T Component, Dictionary<string, SceneObject> Children) Panel<T>(string name, params string[] children) where T : Component
    {
        var panel = E.CreateUIObject(name);
        panel.SetActive(false);
        var component = panel.AddComponent<T>();
        // ToDictionary runs at once, so the children exist before the panel is activated below.
        // The names are keys, and a repeated one would throw.
        var made = children.ToDictionary(c => c, c =>
        {
            var child = E.CreateUIObject(c, panel.Transform);
            child.AddComponent<Image>();
            child.AddComponent<Button>();
            return child;
        });
        panel.SetActive(true);
        _w.World.Step();
        return (panel, component, made);
    }

    /// <summary>
    /// Calls the click handlers directly, without pointer input or layout, so a button need not be
    /// on screen or hittable. It fails if the object has no Button.
    /// </summary>
    private static void Click(SceneObject button) => button.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void The_exit_dialog_sends_one_exit_event_and_closes_whichever_button_is_used()
    {
        foreach (var button in new[] { "guanbimianban", "jixu", "tuichu" })
        {
            // A closed panel is not reused; each button gets a new one.
            var (panel, _, children) = Panel<shifeituichuPanelUIManage>("shifeituichuPanel", "guanbimianban", "jixu", "tuichu");
            // Events pile up in the shared list, so it is emptied before the click to judge each
            // button alone.
            _w.Events.Clear();
            Click(children[button]);
            Assert.False(panel.ActiveSelf);
            // Only tuichu asks to leave the reading mode; the other two buttons just close the
            // dialog.
            Assert.Equal(button == "tuichu" ? [EEvent.tuichuyueduMode] : [], _w.Events);
        }
    }

    [Fact]
    public void The_help_panel_closes_with_its_button()
    {
        var (panel, _, children) = Panel<bangzhupanelManage>("bangzhupanel", "bangzhutuichu");
        Click(children["bangzhutuichu"]);
        Assert.False(panel.ActiveSelf);
    }

    [Theory]
    [InlineData(typeof(ArButtonguideManagePanel), "ArButtonguidetishi", "ArButtonguidebzaitishi", "ArButtonguide")]
    [InlineData(typeof(ArCoverButtonguideManagePanel), "ArCoverButtontishi", "ArCoverButtonbzaitishi", "ArCoverButtonguide")]
    [InlineData(typeof(TrackerguideManagePanel), "tishi", "bzaitishi", "Trackerguide")]
    public void A_guide_toggle_stores_each_click_and_the_last_click_wins(Type panelType, string on, string off, string key)
    {
        // The component type arrives as a value from the test data, so the generic Panel helper
        // cannot be used and the same inactive-first build is repeated here.
        var panel = E.CreateUIObject("guide");
        panel.SetActive(false);
        panel.AddComponent(panelType);
        var first = E.CreateUIObject(on, panel.Transform);
        first.AddComponent<Button>();
        var second = E.CreateUIObject(off, panel.Transform);
        second.AddComponent<Button>();
        // The toggle shows one button at a time; starting with the second hidden gives the state
        // before the first click.
        second.SetActive(false);
        panel.SetActive(true);
        _w.World.Step();

        Click(first);
        // The default of -1 tells a key that was never stored from a stored 0.
        Assert.Equal(1, E.Preferences.GetInt(key, -1));
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        Click(second);
        Assert.Equal(0, E.Preferences.GetInt(key, -1));
        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        // The two clicks log different endings after the key, nine ones for on and a single 0 for
        // off.
        Assert.Contains(_w.World.Log.Lines, l => l.EndsWith(key + "111111111", StringComparison.Ordinal));
        Assert.Contains(_w.World.Log.Lines, l => l.EndsWith(key + "0", StringComparison.Ordinal));
    }

    [Fact]
    public void The_cover_guide_silences_its_sound_hint_after_fourteen_seconds_and_confirms_with_an_event()
    {
        var (_, _, children) = Panel<ArCoverButtonguideManagePanel>("ArCoverButtonguide", "ArCoverButtontishi", "ArCoverButtonbzaitishi", "ArCoverButtonfalse", "ArCoverButtonok");
        // 13.8 and then 14.1 seconds bracket the fourteen-second limit; the single frame already
        // run by Panel is covered by the margin.
        _w.World.Host.RunFor(13.8f);
        Assert.True(children["ArCoverButtonfalse"].ActiveSelf);
        _w.World.Host.RunFor(0.3f);
        Assert.False(children["ArCoverButtonfalse"].ActiveSelf);

        Click(children["ArCoverButtonok"]);
        Assert.Equal([EEvent.ArCoverButtonok], _w.Events);
    }

    [Fact]
    public void The_page_guide_shows_itself_on_request()
    {
        var panel = E.CreateUIObject("guidebook");
        panel.AddComponent<guidebookUIManage>();
        _w.World.Step();
        var child = E.CreateUIObject("inner", panel.Transform);
        EventCenter.SendEvent(EEvent.guidebookUI);
        Assert.True(panel.ActiveSelf);
        Assert.True(child.ActiveInHierarchy);
    }

    /// <summary>
    /// Returns the guide still inactive, with its six tips assigned. The caller sets up anything
    /// else, such as the screen size, and then activates it.
    /// </summary>
    private NoviceguidanceUIManage Guide()
    {
        var canvas = E.CreateUIObject("Canvas");
        canvas.SetActive(false);
        canvas.AddComponent<Canvas>();
        var guide = canvas.AddComponent<NoviceguidanceUIManage>();
        // Each tip gets its own x from 1 to 6, so a tip that was not moved can be told from the
        // others by its position.
        Image Tip(string name, float x)
        {
            var tip = E.CreateUIObject(name, canvas.Transform);
            ((RectTransform)tip.Transform).AnchoredPosition = new Vector2(x, 1);
            return tip.AddComponent<Image>();
        }

        guide.jietu = Tip("jietu", 1);
        guide.tuoka = Tip("tuoka", 2);
        guide.huifusaomiao = Tip("huifusaomiao", 3);
        guide.shexiangtotishi = Tip("shexiangtotishi", 4);
        guide.huifusaomiaotwo = Tip("huifusaomiaotwo", 5);
        guide.tuokatwo = Tip("tuokatwo", 6);
        return guide;
    }

    [Fact]
    public void The_first_use_tips_advance_step_by_step_and_remember_the_step()
    {
        var guide = Guide();
        guide.SceneObject.SetActive(true);
        _w.World.Step();
        // Nothing starts the tracker in this test, so it is off until huifusaomiaoButton turns it
        // on as part of resuming the scan.
        var tracker = TrackingSdk.Of(E).ImageTracker;

        guide.jietuButton();
        Assert.Equal("1", E.Preferences.GetString("Noviceguidances"));
        Assert.False(guide.jietu!.SceneObject.ActiveSelf);
        Assert.True(guide.tuoka!.SceneObject.ActiveSelf);

        guide.tuokaButton();
        Assert.Equal("2", E.Preferences.GetString("Noviceguidances"));
        Assert.True(guide.huifusaomiao!.SceneObject.ActiveSelf);

        Assert.False(tracker.IsActive);
        guide.huifusaomiaoButton();
        // The stored step goes from 2 straight to 4, the value at which entering device tracking
        // mode shows its own tips.
        Assert.Equal("4", E.Preferences.GetString("Noviceguidances"));
        Assert.True(tracker.IsActive);
        Assert.False(guide.shexiangtotishi!.SceneObject.ActiveSelf);

        guide.huifusaomiaotwobutton();
        Assert.Equal("5", E.Preferences.GetString("Noviceguidances"));
        Assert.False(guide.huifusaomiaotwo!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1080, 1920, true)]
    [InlineData(1080, 2340, false)]
    public void Only_a_1080_by_1920_screen_moves_the_tips(int width, int height, bool moved)
    {
        // The size must be set before the guide is activated, because the guide reads it then and
        // places its tips accordingly.
        var screen = (HeadlessRenderer)E.Renderer;
        screen.Width = width;
        screen.Height = height;
        var guide = Guide();
        guide.SceneObject.SetActive(true);
        _w.World.Step(2);

        Vector2 At(Image i) => ((RectTransform)i.Transform).AnchoredPosition;
        Assert.Equal((width, height), (guide.width, guide.height));
        // Both sides must match: 1080 by 2340 has the right width but leaves the tips at their
        // starting positions.
        Assert.Equal(moved ? new Vector2(-70, 600) : new Vector2(1, 1), At(guide.jietu!));
        Assert.Equal(moved ? new Vector2(-10, 600) : new Vector2(2, 1), At(guide.tuoka!));
        Assert.Equal(moved ? new Vector2(47, 600) : new Vector2(3, 1), At(guide.huifusaomiao!));
        // This tip keeps its place on either screen.
        Assert.Equal(new Vector2(4, 1), At(guide.shexiangtotishi!));
        Assert.Equal(moved ? new Vector2(47, 600) : new Vector2(5, 1), At(guide.huifusaomiaotwo!));
        Assert.Equal(moved ? new Vector2(-10, 600) : new Vector2(6, 1), At(guide.tuokatwo!));
    }

    [Theory]
    [InlineData("iPhone13,2", true)]
    [InlineData("iPhone10,3", true)]
    [InlineData("iPhone13,20", false)]
    [InlineData("iphone13,2", false)]
    [InlineData("Test Device", false)]
    public void Only_listed_device_models_count_as_extended_screens(string model, bool expected)
    {
        // The device model is fixed when an engine is created, so each case needs a second engine
        // with its own data directory.
        using var host = new PageLens.Engine.Testing.TestHost();
        var world = new EngineHost(new EngineOptions { DataDirectory = host.DataDirectory, DeviceModel = model });
        try
        {
            // Flag_ExternScreen is static and takes no engine, so it answers for whichever one is
            // attached. Names are compared whole and by case: iPhone13,20 fails although it begins
            // with the listed iPhone13,2.
            ModuleRuntime.Attach(world, _w.World.Settings);
            Assert.Equal(expected, NoviceguidanceUIManage.Flag_ExternScreen());
        }
        finally
        {
            // The shared engine is attached again before the second is disposed, even when the
            // check fails, so the module is never left on a dead engine.
            ModuleRuntime.Attach(E, _w.World.Settings);
            world.Dispose();
        }
    }
}
