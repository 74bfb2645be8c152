/*
 * Checks what the user sees during loading: a panel whose bar, percentage and picture follow
 * events, a scene preloader that fills a bar, and a picture-by-picture animation. Time moves only
 * when a test steps or runs the world, which makes the animation timings exact. The preloader is
 * the exception, since it reads its scene file in the background, so those tests wait on real time
 * with a limit. TwoScenes must write its build list before a loader is activated, and the test
 * itself supplies the file for scene s1.
 */
using PageLens.Engine;
using PageLens.Engine.Media;
using PageLens.Engine.UI;
using PageLens.Module.core;
using PageLens.Module.sync;
using PageLens.Module.Tests.Sync;

namespace PageLens.Module.Tests.UiAr;

public sealed class LoadingScreenTests : IDisposable
{
    private readonly SyncWorld _w = new();

    public void Dispose() => _w.Dispose();

    private EngineHost E => _w.World.Engine;

    /// <summary>
    /// The children are found by name once the panel is activated, with the percentage text placed
    /// under the slider, so names and nesting must stay as they are.
    /// </summary>
    private (LodingArModesResourcesUIPanel Panel, Slider Bar, Text Percent, SceneObject Web, SceneObject Local) Panel()
    {
        var panel = E.CreateUIObject("LoadingPanel");
        panel.SetActive(false);
        var component = panel.AddComponent<LodingArModesResourcesUIPanel>();
        var slider = E.CreateUIObject("Slider", panel.Transform);
        var bar = slider.AddComponent<Slider>();
        var text = E.CreateUIObject("SlidersText", slider.Transform).AddComponent<Text>();
        var web = E.CreateUIObject("longding", panel.Transform);
        var local = E.CreateUIObject("StreamingAssetslongding", panel.Transform);
        panel.SetActive(true);
        _w.World.Step();
        return (component, bar, text, web, local);
    }

    [Theory]
    [InlineData(0.456f, "46%")]
    [InlineData(0.004f, "0%")]
    [InlineData(1f, "100%")]
    public void Progress_moves_the_bar_and_its_percentage(float progress, string text)
    {
        // The percentage is rounded to a whole number: 0.456 gives 46% and 0.004 gives 0%, while
        // the bar keeps the unrounded value.
        var (panel, bar, percent, _, _) = Panel();
        EventCenter.SendEvent(new Events(EEvent.LodingprogressData, progress));
        Assert.Equal(progress, bar.Value, 5);
        Assert.Equal(text, percent.Value);
        // The test never assigns loadingSlider, so this shows that the panel found the slider
        // itself.
        Assert.Same(bar, panel.loadingSlider);
    }

    [Fact]
    public void The_picture_says_whether_content_comes_from_the_server_or_the_device()
    {
        var (_, _, _, web, local) = Panel();
        EventCenter.SendEvent(EEvent.LodingwebAsset);
        Assert.True(web.ActiveSelf);
        Assert.False(local.ActiveSelf);
        EventCenter.SendEvent(EEvent.LodingStreamingAssetsAsset);
        Assert.False(web.ActiveSelf);
        Assert.True(local.ActiveSelf);
    }

