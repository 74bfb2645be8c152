/*
 * Checks the calculations behind the drawing without rendering a frame: camera projections, the
 * crop that lets a picture cover the window, the matrix layout raylib expects and the display
 * check. Expected values are worked out by hand, and the covered projection is also compared with
 * FrameDrawer.CoverSource, so the two must change together.
 */
using System.Numerics;
using PageLens.Engine.Raylib.Drawing;
using PageLens.Engine.Raylib.Platform;
using Raylib_cs;
using ProjectionMatrices = PageLens.Engine.Rendering.ProjectionMatrices;

namespace PageLens.Engine.Raylib.Tests;

public class MathAndFormatTests
{
    [Theory]
    // point (camera space)   expected pixel: u = fx X/Z + cx, v = cy - fy Y/Z
    [InlineData(0f, 0f, 1f, 330f, 170f)]
    [InlineData(0.1f, 0f, 1f, 380f, 170f)]
    [InlineData(0f, 0.1f, 2f, 330f, 145f)]
    [InlineData(-0.2f, -0.1f, 0.5f, 130f, 270f)]
    public void Intrinsics_projection_lands_where_the_pinhole_model_says(float x, float y, float z, float u, float v)
    {
        // Tracing the third row: v = 170 - 500 * 0.1 / 2 = 145, so y up in space is a smaller row
        // in the image.
        var p = ProjectionMatrices.FromIntrinsics(500f, 500f, 330f, 170f, 640f, 360f);
        Assert.True(ProjectionMatrices.ToPixels(p, new Vector3(x, y, z), 640f, 360f, out var px));
        Assert.Equal(u, px.X, 2);
        Assert.Equal(v, px.Y, 2);
    }

    [Fact]
    public void Covered_intrinsics_follow_the_cropped_background()
    {
        // A 640×480 camera picture covering a 1280×720 window: scaled ×2, 120 px cut top and bottom.
        var p = ProjectionMatrices.FromCoveredIntrinsics(500f, 500f, 320f, 240f, 640f, 480f, 1280f, 720f);
        var point = new Vector3(0.1f, 0.05f, 1f);   // image pixel (370, 215)
        Assert.True(ProjectionMatrices.ToPixels(p, point, 1280f, 720f, out var px));
        var crop = FrameDrawer.CoverSource(640, 480, 1280, 720);
        // CoverSource cuts 60 picture rows off the top, so the point lands at (370 * 2, (215 - 60)
        // * 2) = (740, 310).
        Assert.Equal((370f - crop.X) * 2f, px.X, 2);
        Assert.Equal((215f - crop.Y) * 2f, px.Y, 2);
    }

    [Fact]
    public void Points_behind_the_camera_do_not_project()
    {
        var p = ProjectionMatrices.FromIntrinsics(500f, 500f, 320f, 180f, 640f, 360f);
        Assert.False(ProjectionMatrices.ToPixels(p, new Vector3(0, 0, -1f), 640f, 360f, out _));
    }

    [Fact]
    public void Depth_maps_near_and_far_to_the_gl_range()
    {
        var p = ProjectionMatrices.FromFieldOfView(60f, 16f / 9f, 0.1f, 10f);
        // The depth is only comparable after dividing by W, and near must give -1, not the 0 that
        // System.Numerics projections use.
        var near = Vector4.Transform(new Vector4(0, 0, 0.1f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 10f, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
        // 60° vertical: a point at the top edge of the view.
        Assert.True(ProjectionMatrices.ToPixels(p, new Vector3(0, MathF.Tan(MathF.PI / 6), 1f), 1600f, 900f, out var top));
        Assert.Equal(0f, top.Y, 2);
    }

    [Fact]
    public void Raylib_matrices_are_the_transpose_of_ours()
    {
        var ours = Matrix4x4.CreateTranslation(1, 2, 3);
        var theirs = Raymath.MatrixTranslate(1, 2, 3);
        // System.Numerics keeps the translation in the bottom row (M41) and raylib in the last
        // column (M14), so passing a matrix on without this step would lose the position.
        Assert.Equal(theirs, RaylibMatrices.ForRaylib(ours));
        Assert.Equal(1f, theirs.M14);
        Assert.Equal(1f, ours.M41);
    }

    [Theory]
    [InlineData(1920, 1080, 1280, 720, 0f, 0f, 1920f, 1080f)]   // same aspect: all of it
    [InlineData(640, 480, 1280, 720, 0f, 60f, 640f, 360f)]      // 4:3 into 16:9: crop top and bottom
    [InlineData(1000, 500, 500, 500, 250f, 0f, 500f, 500f)]     // wide into square: crop the sides
    public void Background_fills_the_window_without_stretching(int tw, int th, int w, int h, float x, float y, float sw, float sh)
    {
        // The larger of the two scales wins: for 640×480 into 1280×720 that is max(2, 1.5) = 2, so
        // 360 of 480 rows fit and (480 - 360) / 2 = 60 is cut above.
        var src = FrameDrawer.CoverSource(tw, th, w, h);
        Assert.Equal(new Rectangle(x, y, sw, sh), src);
        Assert.Equal((float)w / h, src.Width / src.Height, 3);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("  ", false)]
    [InlineData(":99", true)]
    public void Display_check_reads_the_environment(string? display, bool expected)
    {
        // The lookup is passed in, so the result does not depend on the machine's real
        // environment.
        Assert.Equal(expected, DisplayCheck.HasDisplay(name => name == "DISPLAY" ? display : null));
    }
}
