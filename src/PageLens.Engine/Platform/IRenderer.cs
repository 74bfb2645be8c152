namespace PageLens.Engine;

/// <summary>Draws the world and the UI once per frame. The window backend implements it; tests use <see cref="HeadlessRenderer"/>.</summary>
public interface IRenderer
{
    int Width { get; }

    int Height { get; }

    void Render(EngineHost engine);
}

/// <summary>Draws nothing; keeps a fixed screen size so layout and screen-point tests have one.</summary>
public sealed class HeadlessRenderer(int width = 1280, int height = 720) : IRenderer
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public int FramesRendered { get; private set; }

    public void Render(EngineHost engine) => FramesRendered++;
}
