namespace PageLens.Engine.Media;

/// <summary>Byte layout of one pixel of an <see cref="Image"/>.</summary>
public enum PixelFormat
{
    /// <summary>Red, green, blue, alpha; one byte each.</summary>
    Rgba8 = 4,

    /// <summary>Red, green, blue; one byte each (screen read-back has no alpha).</summary>
    Rgb8 = 3,
}
