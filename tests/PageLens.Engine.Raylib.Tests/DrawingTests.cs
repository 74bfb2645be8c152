/*
 * Draws small frames into the test window and checks single pixels of the result, so the expected
 * values rest on raylib's named colours and on positions worked out by hand. A test fills a
 * FrameDrawList from NewList with UI commands, world quads or a camera pass, hands it to
 * gl.Render, and reads the returned bytes through WindowFixture.Pixel, where row 0 is the top. The
 * fixture's shaders, fonts and drawer are shared, so glyphs one test loads can still be there for
 * the next. Two tests query the font atlas and the shader table without drawing.
 */
using System.Numerics;
using PageLens.Engine.Raylib.Drawing;
using PageLens.Engine.Raylib.Shaders;
using Raylib_cs;
using ProjectionMatrices = PageLens.Engine.Rendering.ProjectionMatrices;

namespace PageLens.Engine.Raylib.Tests;

using Color = Raylib_cs.Color;

[Collection("window")]
public class DrawingTests(WindowFixture gl)
{
    /// <summary>
    /// Three different, non-zero channels let a test notice both a swapped channel and a mask that
    /// darkens what lies below.
    /// </summary>
    private static readonly Color Clear = new(10, 20, 30, 255);

    private FrameDrawList NewList() => new() { ClearColor = Clear };

    private static bool IsClear((byte R, byte G, byte B) p) => p == (Clear.R, Clear.G, Clear.B);

    [Fact]
    public void Read_back_is_top_row_first()
    {
        var list = NewList();
        // Raylib's Red is (230, 41, 55), and the strip covers rows 0 to 9 only; an image read
        // bottom row first would swap the two results below.
        list.Ui.Add(UiCommand.Quad(new Rectangle(0, 0, WindowFixture.Width, 10), gl.Drawer.White, Color.Red));
        var rgb = gl.Render(list);
        Assert.Equal((230, 41, 55), WindowFixture.Pixel(rgb, 5, 0));
        Assert.True(IsClear(WindowFixture.Pixel(rgb, 5, WindowFixture.Height - 1)));
    }

    [Theory]
    [InlineData(ShaderNames.MaskCircle)]
    [InlineData(ShaderNames.MaskRect)]
    public void Mask_is_dark_around_a_clear_hole(string shaderName)
    {
        // Canvas local origin at the window centre, 2 px per canvas unit; hole at (40, 20) canvas units.
        var list = NewList();
        list.CanvasOriginGl = new Vector2(WindowFixture.Width / 2f, WindowFixture.Height / 2f);
        list.CanvasScale = 2f;
        var material = new DrawMaterial(gl.Shaders.Get(shaderName))
            .Set("_Center", new Vector4(40, 20, 0, 0))
            .Set("_Slider", 30f)
            .Set("_SliderX", 30f)
            .Set("_SliderY", 15f);
        // Black at alpha 200 leaves about 55/255 of what lies below, which would take the clear
        // colour from (10, 20, 30) to roughly (2, 4, 6).
        list.Ui.Add(UiCommand.Quad(new Rectangle(0, 0, WindowFixture.Width, WindowFixture.Height), gl.Drawer.White,
            new Color(0, 0, 0, 200), material));
        var rgb = gl.Render(list);

        // Canvas (40, 20) is framebuffer (320 + 80, 180 - 40) counted from the top.
        Assert.True(IsClear(WindowFixture.Pixel(rgb, 400, 140)), "hole centre shows what is below");
        // 50 px is 25 canvas units at scale 2, inside the slider value of 30.
        Assert.True(IsClear(WindowFixture.Pixel(rgb, 400 + 50, 140)), "inside the hole along x");
        var dark = WindowFixture.Pixel(rgb, 20, 20);
        Assert.True(dark.R < Clear.R && dark.B < Clear.B, $"mask darkens elsewhere, got {dark}");
        // 70 px is 35 canvas units, beyond both the circle's 30 and the rectangle's 15, so one
        // probe serves both shaders.
        Assert.False(IsClear(WindowFixture.Pixel(rgb, 400, 140 + 70)), "just outside the hole vertically");
    }

    [Fact]
    public void Scan_sweep_draws_its_edge_where_Range1_says()
    {
        var list = NewList();
        list.CameraPass = new DrawMaterial(gl.Shaders.Get(ShaderNames.ScanSweep))
            .Set("Range1", 0.5f)
            .Set("edgeColor", new Vector4(0, 1, 0, 1));
        var rgb = gl.Render(list);
        // Range1 of 0.5 puts the edge at half the height, row 180 of 360.
        var line = WindowFixture.Pixel(rgb, 100, WindowFixture.Height / 2);
        Assert.True(line.G > 200 && line.R < 60, $"sweep line is the edge colour, got {line}");
        Assert.True(IsClear(WindowFixture.Pixel(rgb, 100, WindowFixture.Height - 5)), "not yet swept below");
    }

