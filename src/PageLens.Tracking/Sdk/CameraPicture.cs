using OpenCvSharp;
using PageLens.Tracking.Cameras;

namespace PageLens.Tracking;

/// <summary>
/// The camera picture the current poses belong to, for drawing behind the content. Valid until the
/// next frame's picture replaces it; copy what must live longer.
/// </summary>
public sealed class CameraPicture : IDisposable
{
    internal CameraPicture(Mat bgr, long sequence, FrameTruth? truth)
    {
        Bgr = bgr;
        Sequence = sequence;
        Truth = truth;
    }

    public Mat Bgr { get; }
    public int Width => Bgr.Cols;
    public int Height => Bgr.Rows;
    public long Sequence { get; }

    /// <summary>Where the virtual camera put its pages in this picture; null for real cameras.</summary>
    public FrameTruth? Truth { get; }

    /// <summary>The picture as tightly packed RGB rows, top row first.</summary>
    public byte[] ToRgb()
    {
        using var rgb = new Mat();
        Cv2.CvtColor(Bgr, rgb, ColorConversionCodes.BGR2RGB);
        int rows = rgb.Rows, stride = rgb.Cols * 3;
        var bytes = new byte[rows * stride];
        if (rgb.IsContinuous())
        {
            System.Runtime.InteropServices.Marshal.Copy(rgb.Data, bytes, 0, bytes.Length);
        }
        else
        {
            for (int r = 0; r < rows; r++)
            {
                System.Runtime.InteropServices.Marshal.Copy(rgb.Ptr(r), bytes, r * stride, stride);
            }
        }

        return bytes;
    }

    public void Dispose() => Bgr.Dispose();
}
