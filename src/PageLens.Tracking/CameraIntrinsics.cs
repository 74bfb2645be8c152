namespace PageLens.Tracking;

/// <summary>Pinhole camera model of a source, in pixels of its frames. Lens distortion is ignored.</summary>
public readonly record struct CameraIntrinsics(double Fx, double Fy, double Cx, double Cy, int Width, int Height)
{
    public static CameraIntrinsics FromHorizontalFov(int width, int height, double horizontalFovDegrees)
    {
        double f = width / 2.0 / Math.Tan(horizontalFovDegrees * Math.PI / 360.0);
        return new CameraIntrinsics(f, f, width / 2.0, height / 2.0, width, height);
    }

    /// <summary>Vertical field of view in degrees, what a renderer needs to draw content over the picture.</summary>
    public double VerticalFovDegrees => 2 * Math.Atan(Height / 2.0 / Fy) * 180 / Math.PI;

    public double[,] Matrix => new[,] { { Fx, 0, Cx }, { 0, Fy, Cy }, { 0, 0, 1 } };
}