    [Fact]
    public void World_quad_appears_where_the_camera_intrinsics_put_it()
    {
        var list = NewList();
        list.Projection = ProjectionMatrices.FromIntrinsics(500f, 500f, 320f, 180f, WindowFixture.Width, WindowFixture.Height);
        list.View = Matrix4x4.Identity;
        // 0.2 m square one metre ahead, shifted 0.2 m right: pixels 320 + 100 ± 50.
        list.World.Add(new WorldQuad
        {
            Model = Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateTranslation(0.2f, 0f, 1f),
            Size = new Vector2(0.2f, 0.2f), Pivot = new Vector2(0.5f, 0.5f),
            Uv = new Rectangle(0, 0, 1, 1), Tint = Color.Yellow,
        });
        var rgb = gl.Render(list);
        // The rotation comes before the translation in row-vector order, so the square turns about
        // its own centre and stays at x = 500 * 0.2 / 1 + 320 = 420.
        Assert.Equal((253, 249, 0), WindowFixture.Pixel(rgb, 420, 180));
        Assert.True(IsClear(WindowFixture.Pixel(rgb, 320, 180)));
        // 80 px above the centre is clear at any angle, since a corner of a 100 px square reaches
        // only about 71 px.
        Assert.True(IsClear(WindowFixture.Pixel(rgb, 420, 100)));
    }

    [Fact]
    public void Far_world_quads_are_painted_first()
    {
        var list = NewList();
        list.Projection = ProjectionMatrices.FromIntrinsics(500f, 500f, 320f, 180f, WindowFixture.Width, WindowFixture.Height);
        // The side grows with z, so each square covers 500 * 0.1 = 50 px on screen and only the
        // paint order decides which colour shows.
        WorldQuad Square(float z, Color c) => new()
        {
            Model = Matrix4x4.CreateTranslation(0, 0, z), Size = new Vector2(0.1f * z, 0.1f * z),
            Pivot = new Vector2(0.5f, 0.5f), Uv = new Rectangle(0, 0, 1, 1), Tint = c,
        };
        // Added near first: without sorting the far one would cover it.
        list.World.Add(Square(1f, Color.Red));
        list.World.Add(Square(3f, Color.Blue));
        var rgb = gl.Render(list);
        Assert.Equal((230, 41, 55), WindowFixture.Pixel(rgb, 320, 180));
    }

    [Fact]
    public void Chinese_and_Latin_glyphs_share_one_atlas()
    {
        // Require comes before Get so that the atlas fetched for size 32 already holds these
        // characters.
        gl.Fonts.Require("小熊读绘本 100%");
        var atlas = gl.Fonts.Get(32);
        foreach (var c in "小熊读绘本100%")
        {
            Assert.True(atlas.Contains(c), $"glyph {c} missing");
        }

        Assert.Empty(atlas.Missing);
        Assert.Equal(32, atlas.PixelSize);
        // Chinese is full width, Latin digits are not.
        Assert.True(atlas.TryGetGlyph('熊', out var cjk));
        Assert.True(atlas.TryGetGlyph('1', out var digit));
        Assert.True(cjk.Advance > digit.Advance * 1.5f);
    }

    [Fact]
    public void Text_is_drawn_inside_its_rectangle()
    {
        var list = NewList();
        list.Ui.Add(UiCommand.Label(new Rectangle(100, 100, 300, 60), "你好 42%", 40, Color.White,
            HorizontalAlign.Center, VerticalAlign.Middle));
        var rgb = gl.Render(list);
        int lit = 0, outside = 0;
        for (int y = 0; y < WindowFixture.Height; y++)
        {
            for (int x = 0; x < WindowFixture.Width; x++)
        {
            var p = WindowFixture.Pixel(rgb, x, y);
            // The clear colour has red 10 and the text 255, so 128 counts glyph edge pixels that
            // are about half covered or more.
            if (p.R < 128)
                {
                    continue;
                }

                if (x >= 100 && x < 400 && y >= 100 && y < 160)
                {
                    lit++;
                }
                else
                {
                    outside++;
                }
            }
        }

        Assert.True(lit > 400, $"glyph pixels drawn: {lit}");
        Assert.Equal(0, outside);
    }

    [Fact]
    public void New_characters_later_in_a_frame_do_not_blank_earlier_text()
    {
        var list = NewList();
        list.Ui.Add(UiCommand.Label(new Rectangle(0, 0, 320, 60), "小熊", 40, Color.White));
        // Characters no other test uses force an atlas rebuild within this frame.
        list.Ui.Add(UiCommand.Label(new Rectangle(320, 0, 320, 60), "龘鑫骉", 40, Color.White));
        var rgb = gl.Render(list);
        int lit = 0;
        // Only the left 320 columns are read, so the second label cannot make up for a blank first
        // one.
        for (int y = 0; y < 60; y++)
        {
            for (int x = 0; x < 320; x++)
            {
                if (WindowFixture.Pixel(rgb, x, y).R > 200)
                {
                    lit++;
                }
            }
        }

        Assert.True(lit > 100, $"first label still drawn: {lit} white pixels");
    }

    [Fact]
    public void Unknown_shader_names_fall_back_to_the_default()
    {
        // A failed lookup still hands back a usable shader: the out value is the default one, not
        // null.
        Assert.False(gl.Shaders.TryGet("No/Such", out var s));
        Assert.Same(gl.Shaders.Default, s);
        Assert.True(gl.Shaders.TryGet("pagelens/maskcircle", out _));
    }
}
