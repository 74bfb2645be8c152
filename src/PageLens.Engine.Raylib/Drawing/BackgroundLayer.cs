using Raylib_cs;

namespace PageLens.Engine.Raylib.Drawing;

/// <summary>
/// The camera picture behind everything. It fills the window keeping its aspect (cropping the
/// overflow), so the picture is never stretched.
/// </summary>
public struct BackgroundLayer
{
    public Texture2D Texture;
    public bool MirrorX;
}
