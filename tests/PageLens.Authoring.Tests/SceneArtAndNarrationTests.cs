/*
 * Checks the art and speech that the authoring tools produce for the sample books. One test has
 * SceneArt write a full art folder, using a Narrator over the committed narration, and then reads
 * the result back: index.json against the files on disk, the mascot armatures against their
 * pictures and voices, and the sounds by decoding them. The other two cover the narration cache,
 * where a clip's file name is the key Narrator computes from its line. Tests that write do so in a
 * temporary folder, while the samples' narration folder is only read.
 */
using System.Text.Json;
using PageLens.Authoring.Audio;
using PageLens.Authoring.Samples;
using PageLens.Engine.Animation;
using PageLens.Engine.Audio;

namespace PageLens.Authoring.Tests;

public sealed class SceneArtAndNarrationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets its own folder name and cannot
    /// see another's output.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pagelens-art-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may not exist, since the committed-narration test never creates it, and
        // Directory.Delete throws on a missing path.
        if (Directory.Exists(_dir)) { Directory.Delete(_dir, recursive: true); }
    }

    private static string Narration => Path.Combine(Cli.FindSamplesFolder()!, "narration");

    [Fact]
    public void Scene_art_index_names_every_file_and_the_animations_decode()
    {
        SceneArt.Write(_dir, new Narrator(Narration));
        var index = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(_dir, "index.json")))!;
        var files = Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_dir, f)).Where(f => f != "index.json").ToHashSet();
        // Comparing both sorted lists catches a file missing from the index as well as an entry
        // without a file.
        Assert.Equal(files.Order(), index.Keys.Order());
        foreach (var role in new[] { "baitian", "yewan", "Windmill", "Pelko/", "clock_out", "book_turn", "witScreen_flash", "strasda", "tyi", "shifeituichuPanel", "ebookoff", "guidebook", "guidecover", "tuokatwo", "huifusaomiao", "jietu", "upper", "lower", "Slider" })
        {
            Assert.Contains(index.Values, v => v.Contains(role, StringComparison.Ordinal));
        }

        // One armature per animation object of the mascot; each motion lasts at least as long as its spoken line.
        var acts = Directory.GetFiles(Path.Combine(_dir, "main", "mascot"), "*.armature.json");
        Assert.True(acts.Length >= 9, $"{acts.Length} mascot animations");
        foreach (var file in acts)
        {
            var act = Path.GetFileName(file).Replace(".armature.json", "", StringComparison.Ordinal);
            var mascot = ArmatureData.Parse(File.ReadAllText(file));
            // Assert.Subset takes the superset first: these three names must all be present, and
            // further animations are allowed.
            Assert.Subset(mascot.Animations.Select(a => a.Name).ToHashSet(), new HashSet<string> { "newAnimation_1", "newAnimation", "xunhuan" });
            // Picture paths start with "art/", which stands for the output root here, so
            // "art/main/a.png" is looked up as "main/a.png" under _dir.
            Assert.All(mascot.Slots, s => Assert.True(File.Exists(Path.Combine(_dir, s.Picture["art/".Length..])), s.Picture));
            var voice = Path.Combine(_dir, "main", "mascot", "voice", act + ".ogg");
            if (File.Exists(voice))
            {
                Assert.True(mascot.FindAnimation("newAnimation")!.Duration > AudioClip.Decode(act, File.ReadAllBytes(voice)).Length, act);
            }
        }

        foreach (var name in new[] { "ruchang", "ruchang2", "duhuiben", "kandonghua", "jingzhi", "paiduzi" })
        {
            Assert.Contains(acts, a => Path.GetFileName(a) == name + ".armature.json");
        }

        foreach (var sound in index.Keys.Where(k => k.StartsWith("sounds/", StringComparison.Ordinal)))
        {
            var clip = AudioClip.Decode(Path.GetFileNameWithoutExtension(sound), File.ReadAllBytes(Path.Combine(_dir, sound)));
            Assert.True(clip.Length > 0.05f, sound);
        }
    }

    [Fact]
    public void Narration_comes_from_the_cache_without_the_speech_tools()
    {
        Directory.CreateDirectory(_dir);
        string line = "这一句只在缓存里。";
        byte[] cached = File.ReadAllBytes(Directory.EnumerateFiles(Narration, "*.ogg").First());
        // Any valid clip will do: its bytes come back for this line only if Speak finds the file
        // by key.
        File.WriteAllBytes(Path.Combine(_dir, Narrator.KeyFor(line) + ".ogg"), cached);
        Assert.Equal(cached, new Narrator(_dir).Speak(line));
        // the key covers voice settings and text, so a changed line is spoken anew
        Assert.NotEqual(Narrator.KeyFor(line), Narrator.KeyFor(line + "！"));
    }

    [Fact]
    public void Every_committed_narration_is_listed_and_decodes()
    {
        var index = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(Narration, "index.json")))!;
        foreach (var file in Directory.EnumerateFiles(Narration, "*.ogg"))
        {
            string key = Path.GetFileNameWithoutExtension(file);
            Assert.True(index.TryGetValue(key, out var text), key);
            // Recomputing the key from the listed text fails if the wording or KeyFor changes
            // without the clip being renamed.
            Assert.Equal(key, Narrator.KeyFor(text));
            Assert.True(AudioClip.Decode(key, File.ReadAllBytes(file)).Length > 0.3f, text);
        }
    }
}
