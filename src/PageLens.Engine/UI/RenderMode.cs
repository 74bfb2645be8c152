namespace PageLens.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels; world corners are screen points.</summary>
    ScreenSpaceOverlay,

    /// <summary>Laid out and hit like the overlay; the renderer draws it with <see cref="Canvas.WorldCamera"/>.</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle placed in the world, hit by camera rays.</summary>
    WorldSpace,
}
