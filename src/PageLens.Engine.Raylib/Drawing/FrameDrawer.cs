/*
 * Paints one collected frame in a fixed order: background, depth-sorted world quads, an optional
 * full-screen effect over both, then the UI commands in list order. Draw drives it all, working in
 * framebuffer pixels with the origin at the top left, except while DrawWorld has the camera
 * matrices set. Raylib queues vertices and submits them later with whatever matrices and uniforms
 * are current then, so the batch is flushed around each such change. The sort buffers, the pass
 * texture and the white texture are kept between frames, and Dispose releases the two textures.
 */
using System.Numerics;
using PageLens.Engine.Raylib.Shaders;
using PageLens.Engine.Raylib.Text;
using Raylib_cs;

namespace PageLens.Engine.Raylib.Drawing;

using Color = Raylib_cs.Color;

/// <summary>
/// Draws a <see cref="FrameDrawList"/> into the open frame: background, world quads through the
/// perspective camera, the camera pass, then the UI. Needs the window's GL context.
/// </summary>
public sealed class FrameDrawer : IDisposable
{
    private readonly FontLibrary _fonts;
    private readonly ShaderLibrary _shaders;
    private readonly Texture2D _white;
    private RenderTexture2D _passTarget;
    /// <summary>
    /// Scratch for DrawWorld that only grows. _order holds indexes into the world list and gets
    /// sorted; _depth stays indexed by the quad's place in that list.
    /// </summary>
    private int[] _order = Array.Empty<int>();
    private float[] _depth = Array.Empty<float>();
    private Comparison<int>? _compare;
    /// <summary>
    /// The list the cached comparison reads, so it has to be set before each sort.
    /// </summary>
    private List<WorldQuad>? _sorting;
    private bool _disposed;

    public FrameDrawer(FontLibrary fonts, ShaderLibrary shaders)
    {
        _fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
        _shaders = shaders ?? throw new ArgumentNullException(nameof(shaders));
        // The image is only needed until its pixel has been uploaded as a texture.
        var img = RL.GenImageColor(1, 1, Color.White);
        _white = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
    }

    /// <summary>A 1×1 white texture: untextured quads sample it so every quad takes one path.</summary>
    public Texture2D White => _white;
    public FontLibrary Fonts => _fonts;
    public ShaderLibrary Shaders => _shaders;

    public void Draw(FrameDrawList list, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(list);
        ObjectDisposedException.ThrowIf(_disposed, this);
        // New characters rebuild the atlases: do it before any text of this frame is batched.
        foreach (ref readonly var cmd in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Ui))
        {
            if (cmd.Kind == UiCommandKind.Text)
            {
                _fonts.Require(cmd.Text);
            }
        }

        UsePixelSpace(width, height);
        RL.ClearBackground(list.ClearColor);
        // Mirrored sprites and the flip between our left-handed world and GL both reverse the
        // winding; nothing we draw is a closed solid, so culling only loses pictures.
        Rlgl.DisableBackfaceCulling();

        bool pass = list.CameraPass is not null;
        if (pass)
        {
            // With a camera pass, background and world go into a texture first; the UI is drawn
            // after the pass, so the effect does not touch it.
            EnsurePassTarget(width, height);
            RL.BeginTextureMode(_passTarget);
            RL.ClearBackground(list.ClearColor);
        }

        if (list.Background is { } bg)
        {
            DrawBackground(bg, width, height);
        }

        DrawWorld(list, width, height);

        if (pass)
        {
            RL.EndTextureMode();
            // Leaving texture mode puts back the library's own viewport and matrices, so pixel
            // space has to be set again.
            UsePixelSpace(width, height);
            DrawCameraPass(list.CameraPass!, width, height);
        }

