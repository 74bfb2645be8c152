using System.Numerics;

namespace PageLens.Tracking.Cameras;

/// <summary>
/// Where the virtual camera holds a page: centre position in camera axes (metres; +X right,
/// +Y down the picture, +Z away from the camera) and three angles in degrees — tilt about the
/// page's horizontal axis, tilt about its vertical axis, then turn within the page's plane.
/// </summary>
public record struct VirtualPose(Vector3 Position, float TiltX, float TiltY, float Rotation)
{
    public static VirtualPose Facing(float distance) => new(new Vector3(0, 0, distance), 0, 0, 0);

    public static VirtualPose Lerp(VirtualPose a, VirtualPose b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t), a.TiltX + (b.TiltX - a.TiltX) * t,
        a.TiltY + (b.TiltY - a.TiltY) * t, a.Rotation + (b.Rotation - a.Rotation) * t);

    /// <summary>Row-major 3×3 rotation, page model → OpenCV camera.</summary>
    public double[] RotationMatrix()
    {
        static double[] Mul(double[] a, double[] b)
        {
            var r = new double[9];
            for (int i = 0; i < 3; i++)
            {
                for (int j = 0; j < 3; j++)
                {
                    r[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
                }
            }

            return r;
        }
        double x = TiltX * Math.PI / 180, y = TiltY * Math.PI / 180, z = Rotation * Math.PI / 180;
        double[] rx = [1, 0, 0, 0, Math.Cos(x), -Math.Sin(x), 0, Math.Sin(x), Math.Cos(x)];
        double[] ry = [Math.Cos(y), 0, Math.Sin(y), 0, 1, 0, -Math.Sin(y), 0, Math.Cos(y)];
        double[] rz = [Math.Cos(z), -Math.Sin(z), 0, Math.Sin(z), Math.Cos(z), 0, 0, 0, 1];
        return Mul(Mul(rx, ry), rz);
    }
}
