/*
 * Drives a MainMenuPanel through its opening, its taps and its exits in a simulated engine world,
 * and checks what is on show at chosen moments. The constructor writes a small scene list, builds
 * the panel with two buttons and eight named parts, hands the parts to the panel's fields and only
 * then switches the panel on. Tests move time forward with Step or RunFor and read the result from
 * Shown, from the bridge calls or from the log. The parts stay reachable by name in _parts, which
 * the constructor fills and the tests read.
 */
using PageLens.Engine;
using PageLens.Engine.Audio;
using Sprite = PageLens.Engine.Media.Sprite;
using PageLens.Engine.UI;
using PageLens.Module.Tests.Support;
using PageLens.Module.ui.main;

namespace PageLens.Module.Tests.UiMain;

public sealed class MainMenuTests : IDisposable
{
    private readonly ModuleWorld _w = new();
    private readonly MainMenuPanel _menu;
    private readonly Dictionary<string, SceneObject> _parts = new();

    public MainMenuTests()
    {
        var scenes = Path.Combine(E.AssetsDirectory, "scenes");
        Directory.CreateDirectory(scenes);
        // The AR button loads a scene by name, so the last step of the button test needs both this
        // list and the scene file below to find it.
        File.WriteAllText(Path.Combine(scenes, "build.json"), """{"scenes":["ManScenes","loadARResourcesScenes"]}""");
        File.WriteAllText(Path.Combine(scenes, "loadARResourcesScenes.scene.json"), """{"objects":[{"name":"Loading"}]}""");

        var canvas = E.CreateUIObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = E.CreateUIObject("MainMenuPanel", canvas.Transform);
        // Kept off while it is being built, so that the panel does not begin its opening with its
        // part fields still null. Switching it on is the constructor's last step.
        panel.SetActive(false);
        _menu = panel.AddComponent<MainMenuPanel>();
        foreach (var name in new[] { "loadARResourcesScenesButton", "BackCloseUnityButton" })
        {
            var button = E.CreateUIObject(name, panel.Transform);
            button.AddComponent<Image>();
            button.AddComponent<Button>();
        }

        var frame = new Sprite(new PageLens.Engine.Media.Image(4, 4));
        foreach (var name in new[] { "clock_out", "clock", "book_turn", "book_load", "book_bright", "witScreen_move", "witScreen_flash", "witScreen" })
        {
            var part = E.CreateUIObject(name, panel.Transform);
            part.AddComponent<Image>();
            // The three still pictures get no animation and are left switched on. The first check
            // in the opening test expects them gone after one step, so the panel has to hide them
            // itself.
            if (name is not ("clock" or "witScreen" or "book_bright"))
            {
                part.AddComponent<UISpriteAnimation>().SpriteFrames = [frame, frame, frame];
                part.SetActive(false);
            }

            _parts[name] = part;
        }

        // 4000 samples at 8000 a second make a half-second sound. PlayOnAwake is turned off below,
        // so hearing it shows that something started it on purpose.
        _parts["witScreen_flash"].AddComponent<AudioSource>().Clip = new AudioClip("ding", 1, 8000, new float[4000]);
        _parts["witScreen_flash"].GetComponent<AudioSource>()!.PlayOnAwake = false;
        _menu.clock_out = _parts["clock_out"];
        _menu.clock = _parts["clock"];
        _menu.book_turn = _parts["book_turn"];
        _menu.book_load = _parts["book_load"];
        _menu.book_bright = _parts["book_bright"];
        _menu.witScreen_move = _parts["witScreen_move"];
        _menu.witScreen_flash = _parts["witScreen_flash"];
        _menu.witScreen = _parts["witScreen"];
        panel.SetActive(true);
    }

    public void Dispose() => _w.Dispose();

    private EngineHost E => _w.Engine;

    /// <summary>
    /// Names come out in the order the constructor added them, clock then book then screen, so the
    /// expected strings depend on that array. ActiveSelf is the part's own switch and ignores its
    /// parents.
    /// </summary>
    private string Shown() => string.Join(",", _parts.Where(p => p.Value.ActiveSelf).Select(p => p.Key));

    [Fact]
    public void The_opening_plays_clock_book_and_screen_each_for_its_time_and_sounds_the_screen_as_it_lands()
    {
        _w.Step();
        Assert.Equal("clock_out,book_turn,witScreen_move", Shown());
        // The checks on both sides bracket the landing: silent 1.7 s after the first step,
        // sounding at 1.9 s. By 3.1 s the clock and screen have given way to their still pictures.
        _w.Host.RunFor(1.7f);
        Assert.False(_parts["witScreen_flash"].GetComponent<AudioSource>()!.IsPlaying);
        _w.Host.RunFor(0.2f);
        Assert.Equal("clock_out,book_load,witScreen_flash", Shown());
        Assert.True(_parts["witScreen_flash"].GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(_parts["witScreen_flash"].GetComponent<UISpriteAnimation>()!.IsPlaying);
        _w.Host.RunFor(1.2f);
        Assert.Equal("clock,book_load,witScreen", Shown());
    }

    [Fact]
    public void A_tap_on_the_book_during_its_opening_runs_a_second_book_animation_and_both_end_on_the_still_book()
    {
        // One second in, the opening is still running, so the tap overlaps it.
        _w.Host.RunFor(1f);
        _menu.BookOnClikc();
        _w.Host.RunFor(1f);
        Assert.True(_parts["book_load"].ActiveSelf);
        Assert.True(_parts["book_turn"].GetComponent<UISpriteAnimation>()!.AutoPlay);
        _w.Host.RunFor(2.5f);
        Assert.True(_parts["book_load"].ActiveSelf);
        Assert.False(_parts["book_turn"].ActiveSelf);
        Assert.False(_parts["book_bright"].ActiveSelf);
    }

    [Fact]
    public void Its_buttons_go_into_reading_or_back_to_the_host_and_leaving_empties_the_mascot_list()
    {
        _w.Step();
        // An entry is put in first, because the check for an empty list at the end would prove
        // nothing on a list that was empty all along.
        PelkoManage.Instance.Zorv_Anim.Add(E.CreateObject("ruchang"));
        _menu.Transform.Find("BackCloseUnityButton")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal([("CloseUnity", "退出U3D")], _w.Bridge.Calls);

        _menu.Transform.Find("loadARResourcesScenesButton")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        _w.Step();
        Assert.Equal("loadARResourcesScenes", E.Scenes.ActiveScene.Name);
        Assert.Contains(_w.Log.Lines, l => l.Contains("点击了AR", StringComparison.Ordinal));
        Assert.Empty(PelkoManage.Instance.Zorv_Anim);
    }

    [Fact]
    public void A_push_by_name_takes_exact_kind_names_only()
    {
        // The kind is spelled Shop, so this also shows that letter case counts.
        _menu.OnPushPanel("shop");
        Assert.Contains(_w.Log.Lines, l => l.Contains("no panel kind named 'shop'", StringComparison.Ordinal));
    }
}