    /// <summary>A build list of "s0" (empty) and "s1", whose file the caller writes; answers the scenes folder.</summary>
    private string TwoScenes()
    {
        var scenes = Path.Combine(E.AssetsDirectory, "scenes");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "build.json"), """{"scenes":["s0","s1"]}""");
        File.WriteAllText(Path.Combine(scenes, "s0.scene.json"), """{"objects":[]}""");
        return scenes;
    }

    [Fact]
    public void The_preloader_bar_climbs_five_percent_a_frame_to_exactly_full()
    {
        var scenes = TwoScenes();
        File.WriteAllText(Path.Combine(scenes, "s1.scene.json"), """{"objects":[{"name":"Next"}]}""");
        var bar = E.CreateUIObject("Slider").AddComponent<Slider>();
        var loader = E.CreateObject("Loader");
        loader.SetActive(false);
        // The number is an index into the build list, so 1 means s1. It is set while the object is
        // inactive, to be in place when loading starts.
        loader.AddComponent<AsyncLoadScene>().number = 1;
        loader.SetActive(true);

        var seen = new List<int>();
        // Frames go on while the background read runs, so the bar is watched for a while, not for a frame count.
        var limit = System.Diagnostics.Stopwatch.StartNew();
        // Ends at 100 percent or after 20 seconds of real time, so a stuck load fails the checks
        // below instead of hanging.
        while (limit.Elapsed < TimeSpan.FromSeconds(20) && (seen.Count == 0 || seen[^1] < 100))
        {
            Thread.Yield();
            _w.World.Step();
            var percent = (int)MathF.Round(bar.Value * 100);
            // Only changes are recorded, so frames spent waiting for the read do not add zero
            // steps to the list.
            if (seen.Count == 0 || seen[^1] != percent)
            {
                seen.Add(percent);
            }
        }

        Assert.Equal(100, seen[^1]);
        // Pairs each value with the next, as in 5 with 10, and wants a difference of exactly 5, so
        // a jump or a step back fails.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.Equal(5, p.Second - p.First));
        Assert.Equal(0, seen[0] % 5);
        _w.World.Step(5);
        Assert.Equal(1f, bar.Value);
        // A full bar means that the scene is loaded but not entered; its object must still be
        // absent five frames later.
        Assert.Null(E.Find("Next"));
    }

    [Fact]
    public async Task Frames_go_on_while_the_background_load_has_not_moved()
    {
        var scenes = TwoScenes();
        // A pipe holds the background read until the test writes the scene: the load stands at 0 until then.
        var held = Path.Combine(scenes, "s1.scene.json");
        // Needs the Unix mkfifo command. Opening such a pipe for reading blocks until something
        // opens it for writing.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", held))
        {
            mkfifo.WaitForExit();
        }

        var bar = E.CreateUIObject("Slider").AddComponent<Slider>();
        E.CreateObject("Loader").AddComponent<AsyncLoadScene>().number = 1;
        try
        {
            // The frames run on another thread, so one that blocks on the load loses the race
            // against the delay and fails the test instead of freezing it.
            var frames = Task.Run(() => _w.World.Step(10));
            Assert.True(await Task.WhenAny(frames, Task.Delay(TimeSpan.FromSeconds(20))) == frames, "a frame did not end while the load stood still");
            Assert.Equal(0f, bar.Value);
        }
        finally
        {
            // In the finally block so that the blocked read is released even when a check above
            // fails.
            File.WriteAllText(held, """{"objects":[{"name":"Next"}]}""");
        }

        _w.World.PumpUntil(() => bar.Value >= 1f);
    }

    private LoadingAnim Anim(int frames, bool autoPlay, bool loop, float fps = 5)
    {
        var obj = E.CreateUIObject("anim");
        obj.SetActive(false);
        obj.AddComponent<PageLens.Engine.UI.Image>();
        var anim = obj.AddComponent<LoadingAnim>();
        // Picture number i is 10 times i pixels square, so the size of the object reveals which
        // one is showing.
        anim.SpriteFrames = Enumerable.Range(1, frames).Select(i => new Sprite(new PageLens.Engine.Media.Image(10 * i, 10 * i))).ToList();
        anim.AutoPlay = autoPlay;
        anim.Loop = loop;
        anim.FPS = fps;
        obj.SetActive(true);
        return anim;
    }

    [Fact]
    public void Backwards_without_loop_stops_at_the_first_picture()
    {
        var anim = Anim(3, autoPlay: false, loop: false);
        _w.World.Step();
        Assert.False(anim.IsPlaying);
        anim.SetSprite(0);
        anim.PlayReverse();
        // Half a second is two and a half periods at 5 pictures a second, enough for a wrap to the
        // last picture to show if looping were not off.
        _w.World.Host.RunFor(0.5f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(0, anim.mCurFrame);
        Assert.Same(anim.SpriteFrames[0], anim.ImageSource!.Sprite);
    }

    [Fact]
    public void Pictures_change_at_most_once_a_period_and_one_at_a_time()
    {
        var anim = Anim(4, autoPlay: true, loop: true);
        var changes = new List<double>();
        var last = anim.mCurFrame;
        // 120 frames of a sixtieth make two seconds, or ten periods of 0.2. The range of 8 to 10
        // changes below allows for periods that end between frames.
        for (var i = 0; i < 120; i++)
        {
            _w.World.Host.Step(1 / 60f);
            if (anim.mCurFrame != last)
            {
                Assert.Equal((last + 1) % 4, anim.mCurFrame);
                changes.Add(E.Time.TimeSeconds);
                last = anim.mCurFrame;
            }
        }

        Assert.InRange(changes.Count, 8, 10);
        Assert.All(changes.Zip(changes.Skip(1)), p => Assert.True(p.Second - p.First >= 0.2 - 1e-6));
        Assert.Equal(new System.Numerics.Vector2(10 * (anim.mCurFrame + 1)), ((RectTransform)anim.Transform).SizeDelta);

        var fast = Anim(4, autoPlay: true, loop: true, fps: 30);
        _w.World.Step();
        var before = fast.mCurFrame;
        // One frame of a full second spans 30 periods at this rate, yet the animation may move on
        // by a single picture and must not catch up.
        _w.World.Host.Step(1f);
        Assert.Equal((before + 1) % 4, fast.mCurFrame);
    }
}
