/*
 * Follows the mascot through entrance, rest, tap, guide and random animations by running simulated
 * time and reading the state held in PelkoManage.Instance. Build makes the buttons, the effect and
 * one child per animation, switches the mascot on and takes one step, so it has to come first in
 * each test. Playing then names the active entries of the manager's list, and a name's position in
 * Children gives its number. Expected times follow from the motion and voice lengths passed to
 * Build and from the guide's start eight seconds in.
 */
using PageLens.Engine;
using PageLens.Engine.Animation;
using PageLens.Engine.Audio;
using PageLens.Engine.UI;
using PageLens.Module.Tests.Support;
using PageLens.Module.ui.main;
using State = PageLens.Module.ui.main.PelkoManage.PelkanState;

namespace PageLens.Module.Tests.UiMain;

public sealed class MascotTests : IDisposable
{
    // Position 0 times the rest, 1-8 are the random and tap animations, the rest are found by name.
    private static readonly string[] Children = ["jingzhi", "paiduzi", "wave", "jump", "spin", "clap", "stretch", "kandonghua", "duhuiben", "ruchang", "ruchang2"];

    private readonly ModuleWorld _w = new();
    private PelkoUIAnim _mascot = null!;
    private Button _tap = null!, _book = null!, _screen = null!;
    private SceneObject _effect = null!;

    public void Dispose() => _w.Dispose();

    private EngineHost E => _w.Engine;

    /// <summary>
    /// The motion length applies to the first two animations, while xunhuan stays at 1 s. The wait
    /// for a random animation in the entrance test counts on that fixed second.
    /// </summary>
    private static ArmatureData Armature(float motion) => new()
    {
        Name = "pelko",
        Bones = [new BoneData { Name = "root" }],
        Animations =
        [
            new ArmatureAnimationData { Name = "newAnimation", Duration = motion },
            new ArmatureAnimationData { Name = "newAnimation_1", Duration = motion },
            new ArmatureAnimationData { Name = "xunhuan", Duration = 1f, PlayTimes = 0 },
        ],
    };

    /// <summary>A mascot whose animations last <paramref name="motion"/> s and whose sounds last <paramref name="voice"/> s.</summary>
    private void Build(float motion = 2f, float voice = 1f, int guide = 0, string[]? children = null)
    {
        var canvas = E.CreateUIObject("Canvas");
        canvas.AddComponent<Canvas>();
        Button Btn(string name)
        {
            var o = E.CreateUIObject(name, canvas.Transform);
            o.AddComponent<Image>();
            // Buttons start hidden, so one found active later was switched on by the mascot.
            o.SetActive(false);
            return o.AddComponent<Button>();
        }

        _tap = Btn("Mirvo_btn");
        _book = Btn("book_btn");
        _screen = Btn("screen_btn");
        _effect = E.CreateUIObject("effect", canvas.Transform);
        _effect.SetActive(false);
        var pelko = E.CreateUIObject("Pelko", canvas.Transform);
        // The mascot must not start before its children, buttons and state are in place, so the
        // parent stays off until the end of the set-up.
        pelko.SetActive(false);
        foreach (var name in children ?? Children)
        {
            var child = E.CreateUIObject(name, pelko.Transform);
            child.AddComponent<SkeletonArmature>().Data = Armature(motion);
            var sound = child.AddComponent<AudioSource>();
            sound.PlayOnAwake = false;
            // At 1000 samples a second the array length is the duration: a voice of 0.1 gives 100
            // samples, or 0.1 s.
            sound.Clip = new AudioClip(name, 1, 1000, new float[(int)(voice * 1000)]);
            child.SetActive(false);
        }

        _mascot = pelko.AddComponent<PelkoUIAnim>();
        _mascot.Mirvo_btn = _tap;
        _mascot.book_btn = _book;
        _mascot.screen_btn = _screen;
        _mascot.effect = _effect;
        // The manager is shared by the whole process and may still hold the state an earlier test
        // ended in, so it is reset before the mascot wakes.
        PelkoManage.Instance.MirvoState = State.ComeOut;
        pelko.SetActive(true);
        _w.Step();
        // Set after the first step, so it replaces whatever guide the mascot had by then. Zero
        // leaves that value alone, for tests that do not care which guide comes.
        if (guide != 0)
        {
            _mascot.guide = guide;
        }
    }

