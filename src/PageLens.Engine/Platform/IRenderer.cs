namespace PageLens.Engine;

/// <summary>Draws the world and the UI once per frame. The window backend implements it; tests use <see cref="HeadlessRenderer"/>.</summary>
public interface IRenderer
{
    int Width { get; }

    int Height { get; }

    void Render(EngineHost engine);

    /// <summary>The finished frame as RGB, top row first; valid at the end of the frame.</summary>
    Media.Image ReadScreen();
}
