using PageLens.Engine.Raylib.Platform;
using PageLens.Engine.Raylib.Shaders;
using PageLens.Engine.Raylib.Text;

namespace PageLens.Engine.Raylib.Drawing;

/// <summary>
/// The engine's renderer on the native window. <see cref="Render"/> opens the frame and draws it;
/// the frame stays readable (<see cref="ReadScreenRgb"/>) until the app presents it, which is after
/// the engine's end-of-frame routines.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly RaylibWindow _window;
    private readonly List<IDrawCollector> _collectors = new();
    private bool _drawn;
    private Scene? _preparedScene;

    public RaylibRenderer(RaylibWindow window, string fontsDirectory)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
        Fonts = new FontLibrary(new FontFiles(fontsDirectory));
        Shaders = new ShaderLibrary();
        Textures = new TextureCache();
        Drawer = new FrameDrawer(Fonts, Shaders);
    }

    public RaylibWindow Window => _window;
    public FontLibrary Fonts { get; }
    public ShaderLibrary Shaders { get; }
    public TextureCache Textures { get; }
    public FrameDrawer Drawer { get; }
    public FrameDrawList DrawList { get; } = new();

    // A minimised window reports a zero-sized framebuffer; layout and read-back need at least a pixel.
    public int Width => Math.Max(1, _window.Width);
    public int Height => Math.Max(1, _window.Height);

    public void AddCollector(IDrawCollector collector) => _collectors.Add(collector ?? throw new ArgumentNullException(nameof(collector)));

    public void Render(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _window.BeginFrame();
        PrepareScene(engine);
        DrawList.Clear();
        foreach (var c in _collectors)
        {
            c.Collect(engine, this, DrawList);
        }

        Drawer.Draw(DrawList, Width, Height);
        Textures.EndFrame();
        _drawn = true;
    }

    /// <summary>
    /// Texts of a new scene, shown or not yet, join the glyph atlas at once: one build when the
    /// scene opens instead of a stall each time a hidden panel appears.
    /// </summary>
    private void PrepareScene(EngineHost engine)
    {
        var scene = engine.Scenes.ActiveScene;
        if (ReferenceEquals(scene, _preparedScene))
        {
            return;
        }

        _preparedScene = scene;
        foreach (var text in engine.FindObjectsOfType<UI.Text>(includeInactive: true))
        {
            Fonts.Require(text.Value);
        }
    }

    /// <summary>The frame just drawn as RGB, top row first; valid until the frame is presented.</summary>
    public byte[] ReadScreenRgb()
    {
        if (!_window.InFrame || !_drawn)
        {
            throw new InvalidOperationException("The screen can be read only between drawing and presenting a frame.");
        }

        return ScreenReadback.ReadRgb(Width, Height);
    }

    /// <summary>The finished frame for the engine's screen capture (RGB, top row first).</summary>
    public Media.Image ReadScreen() => new(Width, Height, Media.PixelFormat.Rgb8, ReadScreenRgb());

    public void Present()
    {
        _window.Present();
        _drawn = false;
    }

    public void Dispose()
    {
        Drawer.Dispose();
        Textures.Dispose();
        Shaders.Dispose();
        Fonts.Dispose();
    }
}
