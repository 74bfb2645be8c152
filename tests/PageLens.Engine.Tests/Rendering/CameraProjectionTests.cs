/*
 * Checks that the camera maps between world points and screen pixels consistently, with and
 * without CameraIntrinsics. Pinhole computes the expected pixel independently of the engine, and
 * Intrinsics attaches the component to the camera under test. The tests project a point, send a
 * ray back through the resulting pixel and require it to hit the same point, and also compare with
 * the matrix used for drawing.
 */
using System.Numerics;
using PageLens.Engine.Rendering;
using PageLens.Engine.Tests.UI;

namespace PageLens.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    /// <summary>
    /// Where a pinhole camera puts a camera-space point once its picture is scaled to cover the
    /// window and centred: engine screen pixels, origin bottom-left.
    /// </summary>
    internal static Vector2 Pinhole(Vector3 p, float fx, float fy, float cx, float cy, float iw, float ih, float w, float h)
    {
        // The larger ratio makes the picture cover the window, and the surplus is cut equally on
        // both sides. A 640 by 480 picture in 1280 by 720 is scaled by 2 to 1280 by 960, so 120
        // pixels go at the top and at the bottom.
        float s = MathF.Max(w / iw, h / ih);
        float ox = (iw * s - w) / 2f, oy = (ih * s - h) / 2f;
        float u = s * (fx * p.X / p.Z + cx) - ox;
        float v = s * (cy - fy * p.Y / p.Z) - oy;   // image rows run down
        // For the second case below, u = 2 * (500 * 0.5 / 4 + 320) = 765 and v = 2 * (240 - 500 *
        // 0.3 / 4) - 120 = 285. Measured from the bottom that is 720 - 285 = 435.
        return new Vector2(u, h - v);
    }

    /// <summary>
    /// Returns the added component so that a test can switch it off again.
    /// </summary>
    internal static CameraIntrinsics Intrinsics(Camera camera, float fx, float fy, float cx, float cy, float iw, float ih)
    {
        var k = camera.SceneObject.AddComponent<CameraIntrinsics>();
        (k.Fx, k.Fy, k.Cx, k.Cy, k.ImageWidth, k.ImageHeight) = (fx, fy, cx, cy, iw, ih);
        return k;
    }

    [Theory]
    // window     camera picture  fx    fy    cx   cy     camera-space point
    [InlineData(1280, 720, 1280, 720, 1000, 1000, 640, 360, 0f, 0f, 4f)]          // same shape, no crop
    [InlineData(1280, 720, 640, 480, 500, 500, 320, 240, 0.5f, 0.3f, 4f)]         // 4:3 in 16:9: top and bottom cut
    [InlineData(1280, 720, 640, 480, 520, 510, 300, 260, -1.2f, -0.6f, 3f)]       // off-centre principal point, fx ≠ fy
    [InlineData(1280, 720, 1920, 1440, 1500, 1500, 960, 720, 1f, 0.5f, 6f)]       // larger picture scaled down
    [InlineData(800, 600, 1280, 720, 900, 900, 660, 350, -0.4f, 0.2f, 2f)]        // 16:9 in 4:3: sides cut
    public void With_intrinsics_screen_points_and_rays_follow_the_cropped_camera_picture(
        int w, int h, float iw, float ih, float fx, float fy, float cx, float cy, float x, float y, float z)
    {
        using var world = new UiWorld(w, h);
        var camera = world.Camera;
        camera.Transform.Position = new Vector3(0.3f, -0.2f, -1f);
        Intrinsics(camera, fx, fy, cx, cy, iw, ih);
        // The camera is moved but not turned, so the camera-space offset can simply be added to
        // its position.
        var p = camera.Transform.Position + new Vector3(x, y, z);

        var s = camera.WorldToScreenPoint(p);
        var expected = Pinhole(new Vector3(x, y, z), fx, fy, cx, cy, iw, ih, w, h);
        Assert.True(Vector2.Distance(expected, new Vector2(s.X, s.Y)) < 0.05f, $"{new Vector2(s.X, s.Y)} should be {expected}");
        // The third component of a screen point is the depth along the view direction, not the
        // distance to the camera.
        Assert.Equal(z, s.Z, 4);

        var ray = camera.ScreenPointToRay(expected);
        // A ray fixes a direction only, so it is cut with the plane through p that faces the
        // camera to get a point to compare.
        var d = ray.IntersectPlane(p, Vector3.UnitZ)!.Value;
        Assert.True(Vector3.Distance(p, ray.GetPoint(d)) < 1e-3f, $"ray misses {p} by {Vector3.Distance(p, ray.GetPoint(d))}");
        // Rays begin on the near plane and not at the camera's position.
        Assert.Equal(camera.NearClipPlane, ray.Origin.Z - camera.Transform.Position.Z, 3);
    }

    public static TheoryData<string> Modes => ["field of view", "intrinsics", "orthographic", "intrinsics switched off"];

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_kind_of_projection_round_trips_through_a_turned_camera(string mode)
    {
        using var world = new UiWorld();
        var camera = world.Camera;
        camera.Transform.Position = new Vector3(1, 2, -6);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 0.1f);
        if (mode == "orthographic")
        {
            camera.Orthographic = true;
        }

        if (mode.StartsWith("intrinsics"))
        {
            // Both names starting with "intrinsics" add the component; in the switched-off mode it
            // is present but disabled, and the camera must ignore it.
            Intrinsics(camera, 700, 700, 300, 250, 640, 480).Enabled = mode == "intrinsics";
        }

        // The offset is turned along with the camera, so the point keeps the camera-space depth of
        // 5 that is expected below.
        var p = camera.Transform.Position + Vector3.Transform(new Vector3(0.7f, -0.4f, 5f), camera.Transform.Rotation);

        var s = camera.WorldToScreenPoint(p);
        Assert.Equal(5f, s.Z, 3);
        var ray = camera.ScreenPointToRay(new Vector2(s.X, s.Y));
        var d = ray.IntersectPlane(p, camera.Transform.Forward)!.Value;
        Assert.True(Vector3.Distance(p, ray.GetPoint(d)) < 1e-3f);
        Assert.True(Vector3.Distance(p, camera.ScreenToWorldPoint(new Vector2(s.X, s.Y), s.Z)) < 1e-3f);
        // The matrix the window draws with puts the point on the same pixel.
        var clip = Vector4.Transform(new Vector4(p, 1f), camera.ViewProjection(1280, 720));
        // Dividing by W gives -1 to 1, and adding 1 and multiplying by half the window size gives
        // pixels. Y needs no flip because both systems count upwards.
        Assert.True(Vector2.Distance(new Vector2(s.X, s.Y), new Vector2((clip.X / clip.W + 1f) * 640f, (clip.Y / clip.W + 1f) * 360f)) < 0.01f);
    }

    [Fact]
    public void Switching_the_intrinsics_off_falls_back_to_the_field_of_view()
    {
        using var world = new UiWorld();
        var camera = world.Camera;
        var p = new Vector3(1f, 0.5f, 0f);
        var byFov = camera.WorldToScreenPoint(p);
        var k = Intrinsics(camera, 500, 500, 320, 240, 640, 480);
        // A difference of more than 20 shows that the intrinsics really changed the projection;
        // without it, the comparison after switching them off would prove nothing.
        Assert.True(Vector3.Distance(byFov, camera.WorldToScreenPoint(p)) > 20f);
        k.Enabled = false;
        Assert.True(Vector3.Distance(byFov, camera.WorldToScreenPoint(p)) < 1e-3f);
    }
}
