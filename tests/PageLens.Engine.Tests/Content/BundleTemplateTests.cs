/*
 * Checks that page templates packed into a content bundle find their pictures, sounds, armatures,
 * frame lists and scripts inside that same bundle. Bundle packs a complete set of entries in
 * memory, and World pairs a fresh TestHost with the loader belonging to its engine. A test loads
 * the bytes, instantiates a template by name and inspects the resulting objects or the log. The
 * trust key has to be set before a load, which World takes care of. Failures are expected as a
 * null result plus a log line, not as an exception.
 */
using System.Text;
using PageLens.Engine.Animation;
using PageLens.Engine.Audio;
using PageLens.Engine.Content;
using PageLens.Engine.Media;
using PageLens.Engine.Testing;
using UIImage = PageLens.Engine.UI.Image;

namespace PageLens.Engine.Tests.Content;

public class BundleTemplateTests
{
    /// <summary>
    /// Encoded once and shared by the tests. The sides differ, 3 by 2, so a swap of width and
    /// height would show in the size assertion.
    /// </summary>
    private static readonly byte[] Png = MakePng();

    private static byte[] MakePng()
    {
        var img = new Image(3, 2);
        img.Fill(255, 0, 0);
        return img.EncodeToPng();
    }

    /// <summary>
    /// The asset paths must match the entry names in Bundle exactly. The missing-asset test also
    /// relies on the literal text art/red.png, which it replaces.
    /// </summary>
    private const string PageTemplate = """
    {"name":"P3","children":[
      {"name":"pic","rect":{"sizeDelta":[10,10]},"components":[{"type":"Image","fields":{"Sprite":{"asset":"art/red.png"}}}]},
      {"name":"voice","components":[{"type":"AudioSource","fields":{"Clip":{"asset":"snd/hi.wav"},"PlayOnAwake":false}}]},
      {"name":"hero","components":[{"type":"SkeletonArmature","fields":{"Data":{"asset":"hero.armature.json"}}}]}
    ]}
    """;

    private static byte[] Bundle(string template = PageTemplate) => BundleFixture.PackBytes("abc3", new KeyValuePair<string, byte[]>[]
    {
        new("pages/P3.template.json", Encoding.UTF8.GetBytes(template)),
        new("art/red.png", Png),
        new("snd/hi.wav", WavDecoder.Encode16(new AudioClip("hi", 1, 8000, new float[4000]))),
        new("hero.armature.json", """{"bones":[{"name":"root"}],"slots":[{"name":"body","bone":"root","picture":"art/red.png"}],"animations":[{"name":"idle","duration":1}]}"""u8.ToArray()),
        new("anim/spin.frames.json", """{"name":"spin","fps":5,"loop":true,"frames":["art/red.png","art/red.png"]}"""u8.ToArray()),
        new("scripts/page.lua", "return {}"u8.ToArray()),
    });

    /// <summary>
    /// The caller owns the host and must dispose it, hence the "using var _ = host" in each test.
    /// </summary>
    private static (TestHost, ContentBundleLoader) World()
    {
        var host = new TestHost();
        var loader = ContentBundles.For(host.Engine);
        // The key comes from the same fixture that packs the bundles, and it is in place before
        // any bytes are loaded.
        loader.Trust = BundleTrust.FromKey(BundleFixture.Publisher);
        return (host, loader);
    }

    [Fact]
    public void Template_by_short_name_instantiates_with_its_assets_from_the_bundle()
    {
        var (host, loader) = World();
        using var _ = host;
        var bundle = loader.LoadFromBytes(Bundle())!;

        Assert.Equal(["P3"], bundle.TemplateNames);
        var page = bundle.Instantiate("P3")!;
        Assert.Equal("P3(Clone)", page.Name);
        var img = page.Transform.Find("pic")!.SceneObject.GetComponent<UIImage>()!;
        // The size comes from the picture's pixels, not from the 10 by 10 rect in the template.
        Assert.Equal((3, 2), ((int)img.Sprite!.Size.X, (int)img.Sprite.Size.Y));
        Assert.Equal(0.5f, page.Transform.Find("voice")!.SceneObject.GetComponent<AudioSource>()!.Clip!.Length, 3);
        var hero = page.Transform.Find("hero")!.SceneObject.GetComponent<SkeletonArmature>()!;
        Assert.Equal(1f, hero.GetTotalTime("idle"));
        // The image component and the armature's slot both name art/red.png and must share one
        // sprite instance, so reference equality is checked here, not equal size.
        Assert.Same(img.Sprite, hero.SlotPoses[0].Sprite);
        var frames = bundle.LoadFrameAnimation("anim/spin.frames.json")!;
        // Both frames name the same picture, so a count of 2 shows that repeated frames are kept.
        Assert.Equal((5f, true, 2), (frames.Fps, frames.Loop, frames.Sprites.Count));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Same(bundle.LoadImage("art/red.png"), img.Sprite.Texture);
        Assert.Equal("return {}", bundle.LoadLuaSource("scripts/page.lua"));
    }

