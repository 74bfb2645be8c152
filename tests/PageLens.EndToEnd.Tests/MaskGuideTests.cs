/*
 * Runs the app on a scene assembled by the test, then judges it by two screenshots and its log.
 * Assets copies the shipped assets into the temporary folder and adds two materials and a scene
 * there, so the build output stays untouched. The script takes one shot early and one after the
 * hole has had time to shrink, then clicks a covered button before the uncovered one. Each button
 * links to a different scene, which lets the log tell which click got through. Pixels are read
 * only after the exit code has been checked.
 */
using System.Text.Json.Nodes;
using PageLens.Engine.Media;

namespace PageLens.EndToEnd.Tests;

/// <summary>
/// A mask guide in the real window: the guide component opens a round hole wide and shrinks it onto a button; the
/// picture shows the button bright inside the hole and the rest darkened, and only a tap in the hole gets through.
/// </summary>
public sealed class MaskGuideTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pagelens-e2e-mask-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Creates the subfolders before copying, because File.Copy does not create missing
    /// directories.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }

    /// <summary>
    /// Parses fresh JSON on each call, since a JsonNode can have only one parent. In the $$ string,
    /// double braces insert values and single braces are plain JSON. The colour and scene must
    /// differ between buttons, as the pixel and log checks depend on them.
    /// </summary>
    private static JsonObject Button(string name, int x, int y, string colour, string scene) => JsonNode.Parse($$"""
        { "name": "{{name}}", "rect": { "anchoredPosition": [{{x}}, {{y}}], "sizeDelta": [200, 100] },
          "components": [ { "type": "Image", "fields": { "Color": "{{colour}}" } },
                          { "type": "Button", "fields": { "TargetGraphic": { "ref": "." } } },
                          { "type": "SceneLink", "fields": { "Scene": "{{scene}}" } } ] }
        """)!.AsObject();

    /// <summary>
    /// Must run before the app starts, which it does as an argument of RunAsync. The scene is
    /// written into the "scenes" folder that comes with the copied assets.
    /// </summary>
    private string Assets()
    {
        var assets = Path.Combine(_dir, "assets");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        File.WriteAllText(Path.Combine(assets, "circle.mat.json"), """{ "name": "circle", "shader": "UI/CircleMask" }""");
        File.WriteAllText(Path.Combine(assets, "rect.mat.json"), """{ "name": "rect", "shader": "UI/RectMask" }""");
        var mask = JsonNode.Parse("""
            { "name": "GuideMask", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "components": [
                { "type": "Image", "fields": { "Color": "#000000C0" } },
                { "type": "CircleGuide", "fields": { "radius": 10 } },
                { "type": "RectGuide" },
                { "type": "GuideController", "fields": { "circleMat": { "asset": "circle.mat.json" }, "rectMat": { "asset": "rect.mat.json" } } },
                { "type": "ImageTest", "fields": { "game": { "ref": "Canvas/Target" } } } ] }
            """)!;
        // The white camera background makes darkening measurable, and the mask comes last among
        // the children so that it covers both buttons. With the scaler's reference at 1280 by 720,
        // the same as the window, one canvas unit is one pixel.
        var scene = new JsonObject
        {
            ["objects"] = new JsonArray(
                JsonNode.Parse("""{ "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera", "fields": { "BackgroundColor": "#FFFFFFFF" } } ] }"""),
                new JsonObject
                {
                    ["name"] = "Canvas",
                    ["rect"] = new JsonObject(),
                    ["components"] = JsonNode.Parse("""[ { "type": "Canvas" }, { "type": "CanvasScaler", "fields": { "UiScaleMode": "ScaleWithScreenSize", "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 0.5 } } ]"""),
                    ["children"] = new JsonArray(Button("Target", 300, -200, "#FF8A3DFF", "longding"), Button("Other", -300, 200, "#6EB052FF", "Report"), mask),
                }),
        };
        File.WriteAllText(Path.Combine(assets, "scenes", "MaskGuide.scene.json"), scene.ToJsonString());
        return assets;
    }

    [Fact]
    public async Task The_hole_closes_onto_the_button_and_only_a_tap_inside_it_gets_through()
    {
        // "Other" is clicked first, while the mask is still up; clicking "Target" first would
        // leave the scene before the blocked tap could be tried.
        var script = Path.Combine(_dir, "run.json");
        File.WriteAllText(script, """
            { "screenshots": "shots", "steps": [
              { "waitFor": "Canvas/GuideMask", "seconds": 60 },
              { "frames": 5 },
              { "screenshot": "opening.png" },
              { "frames": 90 },
              { "screenshot": "closed.png" },
              { "click": "Canvas/Other" },
              { "frames": 20 },
              { "click": "Canvas/Target" },
              { "waitGone": "Canvas/GuideMask", "seconds": 10 },
              { "quit": true } ] }
            """);
        var result = await AppProcess.RunAsync(TimeSpan.FromMinutes(3), _dir,
            "--assets", Assets(), "--scene", "MaskGuide", "--script", script, "--data-dir", Path.Combine(_dir, "data"),
            "--width", "1280", "--height", "720", "--no-sound");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");

        var opening = Image.DecodePng(File.ReadAllBytes(Path.Combine(_dir, "shots", "opening.png")));
        var closed = Image.DecodePng(File.ReadAllBytes(Path.Combine(_dir, "shots", "closed.png")));
        // Window pixels from the top-left: the target's centre is (940, 560), the other button's (340, 160).
        var target = closed.GetPixel32(940, 560);
        // The limits sit close to the button's own #FF8A3D, which is 255, 138, 61, so even slight
        // darkening fails.
        Assert.True(target.R > 240 && target.G > 120 && target.B < 90, $"the button shows through the hole: {target}");
        var other = closed.GetPixel32(340, 160);
        // The mask's alpha C0 is 192 of 255, so plain blending leaves about a quarter: the
        // button's green of 176 drops to about 43.
        Assert.True(other.G < 80, $"the other button is under the mask: {other}");
        // The button is 200 wide, so 160 right of its centre is 60 pixels past its edge. White
        // under the mask comes to about 63 here, while the same point in the opening shot must
        // still be bright.
        var beside = closed.GetPixel32(940 + 160, 560);
        Assert.True(beside.R < 90, $"the hole has closed to the button's size: {beside}");
        var wideOpen = opening.GetPixel32(940 + 160, 560);
        Assert.True(wideOpen.R > 200, $"the hole opens wide: {wideOpen}");

        Assert.DoesNotContain("Scene 'Report' loaded", result.Output, StringComparison.Ordinal);
        Assert.Contains("Scene 'longding' loaded", result.Output, StringComparison.Ordinal);
    }
}
