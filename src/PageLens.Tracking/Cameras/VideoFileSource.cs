/*
 * Plays a video file through OpenCV's FFmpeg backend. The constructor opens the file and takes
 * frame size and rate from it, throwing if it cannot be opened. TryRead decodes straight into the
 * caller's Mat and, when looping, rewinds once the frames run out. The capture stays open until
 * Dispose.
 */
using OpenCvSharp;

namespace PageLens.Tracking.Cameras;

/// <summary>A recorded video played as a camera, optionally looping.</summary>
public sealed class VideoFileSource : ICameraSource
{
    private readonly VideoCapture _capture;
    private readonly string _path;
    private readonly bool _loop;

    public VideoFileSource(string path, bool loop = true, double horizontalFovDegrees = 60)
    {
        _path = path;
        _loop = loop;
        if (!File.Exists(path))
        {
            throw new CameraUnavailableException($"video file not found: {path}");
        }

        _capture = new VideoCapture(path, VideoCaptureAPIs.FFMPEG);
        if (!_capture.IsOpened())
        {
            // The throw leaves the caller no object to dispose, so the capture is released here.
            _capture.Dispose();
            throw new CameraUnavailableException($"video file could not be opened: {path}");
        }
        int w = (int)_capture.Get(VideoCaptureProperties.FrameWidth), h = (int)_capture.Get(VideoCaptureProperties.FrameHeight);
        Intrinsics = CameraIntrinsics.FromHorizontalFov(w, h, horizontalFovDegrees);
        double fps = _capture.Get(VideoCaptureProperties.Fps);
        // A rate of 0, NaN or 240 and above is replaced by 30; 59.94 is kept.
        FramesPerSecond = fps > 0 && fps < 240 ? fps : 30;
    }

    public string Description => $"video {_path}";
    public CameraIntrinsics Intrinsics { get; }
    public double FramesPerSecond { get; }
    public bool IsLive => false;
    public string? Error { get; private set; }

    public bool TryRead(Mat frame, out FrameTruth? truth)
    {
        truth = null;
        if (_capture.Read(frame) && !frame.Empty())
        {
            return true;
        }

        // A failed read counts as the end of the video, so Error stays null here.
        if (!_loop)
        {
            return false;
        }

        // Rewinds and retries just once, so a file that yields nothing from its start ends in
        // Error rather than an endless loop.
        _capture.Set(VideoCaptureProperties.PosFrames, 0);
        if (_capture.Read(frame) && !frame.Empty())
        {
            return true;
        }

        Error = $"video file stopped delivering pictures: {_path}";
        return false;
    }

    public bool SetFocusMode(FocusMode mode) => false;

    public void Dispose() => _capture.Dispose();
}
