namespace PageLens.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels; world corners are screen points.</summary>
    ScreenSpaceOverlay,

    /// <summary>Laid out like the overlay, drawn by a camera; hit tests treat it like the overlay.</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle placed in the world, hit by camera rays.</summary>
    WorldSpace,
}