        DrawUi(list);
        // Submits the remaining quads while culling is still off and before the font library is
        // told to release anything they may sample.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _fonts.ReleaseRetired();
    }

    /// <summary>
    /// Everything we draw is placed in framebuffer pixels. The library's own 2D space is in window
    /// units, which differ from pixels on high-DPI screens; set ours explicitly.
    /// </summary>
    private static void UsePixelSpace(int width, int height)
    {
        // Quads already queued belong to the old matrices and must be drawn before these change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        // Bottom is height and top is 0, so y grows downwards.
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, width, height, 0, -1, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    private void EnsurePassTarget(int width, int height)
    {
        // An Id of 0 means no target exists yet. Otherwise it is reused until the frame size
        // changes, since the pass needs one texel per framebuffer pixel.
        if (_passTarget.Id != 0 && _passTarget.Texture.Width == width && _passTarget.Texture.Height == height)
        {
            return;
        }

        if (_passTarget.Id != 0)
        {
            RL.UnloadRenderTexture(_passTarget);
        }

        _passTarget = RL.LoadRenderTexture(width, height);
        RL.SetTextureFilter(_passTarget.Texture, TextureFilter.Bilinear);
    }

    private static void DrawBackground(BackgroundLayer bg, int width, int height)
    {
        var tex = bg.Texture;
        if (tex.Id == 0 || tex.Width <= 0 || tex.Height <= 0)
        {
            return;
        }

        var src = CoverSource(tex.Width, tex.Height, width, height);
        if (bg.MirrorX)
        {
            // A negative source width makes DrawTexturePro flip the picture horizontally.
            src.Width = -src.Width;
        }

        RL.DrawTexturePro(tex, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
    }

    /// <summary>The centred part of the picture that fills the target at the picture's own aspect.</summary>
    public static Rectangle CoverSource(int texWidth, int texHeight, int width, int height)
    {
        // The larger ratio makes both sides cover the target. A 400×200 picture in a 100×100
        // target gives max(0.25, 0.5) = 0.5, so 200×200 texels are taken from x = 100, y = 0, and
        // 100 texels are cropped at each side. All four sizes must be above zero.
        float scale = MathF.Max((float)width / texWidth, (float)height / texHeight);
        float w = width / scale, h = height / scale;
        return new Rectangle((texWidth - w) * 0.5f, (texHeight - h) * 0.5f, w, h);
    }

    private void DrawWorld(FrameDrawList list, int width, int height)
    {
        int n = list.World.Count;
        if (n == 0)
        {
            return;
        }

        if (_order.Length < n)
        {
            _order = new int[n];
            _depth = new float[n];
        }
        var view = list.View;
        for (int i = 0; i < n; i++)
        {
            var q = list.World[i];
            // Without an explicit sort point the quad's centre is used, measured from the pivot:
            // pivot (0, 0) and size 2×1 give the local point (1, 0.5), which the model matrix then
            // takes to world space.
            var point = q.SortPoint ?? Vector3.Transform(new Vector3((0.5f - q.Pivot.X) * q.Size.X, (0.5f - q.Pivot.Y) * q.Size.Y, 0f), q.Model);
            _order[i] = i;
            _depth[i] = Vector3.Transform(point, view).Z;
        }
        // Transparent pictures need painter's order: sorting order first (content lying on a page is
        // one plane, where the depth of a picture's centre says nothing about what covers what), then
        // far first, then the order they were added in (a stable sort: equal quads must not swap
        // from frame to frame).
        _sorting = list.World;
        // Created once and reused, which is why it reads the fields and not this call's list.
        // Comparing b with a puts the larger view Z first, and the final index comparison supplies
        // the stability that Array.Sort itself lacks.
        _compare ??= (a, b) =>
        {
            int c = _sorting![a].Order.CompareTo(_sorting[b].Order);
            if (c != 0)
            {
                return c;
            }

            c = _depth[b].CompareTo(_depth[a]);
            return c != 0 ? c : a.CompareTo(b);
        };
        // Only the first n entries belong to this frame; the buffer may be longer after a fuller
        // one.
        Array.Sort(_order, 0, n, Comparer<int>.Create(_compare));

        // The background may still be queued and has to go out under the pixel matrices before the
        // camera's replace them.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(RaylibMatrices.ForRaylib(list.Projection));
        Rlgl.SetMatrixModelView(RaylibMatrices.ForRaylib(view));

        for (int k = 0; k < n; k++)
        {
            var q = list.World[_order[k]];
            var tex = q.Texture.Id != 0 ? q.Texture : _white;
            // The pivot is a fraction of the size and sits at the local origin: width 2 with pivot
            // 0.5 spans -1 to 1, with pivot 0 it spans 0 to 2.
            float x0 = -q.Pivot.X * q.Size.X, x1 = (1f - q.Pivot.X) * q.Size.X;
            float y0 = -q.Pivot.Y * q.Size.Y, y1 = (1f - q.Pivot.Y) * q.Size.Y;
            var bl = Vector3.Transform(new Vector3(x0, y0, 0), q.Model);
            var tl = Vector3.Transform(new Vector3(x0, y1, 0), q.Model);
            var tr = Vector3.Transform(new Vector3(x1, y1, 0), q.Model);
            var br = Vector3.Transform(new Vector3(x1, y0, 0), q.Model);
            float u0 = q.Uv.X, v0 = q.Uv.Y, u1 = q.Uv.X + q.Uv.Width, v1 = q.Uv.Y + q.Uv.Height;

            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(q.Tint.R, q.Tint.G, q.Tint.B, q.Tint.A);
            // Local y points up while v grows down the picture, so v0 goes with the top corners.
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);

        // The world quads must be submitted before the pixel matrices return, or they would be
        // projected as 2D.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    private void DrawCameraPass(DrawMaterial pass, int width, int height)
    {
        var shader = pass.Shader;
        RL.BeginShaderMode(shader.Shader);
        // Both the frame size and the material's own values are set before the quad is drawn,
        // because uniforms are read when the batch is submitted.
        shader.SetVector2(ShaderNames.ScreenSize, new Vector2(width, height));
        pass.Apply();
        // Render textures hold their rows bottom-up: a negative source height turns them round.
        var tex = _passTarget.Texture;
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, width, height),
            Vector2.Zero, 0f, Color.White);
        RL.EndShaderMode();
    }

    private void DrawUi(FrameDrawList list)
    {
        // Walks the commands by reference, without copying each struct, so the list must not be
        // changed during the loop. Later commands cover earlier ones.
        foreach (ref readonly var cmd in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Ui))
        {
            switch (cmd.Kind)
            {
                case UiCommandKind.Quad:
                    if (cmd.Material is { } material)
                    {
                        DrawMaterialQuad(cmd, material, list);
                    }
                    else
                    {
                        DrawQuad(cmd);
                    }

                    break;
                case UiCommandKind.Text:
                    DrawText(cmd, list.Time);
                    break;
                case UiCommandKind.ClipPush:
                    // Starting or ending a scissor flushes the batch, so quads queued before keep
                    // the clipping they were added under. The rectangle is truncated to whole
                    // pixels.
                    RL.BeginScissorMode((int)cmd.Rect.X, (int)cmd.Rect.Y, (int)cmd.Rect.Width, (int)cmd.Rect.Height);
                    break;
                case UiCommandKind.ClipPop:
                    RL.EndScissorMode();
                    break;
            }
        }
    }

    private void DrawQuad(in UiCommand cmd)
    {
        // White leaves the tint unchanged, so an untextured quad comes out as plain tint colour.
        var tex = cmd.Texture.Id != 0 ? cmd.Texture : _white;
        float u0 = cmd.Uv.X, v0 = cmd.Uv.Y, u1 = cmd.Uv.X + cmd.Uv.Width, v1 = cmd.Uv.Y + cmd.Uv.Height;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(cmd.Tint.R, cmd.Tint.G, cmd.Tint.B, cmd.Tint.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(cmd.TopLeft.X, cmd.TopLeft.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(cmd.BottomLeft.X, cmd.BottomLeft.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(cmd.BottomRight.X, cmd.BottomRight.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(cmd.TopRight.X, cmd.TopRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawMaterialQuad(in UiCommand cmd, DrawMaterial material, FrameDrawList list)
    {
        var shader = material.Shader;
        // Uniforms live in the program: earlier quads batched with other values must go out first.
        Rlgl.DrawRenderBatchActive();
        RL.BeginShaderMode(shader.Shader);
        // A command with a positive canvas scale brings its own origin and scale; otherwise both
        // come from the frame's list. They are never mixed.
        bool own = cmd.CanvasScale > 0;
        shader.SetVector2(ShaderNames.CanvasOrigin, own ? cmd.CanvasOriginGl : list.CanvasOriginGl);
        shader.SetFloat(ShaderNames.CanvasScale, own ? cmd.CanvasScale : list.CanvasScale);
        material.Apply();
        DrawQuad(cmd);
        // Ending shader mode submits the quad while this program and its values are still in
        // force.
        RL.EndShaderMode();
    }

    private void DrawText(in UiCommand cmd, double time)
    {
        if (cmd.PixelSize < 1f || cmd.Tint.A == 0)
        {
            return;
        }

        // Empty text still goes on when a caret is wanted, because an empty input box has to show
        // one.
        if (string.IsNullOrEmpty(cmd.Text) && !cmd.Caret)
        {
            return;
        }

        var text = cmd.Text ?? "";
        var atlas = _fonts.Get((int)MathF.Round(cmd.PixelSize));
        var lines = TextLayout.BreakLines(atlas, text, cmd.Rect.Width, cmd.Wrap);
        // A line spacing of zero or less counts as 1.
        float lineHeight = atlas.LineHeight * (cmd.LineSpacing <= 0 ? 1f : cmd.LineSpacing);
        if (lines.Count == 0)
        {
            // One empty line gives the caret a position and the vertical alignment a height to
            // work with.
            lines.Add(new TextLine(0, 0, 0));
        }

        float total = lines.Count * lineHeight;
        // Text taller than its box is not cut here: in a box at y 100 with height 50, middle
        // alignment starts 30 pixels of text at 110 and 70 pixels at 90, spilling equally above
        // and below.
        float top = cmd.VAlign switch
        {
            VerticalAlign.Middle => cmd.Rect.Y + (cmd.Rect.Height - total) * 0.5f,
            VerticalAlign.Bottom => cmd.Rect.Y + cmd.Rect.Height - total,
            _ => cmd.Rect.Y,
        };
        // Glyphs were rasterised at this exact size: whole-pixel pen positions keep them sharp.
        top = MathF.Round(top);
        var tex = atlas.Texture;
        float tw = tex.Width, th = tex.Height;

        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(cmd.Tint.R, cmd.Tint.G, cmd.Tint.B, cmd.Tint.A);
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x = cmd.HAlign switch
            {
                HorizontalAlign.Center => cmd.Rect.X + (cmd.Rect.Width - line.Width) * 0.5f,
                HorizontalAlign.Right => cmd.Rect.X + cmd.Rect.Width - line.Width,
                _ => cmd.Rect.X,
            };
            x = MathF.Round(x);
            float y = top + li * lineHeight;
            // Runes join surrogate pairs, so a character outside the basic plane is looked up once
            // as a whole.
            foreach (var rune in text.AsSpan(line.Start, line.Length).EnumerateRunes())
            {
                if (!atlas.TryGetGlyph(rune.Value, out var g))
                {
                    // A character without a glyph is skipped and takes no width.
                    continue;
                }

                var s = g.Source;
                // A space draws nothing but still moves the pen by its advance.
                if (rune.Value != ' ')
                {
                    float gx = x + g.OffsetX, gy = y + g.OffsetY;
                    float u0 = s.X / tw, v0 = s.Y / th, u1 = (s.X + s.Width) / tw, v1 = (s.Y + s.Height) / th;
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(gx, gy);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(gx, gy + s.Height);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(gx + s.Width, gy + s.Height);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(gx + s.Width, gy);
                }
                x += g.Advance;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        // Half a second on, half off, like every text box the reader has seen.
        if (cmd.Caret && time % 1.0 < 0.5)
        {
            var last = lines[^1];
            // Finds the right end of the last line. Centred in a box at x 0 and 200 wide, an
            // 80-pixel line runs from 60 to 140, and (200 + 80) / 2 = 140.
            float cx = cmd.HAlign switch
            {
                HorizontalAlign.Center => cmd.Rect.X + (cmd.Rect.Width + last.Width) * 0.5f,
                HorizontalAlign.Right => cmd.Rect.X + cmd.Rect.Width,
                _ => cmd.Rect.X + last.Width,
            };
            float cy = top + (lines.Count - 1) * lineHeight;
            // The caret thickens with the text, 2 pixels at size 28, and never gets thinner than
            // 1.
            float w = MathF.Max(1f, MathF.Round(atlas.PixelSize / 14f));
            DrawQuad(UiCommand.Quad(new Rectangle(MathF.Round(cx) + 1, cy, w, MathF.Round(atlas.PixelSize * 1.25f)), _white, cmd.Tint));
        }
    }

    public void Dispose()
    {
        // Repeated calls do nothing, so the textures are unloaded only once. The font and shader
        // libraries were handed in and are not disposed here.
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_passTarget.Id != 0)
        {
            RL.UnloadRenderTexture(_passTarget);
        }

        RL.UnloadTexture(_white);
    }
}
