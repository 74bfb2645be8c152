/*
 * Checks what a renderer hands back: pixels read from the screen, camera projection in both
 * directions, and the materials of full-screen passes. The tests build a small UiWorld, and the
 * pixel test steps its host once so that a frame exists to read. Grabber and Scan are helper
 * behaviours that the tests attach to scene objects, because routines and camera passes are
 * reached through components.
 */
using System.Collections;
using System.Numerics;
using PageLens.Engine.Media;
using PageLens.Engine.Rendering;
using PageLens.Engine.Tests.UI;

namespace PageLens.Engine.Tests.Rendering;

public class ReadBackTests
{
    private sealed class Grabber : Behaviour
    {
        /// <summary>
        /// Null until the routine has resumed at the end of a frame, so read it only after a host
        /// step.
        /// </summary>
        public Image? Shot { get; private set; }

        protected override void OnStart() => StartRoutine(Grab());

        private IEnumerator Grab()
        {
            yield return Wait.EndOfFrame;
            Shot = ScreenCapture.ReadScreen(Engine, mipmaps: true);
        }
    }

    [Fact]
    public void End_of_frame_read_back_is_rgb_top_row_first_with_mipmaps_and_encodes_to_png()
    {
        using var w = new UiWorld(64, 32);
        w.Camera.BackgroundColor = Color.Black;
        // UI y runs upwards, so y 16 to 32 is the upper half. In the image row 0 is the top, which
        // makes row 2 red and row 30 black.
        var top = w.Box("top", new Vector2(0, 16), new Vector2(64, 16));
        top.Color = Color.Red;
        var g = w.Engine.CreateObject("grab").AddComponent<Grabber>();
        w.Host.Step();

        var shot = g.Shot!;
        Assert.Equal((64, 32, PixelFormat.Rgb8), (shot.Width, shot.Height, shot.Format));
        Assert.Equal((byte)255, shot.GetPixel32(10, 2).R);
        Assert.Equal((byte)0, shot.GetPixel32(10, 30).R);
        // The base picture is not counted: 32x16, 16x8, 8x4, 4x2, 2x1 and 1x1 make six.
        Assert.Equal(6, shot.Mipmaps.Count);

        var back = Image.DecodePng(shot.EncodeToPng());
        Assert.Equal(shot.GetPixel32(10, 2), back.GetPixel32(10, 2));
    }

    [Fact]
    public void Camera_rays_and_projection_agree()
    {
        using var w = new UiWorld();
        var p = new Vector3(2, -1, 5);
        var s = w.Camera.WorldToScreenPoint(p);
        var ray = w.Camera.ScreenPointToRay(new Vector2(s.X, s.Y));
        // The plane lies at z = 5, the depth of p, so the ray has to cross it at p itself.
        var d = ray.IntersectPlane(new Vector3(0, 0, 5), Vector3.UnitZ)!.Value;
        Assert.True(Vector3.Distance(p, ray.GetPoint(d)) < 1e-3f);
        Assert.True(Vector3.Distance(p, w.Camera.ScreenToWorldPoint(new Vector2(s.X, s.Y), s.Z)) < 1e-3f);
    }

    private sealed class Scan : Behaviour, IFullScreenPass
    {
        public Material? PassMaterial { get; set; } = new(Shader.Find("AR/Scan"));
    }

    [Fact]
    public void Material_parameters_and_full_screen_passes_are_readable_by_a_renderer()
    {
        using var w = new UiWorld();
        var scan = w.Camera.SceneObject.AddComponent<Scan>();
        scan.PassMaterial!.SetFloat("Range1", 0.3f);
        scan.PassMaterial.SetColor("edgeColor", Color.Green);
        scan.PassMaterial.SetVector("_Center", new Vector4(1, 2, 0, 0));
        Assert.Equal([scan.PassMaterial], w.Camera.FullScreenPasses);
        // A disabled behaviour drops out of the camera's list although it still holds its
        // material.
        scan.Enabled = false;
        Assert.Empty(w.Camera.FullScreenPasses);

        var m = Material.Parse("""{"shader":"UI/Circle","floats":{"_Slider":12},"colors":{"_Color":[1,0,0]},"vectors":{"_Center":[1,2,3,4]}}""", null);
        Assert.Equal("UI/Circle", m.Shader.Name);
        Assert.Equal(12f, m.GetFloat("_Slider"));
        Assert.Equal(Color.Red, m.Color);
        var copy = new Material(m);
        // Changing the copy must leave the source at 12, so the two may not share one parameter
        // table.
        copy.SetFloat("_Slider", 1);
        Assert.Equal(12f, m.GetFloat("_Slider"));
        Assert.Throws<InvalidDataException>(() => Material.Parse("""{"floats":{"a":"x"}}""", null));
    }
}
