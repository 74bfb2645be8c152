/*
 * Opens a webcam through OpenCV, asks it for a picture size and hands out its frames one at a
 * time. The constructor settles intrinsics and frame rate once, from what the device reports, or
 * throws CameraUnavailableException. After that TryRead delivers frames until the first failure,
 * which it records in Error.
 */
using OpenCvSharp;

namespace PageLens.Tracking.Cameras;

/// <summary>A webcam through V4L2.</summary>
public sealed class WebcamSource : ICameraSource
{
    private readonly VideoCapture _capture;
    private readonly int _index;

    public WebcamSource(int index = 0, int width = 1280, int height = 720, double horizontalFovDegrees = 60)
    {
        _index = index;
        if (!File.Exists($"/dev/video{index}") && OperatingSystem.IsLinux())
        {
            throw new CameraUnavailableException($"no webcam: /dev/video{index} does not exist (use --camera virtual or a video file)");
        }

        _capture = new VideoCapture(index, VideoCaptureAPIs.V4L2);
        if (!_capture.IsOpened())
        {
            // The caller gets no object to dispose when a constructor throws, so the capture is
            // released here.
            _capture.Dispose();
            throw new CameraUnavailableException($"webcam {index} could not be opened (busy or not a capture device)");
        }
        _capture.Set(VideoCaptureProperties.FrameWidth, width);
        _capture.Set(VideoCaptureProperties.FrameHeight, height);
        // The device may settle on another size than the one requested, and the intrinsics must
        // fit the frames it really delivers.
        int w = (int)_capture.Get(VideoCaptureProperties.FrameWidth), h = (int)_capture.Get(VideoCaptureProperties.FrameHeight);
        if (w <= 0 || h <= 0) { w = width; h = height; }
        Intrinsics = CameraIntrinsics.FromHorizontalFov(w, h, horizontalFovDegrees);
        double fps = _capture.Get(VideoCaptureProperties.Fps);
        FramesPerSecond = fps > 0 ? fps : 30;
    }

    public string Description => $"webcam {_index}";
    public CameraIntrinsics Intrinsics { get; }
    public double FramesPerSecond { get; }
    public bool IsLive => true;
    public string? Error { get; private set; }

    public bool TryRead(Mat frame, out FrameTruth? truth)
    {
        truth = null;
        // A failure is final: once Error is set, the device is not read again.
        if (Error != null)
        {
            return false;
        }

        if (!_capture.Read(frame) || frame.Empty())
        {
            Error = $"webcam {_index} stopped delivering pictures (unplugged?)";
            return false;
        }
        return true;
    }

    public bool SetFocusMode(FocusMode mode)
    {
        switch (mode)
        {
            case FocusMode.ContinuousAuto:
            case FocusMode.TriggerAuto:
                return _capture.Set(VideoCaptureProperties.AutoFocus, 1);
            case FocusMode.Infinity:
                // The focus value is set only if switching autofocus off succeeded, so true means
                // that both calls were accepted.
                return _capture.Set(VideoCaptureProperties.AutoFocus, 0) && _capture.Set(VideoCaptureProperties.Focus, 0);
            case FocusMode.Macro:
                return _capture.Set(VideoCaptureProperties.AutoFocus, 0) && _capture.Set(VideoCaptureProperties.Focus, 250);
            default:
                return _capture.Set(VideoCaptureProperties.AutoFocus, 0);
        }
    }

    public void Dispose() => _capture.Dispose();
}
