/*
 * Compares the cost of drawing the same content at three levels, from direct graphics calls to a
 * full engine step. Setup opens the window, makes the textures, and draws models, rectangles and
 * labels from a fixed random seed. BuildList and BuildScene then turn those same arrays into a
 * draw list and into scene objects, so a change to the content must reach PlainRaylib and both
 * builders or the ratios lose their meaning. All three variants share one window, so each has to
 * leave the graphics state fit for the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using PageLens.Engine;
using PageLens.Engine.Media;
using PageLens.Engine.Raylib.Drawing;
using PageLens.Engine.Raylib.Platform;
using PageLens.Engine.Raylib.Scenes;
using PageLens.Engine.Raylib.Text;
using PageLens.Engine.Rendering;
using PageLens.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineColor = PageLens.Engine.Color;
using EngineImage = PageLens.Engine.Media.Image;
using PixelFormat = PageLens.Engine.Media.PixelFormat;
using RL = Raylib_cs.Raylib;
using UiImage = PageLens.Engine.UI.Image;
using UiText = PageLens.Engine.UI.Text;

namespace PageLens.Benchmarks.Rendering;

/// <summary>
/// One 1280×720 frame: a camera-sized background, 500 world quads and 200 UI elements (150
/// pictures, 50 texts), as plain raylib calls (the baseline), through our draw list, and as an
/// engine scene stepped and drawn by the window renderer. Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    /// <summary>
    /// Pictures and texts share _rects: indexes 0 to 149 are pictures and 150 to 199 are texts.
    /// </summary>
    private const int W = 1280, H = 720, Quads = 500, Pictures = 150, Texts = 50;

    private RaylibWindow _window = null!;
    private RaylibRenderer _renderer = null!;
    private FontLibrary _fonts = null!;
    private FrameDrawer _drawer = null!;
    private EngineHost _engine = null!;
    private string _data = "";
    /// <summary>
    /// Filled once in Setup and drawn again each frame, so PageLensDrawList measures drawing and
    /// not the building of the list.
    /// </summary>
    private readonly FrameDrawList _list = new();
    private Texture2D _camera, _sprite;
    private Font _plainFont;
    private Camera3D _camera3D;
    private Matrix4x4[] _models = [];
    private Rectangle[] _rects = [];
    private string[] _labels = [];

    [GlobalSetup]
    public void Setup()
    {
        // The window comes first because textures and fonts can only be loaded with a graphics
        // context. With vsync on, every variant would wait for the display and the differences
        // would vanish.
        _window = RaylibWindow.Open(new WindowSettings { Width = W, Height = H, VSync = false, TargetFps = 0, Resizable = false, HighDpi = false });
        _renderer = new RaylibRenderer(_window, Path.Combine(AppContext.BaseDirectory, "fonts"));
        _renderer.AddCollector(new WorldCollector());
        _renderer.AddCollector(new UiCollector());
        _fonts = _renderer.Fonts;
        _drawer = _renderer.Drawer;

        var cam = RL.GenImageGradientLinear(1280, 720, 45, new Color(90, 120, 160, 255), new Color(220, 200, 170, 255));
        _camera = RL.LoadTextureFromImage(cam);
        // The pixels are on the GPU after the upload, so the copy in main memory can go.
        RL.UnloadImage(cam);
        var spr = RL.GenImageChecked(128, 128, 16, 16, Color.Orange, Color.SkyBlue);
        _sprite = RL.LoadTextureFromImage(spr);
        RL.UnloadImage(spr);
        // Our pictures are sampled bilinearly; the baseline samples the same way so the ratio
        // measures our layer, not the GPU's filtering.
        RL.SetTextureFilter(_camera, TextureFilter.Bilinear);
        RL.SetTextureFilter(_sprite, TextureFilter.Bilinear);

        // The fixed seed gives each run the same layout. The order of the calls matters too: one
        // more Next in either loop shifts every value after it.
        var rnd = new Random(7);
        _models = new Matrix4x4[Quads];
        for (int i = 0; i < Quads; i++)
        {
            // Rotation comes before translation, so each quad turns about its own centre and is
            // then moved. Centres fall within x -1 to 1, y -0.6 to 0.6 and z 1.5 to 3.5, in front
            // of a camera at the origin that looks along +Z.
            _models[i] = Matrix4x4.CreateRotationY((float)rnd.NextDouble()) * Matrix4x4.CreateRotationZ((float)rnd.NextDouble()) *
                         Matrix4x4.CreateTranslation((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 1.2f - 0.6f, 1.5f + (float)rnd.NextDouble() * 2);
        }

        _rects = new Rectangle[Pictures + Texts];
        for (int i = 0; i < _rects.Length; i++)
        {
            // The limits keep each rectangle on screen: the largest x is 1079 and the largest
            // width 199, which ends at 1278 of 1280; the largest y is 659 and the largest height
            // 59, which ends at 718 of 720.
            _rects[i] = new Rectangle(rnd.Next(0, W - 200), rnd.Next(0, H - 60), 120 + rnd.Next(80), 40 + rnd.Next(20));
        }

        _labels = Enumerable.Range(0, Texts).Select(i => $"第{i + 1}页 小熊读绘本 {i * 2}%").ToArray();

        // The plain variant gets the same glyphs, loaded the ordinary way.
        foreach (var l in _labels)
        {
            // Glyphs are requested here so that they need not be found during a measured frame.
            _fonts.Require(l);
        }

        // LoadFontEx loads just the code points it is given, so the list must cover all labels.
        // Runes keep a character outside the basic plane whole, where chars would split it in two.
        var codepoints = string.Concat(_labels).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        _plainFont = RL.LoadFontEx(Path.Combine(AppContext.BaseDirectory, "fonts", FontFiles.CjkFileName), 24, codepoints, codepoints.Length);
        _fonts.Get(24);

        // fy = 1000 px over a 720 px high image: the vertical field of view of the intrinsics.
        _camera3D = new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 2f * MathF.Atan(H / 2f / 1000f) * 180f / MathF.PI,
            CameraProjection.Perspective);
        // Both builders read the models, rectangles, labels and textures made above, so they come
        // last.
        BuildList();
        BuildScene();
    }

    private void BuildScene()
    {
        _data = Directory.CreateTempSubdirectory("pagelens-bench-").FullName;
        // The clock is a manual one, so engine time does not follow the real time a frame takes.
        _engine = new EngineHost(new EngineOptions { Clock = new ManualClock(), DataDirectory = _data, Renderer = _renderer, LogSinks = [] });
        var cam = _engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        // These values must equal the ones BuildList passes to FromIntrinsics, or the scene and
        // the draw list would show the quads at different places.
        var k = cam.AddComponent<CameraIntrinsics>();
        (k.Fx, k.Fy, k.Cx, k.Cy, k.ImageWidth, k.ImageHeight) = (1000, 1000, W / 2f, H / 2f, W, H);
        var picture = new EngineImage(W, H, PixelFormat.Rgb8);
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                // Integer division keeps the sums within a byte: red runs from 90 to 217 and green
                // from 120 to 191.
                picture.SetPixel32(x, y, (byte)(90 + x / 10), (byte)(120 + y / 10), 160, 255);
            }
        }

        cam.AddComponent<CameraBackground>().Picture = picture;

        var checker = new EngineImage(128, 128, PixelFormat.Rgba8);
        for (int y = 0; y < 128; y++)
        {
            for (int x = 0; x < 128; x++)
            {
                // Squares are 16 pixels wide and the parity of column plus row picks the colour:
                // (0,0) gives 0 and orange, (16,0) gives 1 and blue. The two colours are raylib's
                // Orange and SkyBlue, as in the baseline texture.
                if ((x / 16 + y / 16) % 2 == 0)
                {
                    checker.SetPixel32(x, y, 255, 161, 0);
                }
                else
                {
                    checker.SetPixel32(x, y, 102, 191, 255);
                }
            }
        }

        var sprite = new Sprite(checker, pixelsPerUnit: 640f);   // 0.2 world units
        for (int i = 0; i < Quads; i++)
        {
            var o = _engine.CreateObject("Quad" + i);
            // The models hold only rotation and translation, so the scale can be dropped without
            // changing the quad.
            Matrix4x4.Decompose(_models[i], out _, out var rotation, out var position);
            o.Transform.Position = position;
            o.Transform.Rotation = rotation;
            o.AddComponent<SpriteRenderer>().Sprite = sprite;
        }

        var canvas = _engine.CreateUIObject("Canvas");
        canvas.AddComponent<Canvas>();
        var uiSprite = new Sprite(checker);
        for (int i = 0; i < Pictures + Texts; i++)
        {
            var o = _engine.CreateUIObject("E" + i, canvas.Transform);
            var rt = (RectTransform)o.Transform;
            var r = _rects[i];
            // With anchors and pivot at zero, AnchoredPosition is the element's lower left corner
            // measured from the canvas's lower left.
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(r.Width, r.Height);
            // The rectangles count y downwards from the top, the canvas upwards from the bottom. A
            // rectangle at y 100 with height 50 gets 720 - 100 - 50 = 570.
            rt.AnchoredPosition = new Vector2(r.X, H - r.Y - r.Height);
            if (i < Pictures)
            {
                var img = o.AddComponent<UiImage>();
                img.Sprite = uiSprite;
                // Equals the alpha byte 230 that the other two variants use, so blending is the
                // same.
                img.Color = new EngineColor(1, 1, 1, 230 / 255f);
            }
            else
            {
                var t = o.AddComponent<UiText>();
                t.Value = _labels[i - Pictures];
                t.FontSize = 24;
                t.Color = EngineColor.Black;
            }
        }
        // The first step is taken here, so first-use work in the scene stays out of the measured
        // frames.
        _engine.Step();
        // Set PAGELENS_BENCH_SNAPSHOT=file.png to see that the scene draws what the baseline draws.
        if (Environment.GetEnvironmentVariable("PAGELENS_BENCH_SNAPSHOT") is { Length: > 0 } snapshot)
        {
            // The screen is read after the step has drawn it and before Present hands the frame
            // over.
            File.WriteAllBytes(snapshot, _renderer.ReadScreen().EncodeToPng());
        }

        _renderer.Present();
    }

    private void BuildList()
    {
        _list.Clear();
        _list.Background = new BackgroundLayer { Texture = _camera };
        _list.Projection = ProjectionMatrices.FromIntrinsics(1000, 1000, W / 2f, H / 2f, W, H);
        for (int i = 0; i < Quads; i++)
        {
            // A size of 0.2 with the pivot in the middle spans -0.1 to 0.1, the corners
            // PlainRaylib writes by hand.
            _list.World.Add(new WorldQuad
            {
                Model = _models[i], Size = new Vector2(0.2f, 0.2f), Pivot = new Vector2(0.5f, 0.5f),
                Texture = _sprite, Uv = new Rectangle(0, 0, 1, 1), Tint = Color.White,
            });
        }

        for (int i = 0; i < Pictures; i++)
        {
            // Pictures are added before texts, the order in which the baseline draws them.
            _list.Ui.Add(UiCommand.Quad(_rects[i], _sprite, new Color(255, 255, 255, 230)));
        }

        for (int i = 0; i < Texts; i++)
        {
            _list.Ui.Add(UiCommand.Label(_rects[Pictures + i], _labels[i], 24, Color.Black));
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainRaylib()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        RL.DrawTexturePro(_camera, new Rectangle(0, 0, _camera.Width, _camera.Height), new Rectangle(0, 0, W, H), Vector2.Zero, 0, Color.White);

        // The camera of the same field of view; raylib looks down its own axes, which mirrors the
        // picture but draws the same pixels.
        RL.BeginMode3D(_camera3D);
        // Without the depth test, quads cover each other in loop order. Without culling, a quad
        // shows whichever side faces the camera.
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < Quads; i++)
        {
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(RaylibMatrices.ForRaylib(_models[i]));
            Rlgl.SetTexture(_sprite.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            // Corners run from top left down and around, and texture v grows downwards, so the
            // picture stands upright on the quad.
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-0.1f, 0.1f, 0);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-0.1f, -0.1f, 0);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(0.1f, -0.1f, 0);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(0.1f, 0.1f, 0);
            Rlgl.End();
            Rlgl.PopMatrix();
        }
        // Clears the sprite texture so that it does not stay bound for later drawing.
        Rlgl.SetTexture(0);
        RL.EndMode3D();

        var src = new Rectangle(0, 0, _sprite.Width, _sprite.Height);
        for (int i = 0; i < Pictures; i++)
        {
            RL.DrawTexturePro(_sprite, src, _rects[i], Vector2.Zero, 0, new Color(255, 255, 255, 230));
        }

        for (int i = 0; i < Texts; i++)
        {
            RL.DrawTextEx(_plainFont, _labels[i], new Vector2(_rects[Pictures + i].X, _rects[Pictures + i].Y), 24, 0, Color.Black);
        }

        // EndMode3D turns the depth test off itself, but culling stays as it was set, so it is
        // restored here for the next frame or variant.
        Rlgl.EnableBackfaceCulling();
        RL.EndDrawing();
    }

    [Benchmark]
    public void PageLensDrawList()
    {
        _window.BeginFrame();
        _drawer.Draw(_list, W, H);
        _window.Present();
    }

    [Benchmark]
    public void PageLensEngineScene()
    {
        // Step runs the engine and draws through the renderer it was given; Present then shows the
        // result, so both belong to the frame's cost.
        _engine.Step();
        _renderer.Present();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine goes before the renderer it uses, and the font and textures go while the
        // window's graphics context still exists. The window is therefore last.
        _engine.Dispose();
        RL.UnloadFont(_plainFont);
        RL.UnloadTexture(_camera);
        RL.UnloadTexture(_sprite);
        _renderer.Dispose();
        _window.Dispose();
        Directory.Delete(_data, recursive: true);
    }
}
