/*
 * Converts float-channel engine colours to Raylib's byte channels.
 */
namespace PageLens.Engine.Raylib.Scenes;

internal static class Colors
{
    /// <summary>
    /// Clamping before the cast makes 1.2 (306) saturate at 255, not wrap to 50.
    /// </summary>
    public static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