    /// <summary>
    /// Two animations active at once would come out as "a,b" and fail the comparisons with a single
    /// name, so this also guards against overlap. An empty string means that nothing in the list is
    /// active.
    /// </summary>
    private string Playing() => string.Join(",", PelkoManage.Instance.Zorv_Anim.Where(a => a.ActiveSelf).Select(a => a.Name));

    [Fact]
    public void The_entrance_rests_then_answers_a_tap_and_the_guide_still_comes_eight_seconds_in()
    {
        Build(motion: 2f, voice: 1f, guide: 1);
        // The list has to keep the order of the children, since the tests turn names into numbers
        // through Children.
        Assert.Equal(Children, PelkoManage.Instance.Zorv_Anim.Select(a => a.Name));
        // Either entrance may be picked, so the test accepts both.
        Assert.Contains(Playing(), new[] { "ruchang", "ruchang2" });
        Assert.False(_tap.SceneObject.ActiveSelf);

        // Just past the 2 s motion, which is longer than the 1 s voice, so the entrance is over.
        _w.Host.RunFor(2.1f);
        Assert.Equal(State.Idle, PelkoManage.Instance.MirvoState);
        Assert.True(_tap.SceneObject.ActiveSelf);
        Assert.Equal("jingzhi", Playing());
        // Before the guide the rest does not count towards a random animation.
        _w.Host.RunFor(4.5f);
        Assert.Equal("jingzhi", Playing());

        _tap.OnClick.Invoke();
        _w.Step();
        Assert.Equal(State.Click, PelkoManage.Instance.MirvoState);
        var tapped = Array.IndexOf(Children, Playing());
        // A tap draws from 1 to 6, which leaves out the two guide animations at 7 and 8 and the
        // entrances at 9 and 10.
        Assert.InRange(tapped, 1, 6);
        Assert.False(_tap.SceneObject.ActiveSelf);

        // Eight seconds after the entrance began the guide cuts the tap animation short.
        _w.Host.RunFor(8f - 2.1f - 4.5f + 0.05f);
        // The wait above comes to 1.45 s. The tapped motion lasts 2 s, so it was still running
        // when the guide took over.
        Assert.Equal(State.Guide, PelkoManage.Instance.MirvoState);
        Assert.Equal("duhuiben", Playing());
        Assert.True(_book.SceneObject.ActiveSelf);
        // Guide 1 points at the book, so the screen button stays hidden and the effect is moved
        // and scaled to the book's place.
        Assert.False(_screen.SceneObject.ActiveSelf);
        Assert.True(_effect.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(70, 115, 0), _effect.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(2.5f), _effect.Transform.LocalScale);

        // After the guide: rest, 4 s and one more rest loop, then a random animation, then rest again.
        _w.Host.RunFor(2.1f);
        Assert.Equal(State.Idle, PelkoManage.Instance.MirvoState);
        _w.Host.RunFor(4f + 1f + 0.1f);
        Assert.Equal(State.Randoms, PelkoManage.Instance.MirvoState);
        Assert.InRange(Array.IndexOf(Children, Playing()), 1, 8);
        _w.Host.RunFor(2.1f);
        Assert.Equal(State.Idle, PelkoManage.Instance.MirvoState);
    }

