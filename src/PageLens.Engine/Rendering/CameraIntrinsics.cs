namespace PageLens.Engine.Rendering;

/// <summary>
/// The physical camera's pinhole model, on the camera's object: with it the world is drawn and
/// touched through the same projection the tracker measured poses with, so content sits on the page.
/// </summary>
public sealed class CameraIntrinsics : Behaviour
{
    public float Fx { get; set; }
    public float Fy { get; set; }
    public float Cx { get; set; }
    public float Cy { get; set; }
    /// <summary>Size of the camera image the values refer to, in pixels.</summary>
    public float ImageWidth { get; set; }
    public float ImageHeight { get; set; }

    public bool IsValid => Fx > 0 && Fy > 0 && ImageWidth > 0 && ImageHeight > 0;
}
