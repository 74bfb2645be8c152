using OpenCvSharp;

namespace PageLens.Tracking.Cameras;

/// <summary>
/// A source of camera pictures. Live sources block in <see cref="TryRead"/> until a picture
/// arrives; others produce one on demand and are paced by the reader at <see cref="FramesPerSecond"/>.
/// </summary>
public interface ICameraSource : IDisposable
{
    string Description { get; }
    CameraIntrinsics Intrinsics { get; }
    double FramesPerSecond { get; }
    bool IsLive { get; }

    /// <summary>Why the source stopped, once <see cref="TryRead"/> has returned false; null while it runs or after a normal end.</summary>
    string? Error { get; }

    /// <summary>Reads the next picture (BGR, 8 bit) into <paramref name="frame"/>; false when the source has ended or failed.</summary>
    bool TryRead(Mat frame, out FrameTruth? truth);

    /// <summary>Applies a focus mode; false when the source has no such control (nothing changes then).</summary>
    bool SetFocusMode(FocusMode mode);
}
