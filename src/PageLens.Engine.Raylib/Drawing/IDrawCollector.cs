namespace PageLens.Engine.Raylib.Drawing;

/// <summary>Walks one kind of scene content (world pictures, UI canvases…) into the frame's draw list.</summary>
public interface IDrawCollector
{
    void Collect(EngineHost engine, RaylibRenderer renderer, FrameDrawList list);
}
