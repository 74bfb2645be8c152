namespace PageLens.Engine.Rendering;

/// <summary>
/// A component on a camera's object that post-processes the camera's finished picture with a
/// material, drawn over the whole screen (the renderer runs the enabled ones in component order).
/// </summary>
public interface IFullScreenPass
{
    Material? PassMaterial { get; }
}
