using System.Numerics;

namespace PageLens.Tracking.Recognition;

/// <summary>
/// Pose of a target relative to the camera in engine axes (+X right, +Y up, +Z forward, metres).
/// The target's own axes: +X along the picture's width, +Y out of the page towards the viewer,
/// +Z towards the top edge of the picture; the origin is the picture's centre.
/// </summary>
public readonly record struct TargetPose(Vector3 Position, Quaternion Rotation)
{
    public static TargetPose Identity => new(Vector3.Zero, Quaternion.Identity);

    /// <summary>Builds the pose from an OpenCV rotation matrix (row-major 3×3, object→camera) and translation.</summary>
    public static TargetPose FromOpenCv(double[] r, double[] t)
    {
        // OpenCV camera has +Y down; the target's model frame has +Y down the picture and +Z into it.
        static Vector3 Cam(double x, double y, double z) => new((float)x, (float)-y, (float)z);
        Vector3 col(int c) => Cam(r[c], r[3 + c], r[6 + c]);
        Vector3 xAxis = col(0);
        Vector3 yAxis = -col(2);
        Vector3 zAxis = -col(1);
        var m = new Matrix4x4(
            xAxis.X, xAxis.Y, xAxis.Z, 0,
            yAxis.X, yAxis.Y, yAxis.Z, 0,
            zAxis.X, zAxis.Y, zAxis.Z, 0,
            0, 0, 0, 1);
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        return new TargetPose(Cam(t[0], t[1], t[2]), q);
    }
}