    [Fact]
    public void Template_with_a_missing_asset_fails_alone_with_a_log_line()
    {
        var (host, loader) = World();
        using var _ = host;
        // Only the template text changes. The bundle still holds art/red.png, and the armature
        // still refers to it, so the image's sprite is the one broken reference.
        var bundle = loader.LoadFromBytes(Bundle(PageTemplate.Replace("art/red.png", "art/gone.png")))!;
        Assert.Null(bundle.Instantiate("P3"));
        var line = Assert.Single(host.LogLines, l => l.Contains("art/gone.png"));
        Assert.Contains("abc3", line);
        // The failure happens partway through building the page, so this checks that no half-built
        // P3 object is left in the engine.
        Assert.DoesNotContain(host.Engine.FindAllObjects(), o => o.Name.StartsWith("P3"));
        Assert.Null(bundle.Instantiate("P9"));
    }

    [Fact]
    public void Template_with_a_broken_armature_gives_one_line_with_the_cause()
    {
        var (host, loader) = World();
        using var _ = host;
        var bytes = BundleFixture.PackBytes("abc4", new KeyValuePair<string, byte[]>[]
        {
            new("P5.template.json", Encoding.UTF8.GetBytes("""{"name":"P5","components":[{"type":"SkeletonArmature","fields":{"Data":{"asset":"bad.armature.json"}}}]}""")),
            new("bad.armature.json", """{"bones":[{"name":"a","parent":"ghost"}]}"""u8.ToArray()),
        });
        // Lines logged while the host was set up are skipped, so the single line expected below
        // covers both the load and the failed instantiation.
        var before = host.LogLines.Count;
        Assert.Null(loader.LoadFromBytes(bytes)!.Instantiate("P5"));
        var line = Assert.Single(host.LogLines.Skip(before));
        Assert.Contains("abc4", line);
        Assert.Contains("unknown parent \"ghost\"", line);
    }

    [Fact]
    public void Unload_keeps_or_destroys_what_was_made_from_the_bundle()
    {
        var (host, loader) = World();
        using var _ = host;
        var keep = loader.LoadFromBytes(Bundle())!;
        var kept = keep.Instantiate("P3")!;
        keep.Unload(destroyObjects: false);
        // Destruction waits for the end of a frame, so a step is needed before the check can show
        // that the page really survived.
        host.Step();
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(kept.Transform.Find("pic")!.SceneObject.GetComponent<UIImage>()!.Sprite);

        var drop = loader.LoadFromBytes(Bundle())!;
        var gone = drop.Instantiate("P3")!;
        // Only the page from the second load goes. The first page came from a bundle unloaded
        // earlier with its objects kept, so it is no longer the loader's to destroy.
        loader.UnloadAll(destroyObjects: true);
        host.Step();
        Assert.True(gone.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Empty(loader.Loaded);
    }

    [Fact]
    public async Task File_load_is_awaitable_from_a_routine()
    {
        var (host, loader) = World();
        using var _ = host;
        var file = Path.Combine(host.DataDirectory, "abc", "abc3.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Bundle());
        var probe = host.Engine.CreateObject("loader").AddComponent<Waiter>();
        // Can still be set after AddComponent, because OnStart, which begins the routine that
        // reads Op, waits for the first frame.
        probe.Op = loader.LoadFromFileAsync(file);
        Assert.True(await host.RunUntilAsync(() => probe.Done, TimeSpan.FromSeconds(30)));
        Assert.Equal("abc3", probe.Op.Bundle?.Name);
    }

    /// <summary>
    /// Yields the load operation from a routine and sets Done only once the routine is resumed,
    /// which gives the test a condition to poll for.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public BundleLoadOperation Op { get; set; } = null!;
        public bool Done { get; private set; }

        protected override void OnStart() => StartRoutine(Run());

        private System.Collections.IEnumerator Run()
        {
            yield return Op;
            Done = true;
        }
    }
}
