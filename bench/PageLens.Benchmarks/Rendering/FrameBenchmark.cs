using System.Numerics;
using BenchmarkDotNet.Attributes;
using PageLens.Engine.Raylib.Drawing;
using PageLens.Engine.Raylib.Platform;
using PageLens.Engine.Raylib.Shaders;
using PageLens.Engine.Raylib.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace PageLens.Benchmarks.Rendering;

/// <summary>
/// One 1280×720 frame: a camera-sized background, 500 world quads and 200 UI elements (150
/// pictures, 50 texts). Our draw layer against the same primitives issued as plain raylib calls.
/// Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private const int W = 1280, H = 720, Quads = 500, Pictures = 150, Texts = 50;

    private RaylibWindow _window = null!;
    private FontLibrary _fonts = null!;
    private ShaderLibrary _shaders = null!;
    private FrameDrawer _drawer = null!;
    private readonly FrameDrawList _list = new();
    private Texture2D _camera, _sprite;
    private Font _plainFont;
    private Matrix4x4[] _models = [];
    private Rectangle[] _rects = [];
    private string[] _labels = [];

    [GlobalSetup]
    public void Setup()
    {
        _window = RaylibWindow.Open(new WindowSettings { Width = W, Height = H, VSync = false, TargetFps = 0, Resizable = false, HighDpi = false });
        _fonts = new FontLibrary(new FontFiles(Path.Combine(AppContext.BaseDirectory, "fonts")));
        _shaders = new ShaderLibrary();
        _drawer = new FrameDrawer(_fonts, _shaders);

        var cam = RL.GenImageGradientLinear(1280, 720, 45, new Color(90, 120, 160, 255), new Color(220, 200, 170, 255));
        _camera = RL.LoadTextureFromImage(cam);
        RL.UnloadImage(cam);
        var spr = RL.GenImageChecked(128, 128, 16, 16, Color.Orange, Color.SkyBlue);
        _sprite = RL.LoadTextureFromImage(spr);
        RL.UnloadImage(spr);

        var rnd = new Random(7);
        _models = new Matrix4x4[Quads];
        for (int i = 0; i < Quads; i++)
            _models[i] = Matrix4x4.CreateRotationY((float)rnd.NextDouble()) * Matrix4x4.CreateRotationZ((float)rnd.NextDouble()) *
                         Matrix4x4.CreateTranslation((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 1.2f - 0.6f, 1.5f + (float)rnd.NextDouble() * 2);
        _rects = new Rectangle[Pictures + Texts];
        for (int i = 0; i < _rects.Length; i++)
            _rects[i] = new Rectangle(rnd.Next(0, W - 200), rnd.Next(0, H - 60), 120 + rnd.Next(80), 40 + rnd.Next(20));
        _labels = Enumerable.Range(0, Texts).Select(i => $"第{i + 1}页 小熊读绘本 {i * 2}%").ToArray();

        // The plain variant gets the same glyphs, loaded the ordinary way.
        foreach (var l in _labels) _fonts.Require(l);
        var codepoints = string.Concat(_labels).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        _plainFont = RL.LoadFontEx(Path.Combine(AppContext.BaseDirectory, "fonts", FontFiles.CjkFileName), 24, codepoints, codepoints.Length);
        _fonts.Get(24);

        BuildList();
    }

    private void BuildList()
    {
        _list.Clear();
        _list.Background = new BackgroundLayer { Texture = _camera };
        _list.Projection = ProjectionMatrices.FromIntrinsics(1000, 1000, W / 2f, H / 2f, W, H);
        for (int i = 0; i < Quads; i++)
            _list.World.Add(new WorldQuad
            {
                Model = _models[i], Size = new Vector2(0.2f, 0.2f), Pivot = new Vector2(0.5f, 0.5f),
                Texture = _sprite, Uv = new Rectangle(0, 0, 1, 1), Tint = Color.White,
            });
        for (int i = 0; i < Pictures; i++)
            _list.Ui.Add(UiCommand.Quad(_rects[i], _sprite, new Color(255, 255, 255, 230)));
        for (int i = 0; i < Texts; i++)
            _list.Ui.Add(UiCommand.Label(_rects[Pictures + i], _labels[i], 24, Color.Black));
    }

    [Benchmark(Baseline = true)]
    public void PlainRaylib()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        RL.DrawTexturePro(_camera, new Rectangle(0, 0, _camera.Width, _camera.Height), new Rectangle(0, 0, W, H), Vector2.Zero, 0, Color.White);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ProjectionMatrices.ForRaylib(ProjectionMatrices.FromIntrinsics(1000, 1000, W / 2f, H / 2f, W, H)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < Quads; i++)
        {
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(ProjectionMatrices.ForRaylib(_models[i]));
            Rlgl.SetTexture(_sprite.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-0.1f, 0.1f, 0);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-0.1f, -0.1f, 0);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(0.1f, -0.1f, 0);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(0.1f, 0.1f, 0);
            Rlgl.End();
            Rlgl.PopMatrix();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();

        var src = new Rectangle(0, 0, _sprite.Width, _sprite.Height);
        for (int i = 0; i < Pictures; i++)
            RL.DrawTexturePro(_sprite, src, _rects[i], Vector2.Zero, 0, new Color(255, 255, 255, 230));
        for (int i = 0; i < Texts; i++)
            RL.DrawTextEx(_plainFont, _labels[i], new Vector2(_rects[Pictures + i].X, _rects[Pictures + i].Y), 24, 0, Color.Black);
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

    [GlobalCleanup]
    public void Cleanup()
    {
        RL.UnloadFont(_plainFont);
        RL.UnloadTexture(_camera);
        RL.UnloadTexture(_sprite);
        _drawer.Dispose();
        _shaders.Dispose();
        _fonts.Dispose();
        _window.Dispose();
    }
}
