/*
 * Checks how scenes are loaded, replaced and held back, using real scene files in a temporary
 * folder. SceneFixture writes a build list and two scenes; each test opens its own TestHost on
 * that folder and steps it, because a requested load takes effect during a later frame. The tests
 * then look at which objects can be found, the active scene and the log.
 */
using PageLens.Engine.Testing;

namespace PageLens.Engine.Tests.Core;

public sealed class SceneFixture : IDisposable
{
    public SceneFixture()
    {
        // The random part of the name keeps test runs on the same machine out of each other's
        // folders.
        Root = Path.Combine(Path.GetTempPath(), "pagelens-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "resources"));
        // The position in this list is the build number: First is 0 and Second is 1.
        Write("scenes/build.json", """{"scenes": ["First", "Second"]}""");
        Write("scenes/First.scene.json", """
            [
              {"name": "Camera", "components": [{"type": "Probe"}]},
              {"name": "Canvas", "children": [{"name": "Button", "components": [{"type": "Probe"}]}]}
            ]
            """);
        // This scene wraps its objects in an "objects" property while First is a bare array, so
        // both layouts get loaded.
        Write("scenes/Second.scene.json", """{"objects": [{"name": "Other", "components": [{"type": "Probe"}]}]}""");
    }

    public string Root { get; }

    public void Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose() => Directory.Delete(Root, true);
}

/// <summary>
/// xUnit creates one fixture for the whole class, so a test that changed these files would affect
/// the others.
/// </summary>
public class SceneTests(SceneFixture fx) : IClassFixture<SceneFixture>
{
    [Fact]
    public void Load_by_name_takes_effect_next_frame_and_keeps_only_keep_alive_objects()
    {
        using var host = new TestHost(fx.Root);
        var e = host.Engine;
        e.Scenes.LoadScene("First");
        Assert.Null(e.Find("Camera"));
        host.Step();
        Assert.Equal("First", e.Scenes.ActiveScene.Name);
        Assert.Equal(0, e.Scenes.ActiveScene.BuildIndex);
        var camera = e.Find("Camera")!;
        var kept = e.CreateObject("Manage");
        // Only the parent is passed to KeepAlive below; the child has to survive the scene change
        // through it.
        var keptChild = e.CreateObject("Under", kept.Transform);
        e.Scenes.KeepAlive(kept);
        var probe = camera.GetComponent<Probe>()!;
        Assert.Contains("Start", probe.Calls);

        e.Scenes.LoadScene("Second");
        host.Step();
        Assert.True(camera.IsDestroyed);
        // Being unloaded must run the disable hook before the destroy hook.
        Assert.Equal(["Disable", "Destroy"], probe.Calls.TakeLast(2));
        Assert.Null(e.Find("Canvas"));
        Assert.NotNull(e.Find("Other"));
        Assert.False(kept.IsDestroyed);
        Assert.Same(keptChild, e.Find("Manage/Under"));
        Assert.Equal(1, e.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Background_load_holds_activation_at_ninety_percent()
    {
        using var host = new TestHost(fx.Root);
        var op = host.Engine.Scenes.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        // The polling helper runs only if RunUntil gives up before the scene is ready.
        Assert.True(host.RunUntil(() => op.Progress >= 0.9f, 5) || SpinUntilParsed(host, op));
        host.Steps(5);
        Assert.False(op.IsDone);
        // The comparison is exact: while activation is withheld, progress has to rest at 0.9 and
        // the scene's objects must not exist yet.
        Assert.Equal(0.9f, op.Progress);
        Assert.Null(host.Engine.Find("Other"));
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(host.Engine.Find("Other"));
    }

    /// <summary>
    /// Steps the host until the load is ready to activate, limited by ten seconds of real time and
    /// not by a number of frames.
    /// </summary>
    private static bool SpinUntilParsed(TestHost host, SceneLoadOperation op)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (op.Progress < 0.9f && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step();
        }

        return op.Progress >= 0.9f;
    }

    [Fact]
    public void Unknown_scene_and_build_number_are_logged_and_change_nothing()
    {
        using var host = new TestHost(fx.Root);
        host.Engine.Scenes.LoadScene("First");
        host.Step();
        host.Engine.Scenes.LoadScene("Nowhere");
        host.Engine.Scenes.LoadScene(7);
        host.Step();
        Assert.Equal("First", host.Engine.Scenes.ActiveScene.Name);
        Assert.Contains(host.LogLines, l => l.Contains("Nowhere"));
        Assert.Contains(host.LogLines, l => l.Contains("build number 7"));
    }
}