    [Theory]
    [InlineData(3f, 1f, false)]
    [InlineData(1f, 3f, true)]
    public void Pointing_at_the_screen_repeats_only_while_its_spoken_line_outlasts_the_motion(float motion, float voice, bool repeats)
    {
        Build(motion, voice, guide: 2);
        // The guide begins at 8 s, and the extra 0.05 s makes sure it has started.
        _w.Host.RunFor(8.05f);
        Assert.Equal("kandonghua", Playing());
        Assert.True(_screen.SceneObject.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(-295, 43, 0), _effect.Transform.LocalPosition);
        // The wait passes the longer of the two lengths. With a 3 s motion and a 1 s voice the
        // mascot is back at rest, while with a 1 s motion and a 3 s voice it is still pointing.
        _w.Host.RunFor(Math.Max(motion, voice) + 0.1f);
        Assert.Equal(repeats ? State.Guide : State.Idle, PelkoManage.Instance.MirvoState);
        Assert.Equal(repeats ? "kandonghua" : "jingzhi", Playing());
    }

    [Theory]
    [InlineData(1, 9, 7)]
    [InlineData(2, 9, 8)]
    [InlineData(1, 11, 7)]
    public void Random_animations_leave_out_the_other_guide_and_rarely_pat_the_tummy_from_ten_on(int guide, int hour, int never)
    {
        Build(motion: 0.5f, voice: 0.1f, guide: guide);
        // The hour decides whether paiduzi is drawn again, so the clock is set before the first
        // draw. The rows take one hour on each side of ten and both guides.
        _w.Host.Clock.LocalNow = new DateTime(2026, 5, 1, hour, 0, 0, DateTimeKind.Local);
        var counts = new int[Children.Length];
        for (var i = 0; i < 800; i++)
        {
            // Stops what the previous round left running, so that it cannot change the state in
            // the middle of this one.
            _mascot.StopAllRoutines();
            _mascot.RandomState();
            _w.Step();
            // If nothing or more than one animation is active, IndexOf gives -1 and the array
            // access throws, so each round also proves that exactly one plays.
            counts[Array.IndexOf(Children, Playing())]++;
        }

        Assert.Equal(0, counts[never]);
        // Position 0 is the resting pose and must not come up as a random animation.
        Assert.Equal(0, counts[0]);
        // Drawn once a paiduzi is one in eight; drawn again it is one in sixty-four.
        Assert.InRange(counts[1], hour >= 10 ? 0 : 60, hour >= 10 ? 40 : 150);
        Assert.Equal(hour >= 10, _w.Log.Lines.Any(l => l.Contains("不播放", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_mascot_missing_its_entrances_plays_nothing_for_them_and_still_guides()
    {
        // With four children duhuiben sits at position 3 instead of 8, so the guide can only find
        // it by name.
        Build(guide: 1, children: ["jingzhi", "paiduzi", "wave", "duhuiben"]);
        Assert.Equal("", Playing());
        _w.Host.RunFor(5f);
        // With no entrance to finish, the state does not move on to rest, yet the guide's eight
        // seconds still run.
        Assert.Equal(State.ComeOut, PelkoManage.Instance.MirvoState);
        _w.Host.RunFor(3.1f);
        Assert.Equal("duhuiben", Playing());

        // A tap that draws beyond the list plays nothing.
        for (var i = 0; i < 20; i++)
        {
            // Taps draw up to 6 but this list ends at 3, so draws of 4 to 6 leave Playing empty.
            // Twenty rounds make it likely that both outcomes occur.
            _mascot.ClickState();
            _w.Step();
            Assert.True(Playing() is "" or "paiduzi" or "wave" or "duhuiben");
        }
    }

    [Fact]
    public void Either_way_in_leaves_for_the_cover_loading_scene()
    {
        Build(guide: 1);
        _book.OnClick.Invoke();
        // This class writes no scene files, so the test looks for the scene's name in the log and
        // for the hidden effect instead of an actual change of scene.
        Assert.Contains(_w.Log.Lines, l => l.Contains("loadARResourcesScenes", StringComparison.Ordinal));
        Assert.False(_effect.ActiveSelf);
    }
}
