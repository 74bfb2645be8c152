/*
 * Loads one scene that combines UI, sound and animation, with its assets read from a temporary app
 * folder. The test first writes the picture, sound, clip, controller and scene files, since the
 * scene refers to them by relative path, then starts a host on the folder, loads the scene and
 * steps once. After that it compares component values with the numbers in the scene text and lets
 * half a second pass to see the animation move.
 */
using System.Numerics;
using PageLens.Engine.Animation;
using PageLens.Engine.Audio;
using PageLens.Engine.Media;
using PageLens.Engine.Testing;
using PageLens.Engine.UI;
using UIImage = PageLens.Engine.UI.Image;

namespace PageLens.Engine.Tests.Media;

/// <summary>A scene file from the app's assets using the media components and their assets.</summary>
public class SceneAssetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets an empty folder of its own, removed
    /// again by Dispose.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("pagelens-media-scene").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Creates missing parent folders first, so assets can be written in any order.
    /// </summary>
    private void Write(string rel, byte[] data)
    {
        var p = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, data);
    }

    [Fact]
    public void Scene_builds_ui_audio_and_animator_from_app_assets()
    {
        var pic = new PageLens.Engine.Media.Image(8, 4);
        pic.Fill(0, 255, 0);
        Write("ui/green.png", pic.EncodeToPng());
        // 800 samples at 8000 per second last 0.1 seconds. That is why the test asks for IsPlaying
        // before it runs the host for another half second.
        Write("sounds/tap.wav", WavDecoder.Encode16(new AudioClip("tap", 1, 8000, new float[800])));
        Write("anim/pop.anim.json", """{"name":"pop","length":1,"curves":[{"path":"","property":"LocalScale","keys":[{"time":0,"value":[0,0,0]},{"time":1,"value":[1,1,1]}]}]}"""u8.ToArray());
        Write("anim/pop.controller.json", """{"states":[{"name":"pop","clip":"anim/pop.anim.json"}]}"""u8.ToArray());
        Write("scenes/build.json", """{"scenes":["Main"]}"""u8.ToArray());
        Write("scenes/Main.scene.json", """
        [
          {"name":"Canvas","rect":{},"components":[
             {"type":"Canvas","fields":{"RenderMode":"ScreenSpaceOverlay","SortingOrder":2}},
             {"type":"CanvasScaler","fields":{"UiScaleMode":"ScaleWithScreenSize","ReferenceResolution":[640,360]}}],
           "children":[
             {"name":"Slider","rect":{"anchorMin":[0,0],"anchorMax":[0,0],"pivot":[0,0],"anchoredPosition":[10,10],"sizeDelta":[100,20]},
              "components":[{"type":"Image","fields":{"Sprite":{"asset":"ui/green.png"},"Color":"#FF8080FF"}},
                            {"type":"Slider","fields":{"MaxValue":10,"Value":25}}]},
             {"name":"Star","rect":{},"components":[{"type":"Animator","fields":{"Controller":{"asset":"anim/pop.controller.json"}}},
                                                     {"type":"AudioSource","fields":{"Clip":{"asset":"sounds/tap.wav"}}}]}
          ]}
        ]
        """u8.ToArray());

        using var host = new TestHost(_root);
        host.Engine.Scenes.LoadScene("Main");
        host.Step();

        var slider = host.Engine.Find("Canvas/Slider")!;
        var img = slider.GetComponent<UIImage>()!;
        Assert.Equal(new Vector2(8, 4), img.Sprite!.Size);
        // The scene asks for 25, and the slider limits it to its MaxValue of 10.
        Assert.Equal(10f, slider.GetComponent<Slider>()!.Value);
        // The factor of 2 comes from a screen twice as large as the 640 by 360 reference
        // resolution.
        Assert.Equal(2f, host.Engine.Find("Canvas")!.GetComponent<Canvas>()!.ScaleFactor);
        // Anchor and pivot are both at the lower left, so this corner is the anchored position
        // (10, 10) times the canvas scale of 2.
        Assert.Equal(new Vector3(20, 20, 0), img.WorldCorners[0]);

        var star = host.Engine.Find("Canvas/Star")!;
        Assert.True(star.GetComponent<AudioSource>()!.IsPlaying);
        host.RunFor(0.5f, 0.05f);
        // The curve takes the scale from 0 to 1 in one second, so it is about half way. Comparing
        // to one decimal leaves room for the frame stepped before.
        Assert.Equal(0.5f, star.Transform.LocalScale.X, 1);
        Assert.Equal("pop", star.GetComponent<Animator>()!.CurrentStateName);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
