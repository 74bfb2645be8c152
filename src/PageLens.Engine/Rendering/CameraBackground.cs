using PageLens.Engine.Media;

namespace PageLens.Engine.Rendering;

/// <summary>
/// The live camera picture behind the world, on the camera's object. Whoever owns the camera
/// feed (the tracker) replaces <see cref="Picture"/> or bumps its version each frame.
/// </summary>
public sealed class CameraBackground : Behaviour
{
    public Image? Picture { get; set; }

    /// <summary>Front cameras show a mirror image, as people expect of themselves.</summary>
    public bool MirrorX { get; set; }
}
