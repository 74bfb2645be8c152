/*
 * Recovers a flat target's rotation and position in metres by pairing its four picture corners
 * with the same corners on a plane and solving the perspective.
 */
using OpenCvSharp;

namespace PageLens.Tracking.Recognition;

public static class PoseEstimator
{
    /// <summary>6-DoF pose of a planar target from its four projected corners (reference order TL, TR, BR, BL).</summary>
    public static TargetPose Estimate(TargetModel target, Point2f[] corners, CameraIntrinsics k)
    {
        float hw = target.WidthMetres / 2, hh = target.HeightMetres / 2;
        // Points pair with corners by index, so the order must match; y runs down, and a 0.2 × 0.3
        // m target starts at (-0.1, -0.15, 0).
        var obj = new[] { new Point3f(-hw, -hh, 0), new Point3f(hw, -hh, 0), new Point3f(hw, hh, 0), new Point3f(-hw, hh, 0) };
        using var objMat = Mat.FromArray(obj);
        using var imgMat = Mat.FromArray(corners);
        using var kMat = Mat.FromArray(k.Matrix);
        // Left empty, which OpenCV reads as no lens distortion.
        using var dist = new Mat();
        using var rvec = new Mat();
        using var tvec = new Mat();
        // IPPE accepts only coplanar points, hence z = 0 throughout.
        Cv2.SolvePnP(objMat, imgMat, kMat, dist, rvec, tvec, false, SolvePnPMethod.IPPE);
        using var rmat = new Mat();
        Cv2.Rodrigues(rvec, rmat);
        rmat.GetArray(out double[] r);
        tvec.GetArray(out double[] t);
        return TargetPose.FromOpenCv(r, t);
    }
}
