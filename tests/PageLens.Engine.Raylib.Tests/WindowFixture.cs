using PageLens.Engine.Raylib.Drawing;
using PageLens.Engine.Raylib.Platform;
using PageLens.Engine.Raylib.Scenes;
using PageLens.Engine.Raylib.Shaders;
using PageLens.Engine.Raylib.Text;

namespace PageLens.Engine.Raylib.Tests;

/// <summary>One hidden window for every GL test: the library allows a single window per process.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    public WindowFixture()
    {
        Window = RaylibWindow.Open(new WindowSettings
        {
            Title = "PageLens tests", Width = Width, Height = Height, Resizable = false, VSync = false,
            TargetFps = 0, HighDpi = false, Hidden = true,
        });
        Renderer = new RaylibRenderer(Window, Path.Combine(AppContext.BaseDirectory, "fonts"));
        Renderer.AddCollector(new WorldCollector());
        Renderer.AddCollector(new UiCollector());
    }

    public RaylibWindow Window { get; }
    public RaylibRenderer Renderer { get; }
    public FontLibrary Fonts => Renderer.Fonts;
    public ShaderLibrary Shaders => Renderer.Shaders;
    public FrameDrawer Drawer => Renderer.Drawer;

    /// <summary>Draws one frame and returns its pixels (RGB, top row first).</summary>
    public byte[] Render(FrameDrawList list)
    {
        Window.BeginFrame();
        Drawer.Draw(list, Width, Height);
        var rgb = ScreenReadback.ReadRgb(Width, Height);
        Window.Present();
        return rgb;
    }

    /// <summary>Steps the engine one frame through the real renderer and returns what it drew.</summary>
    public byte[] Step(EngineHost engine)
    {
        engine.Step();
        var rgb = Renderer.ReadScreenRgb();
        Renderer.Present();
        return rgb;
    }

    public static (byte R, byte G, byte B) Pixel(byte[] rgb, int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Window.Dispose();
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
