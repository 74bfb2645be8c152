/*
 * Holds image features as parallel arrays: index i selects one point, scale and angle, and the
 * four descriptor words starting at 4 * i. FromOpenCv converts detector output into this layout,
 * and the constructor rejects arrays whose counts disagree. Hamming then compares two features by
 * index directly on the word arrays. The arrays are kept by reference, so a later change to one
 * changes the features too.
 */
using OpenCvSharp;

namespace PageLens.Tracking.Recognition;

/// <summary>
/// Keypoints with their 256-bit binary descriptors, packed as four 64-bit words per feature so
/// Hamming distances are four popcounts.
/// </summary>
public sealed class BinaryFeatures
{
    public const int WordsPerDescriptor = 4;

    public BinaryFeatures(Point2f[] points, float[] scales, float[] angles, ulong[] descriptors)
    {
        if (descriptors.Length != points.Length * WordsPerDescriptor || scales.Length != points.Length || angles.Length != points.Length)
        {
            throw new ArgumentException("points, scales, angles and descriptors disagree in count");
        }

        Points = points;
        Scales = scales;
        Angles = angles;
        Descriptors = descriptors;
    }

    public static BinaryFeatures Empty { get; } = new([], [], [], []);

    public Point2f[] Points { get; }

    /// <summary>Keypoint diameter in pixels of the image the points are expressed in.</summary>
    public float[] Scales { get; }

    /// <summary>Keypoint orientation in degrees, 0-360, in the image the points are expressed in.</summary>
    public float[] Angles { get; }

    public ulong[] Descriptors { get; }

    public int Count => Points.Length;

    public static BinaryFeatures FromOpenCv(KeyPoint[] keypoints, Mat descriptors, float toImageScale = 1f)
    {
        int n = keypoints.Length;
        // Keypoints without descriptors cannot be matched, so they are dropped and the shared
        // Empty instance is returned.
        if (n == 0 || descriptors.Empty())
        {
            return Empty;
        }

        if (descriptors.Cols != 32 || descriptors.Type() != MatType.CV_8UC1)
        {
            throw new ArgumentException("expected 32-byte binary descriptors");
        }

        var points = new Point2f[n];
        var scales = new float[n];
        var angles = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Position and size scale together; a uniform scale leaves the angle unchanged.
            points[i] = new Point2f(keypoints[i].Pt.X * toImageScale, keypoints[i].Pt.Y * toImageScale);
            scales[i] = keypoints[i].Size * toImageScale;
            angles[i] = keypoints[i].Angle;
        }
        var words = new ulong[n * WordsPerDescriptor];
        var bytes = new byte[n * 32];
        // A continuous Mat has no gaps between rows, so one copy takes everything; otherwise each
        // row is copied from its own start to skip the padding.
        if (descriptors.IsContinuous())
        {
            System.Runtime.InteropServices.Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        }
        else
        {
            for (int r = 0; r < n; r++)
            {
                System.Runtime.InteropServices.Marshal.Copy(descriptors.Ptr(r), bytes, r * 32, 32);
            }
        }

        // Words take the machine's byte order, which does not affect Hamming as long as both sides
        // are packed alike.
        Buffer.BlockCopy(bytes, 0, words, 0, bytes.Length);
        return new BinaryFeatures(points, scales, angles, words);
    }

    /// <summary>
    /// Counts differing bits, from 0 for identical descriptors to 256. Feature 3, for example,
    /// occupies words 12 to 15.
    /// </summary>
    public static int Hamming(ulong[] a, int ia, ulong[] b, int ib)
    {
        int oa = ia * WordsPerDescriptor, ob = ib * WordsPerDescriptor;
        return System.Numerics.BitOperations.PopCount(a[oa] ^ b[ob])
             + System.Numerics.BitOperations.PopCount(a[oa + 1] ^ b[ob + 1])
             + System.Numerics.BitOperations.PopCount(a[oa + 2] ^ b[ob + 2])
             + System.Numerics.BitOperations.PopCount(a[oa + 3] ^ b[ob + 3]);
    }
}
