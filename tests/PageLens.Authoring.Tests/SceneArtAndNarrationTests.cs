using System.Text.Json;
using PageLens.Authoring.Audio;
using PageLens.Authoring.Samples;
using PageLens.Engine.Animation;
using PageLens.Engine.Audio;

namespace PageLens.Authoring.Tests;

public sealed class SceneArtAndNarrationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pagelens-art-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) { Directory.Delete(_dir, recursive: true); }
    }

    private static string Narration => Path.Combine(Cli.FindSamplesFolder()!, "narration");

    [Fact]
    public void Scene_art_index_names_every_file_and_the_animations_decode()
    {
        SceneArt.Write(_dir, new Narrator(Narration));
        var index = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(_dir, "index.json")))!;
        var files = Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_dir, f)).Where(f => f != "index.json").ToHashSet();
        Assert.Equal(files.Order(), index.Keys.Order());
        foreach (var role in new[] { "baitian", "yewan", "Windmill", "pelko", "shifeituichuPanel", "ebookoff", "guidebook", "guidecover", "tuokatwo", "huifusaomiao", "jietu", "upper", "lower", "Slider" })
        {
            Assert.Contains(index.Values, v => v.Contains(role, StringComparison.Ordinal));
        }

        var mascot = ArmatureData.Parse(File.ReadAllText(Path.Combine(_dir, "main", "mascot.armature.json")));
        Assert.Subset(mascot.Animations.Select(a => a.Name).ToHashSet(), new HashSet<string> { "newAnimation_1", "newAnimation", "xunhuan" });
        Assert.All(mascot.Slots, s => Assert.True(File.Exists(Path.Combine(_dir, s.Picture)), s.Picture));
        var frames = FrameAnimationData.Parse(File.ReadAllText(Path.Combine(_dir, "main", "mascot_wave.frames.json")));
        Assert.Equal(8, frames.Frames.Count);
        Assert.All(frames.Frames, f => Assert.True(File.Exists(Path.Combine(_dir, f))));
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
            Assert.Equal(key, Narrator.KeyFor(text));
            Assert.True(AudioClip.Decode(key, File.ReadAllBytes(file)).Length > 0.3f, text);
        }
    }
}
