namespace PageLens.Engine;

/// <summary>Draws nothing; keeps a fixed screen size so layout and screen-point tests have one.</summary>
public sealed class HeadlessRenderer(int width = 1280, int height = 720) : IRenderer
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public int FramesRendered { get; private set; }

    private EngineHost? _engine;

    public void Render(EngineHost engine)
    {
        _engine = engine;
        FramesRendered++;
    }

    /// <summary>A software frame: the main camera's clear colour with the UI pictures and colours laid over it.</summary>
    public Media.Image ReadScreen() => Rendering.SoftwareFrame.Draw(_engine, Width, Height);
}
