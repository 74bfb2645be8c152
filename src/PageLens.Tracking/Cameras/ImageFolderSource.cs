/*
 * Plays the image files of one folder as a stream of equally sized frames. The constructor lists
 * the files once and reads the first to fix the frame size, throwing if it gets no usable picture.
 * TryRead then decodes one file per call and copies it into the caller's Mat. It applies no
 * timing, so the caller must pace itself by FramesPerSecond.
 */
using OpenCvSharp;

namespace PageLens.Tracking.Cameras;

/// <summary>A folder of pictures (PNG/JPEG, in file-name order) played as a camera.</summary>
public sealed class ImageFolderSource : ICameraSource
{
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".bmp"];
    private readonly string[] _files;
    private readonly string _folder;
    private readonly bool _loop;
    private int _next;

    public ImageFolderSource(string folder, bool loop = true, double framesPerSecond = 30, double horizontalFovDegrees = 60)
    {
        _folder = folder;
        _loop = loop;
        if (!Directory.Exists(folder))
        {
            throw new CameraUnavailableException($"picture folder not found: {folder}");
        }

        // Ordinal order compares characters, not numbers: "img10.png" plays before "img2.png", so
        // numbered files need leading zeros.
        _files = Directory.GetFiles(folder).Where(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .OrderBy(f => f, StringComparer.Ordinal).ToArray();
        if (_files.Length == 0)
        {
            throw new CameraUnavailableException($"picture folder holds no pictures: {folder}");
        }

        using var first = Cv2.ImRead(_files[0], ImreadModes.Color);
        if (first.Empty())
        {
            throw new CameraUnavailableException($"not a picture: {_files[0]}");
        }

        Intrinsics = CameraIntrinsics.FromHorizontalFov(first.Cols, first.Rows, horizontalFovDegrees);
        FramesPerSecond = framesPerSecond;
    }

    public string Description => $"pictures {_folder}";
    public CameraIntrinsics Intrinsics { get; }
    public double FramesPerSecond { get; }
    public bool IsLive => false;
    public string? Error { get; private set; }

    public bool TryRead(Mat frame, out FrameTruth? truth)
    {
        truth = null;
        // Without looping, _next stays at the end and further calls keep returning false; Error is
        // not set here, so a plain end differs from a bad file.
        if (_next >= _files.Length)
        {
            if (!_loop)
            {
                return false;
            }

            _next = 0;
        }
        // The index moves on before the picture is checked, so after a failure the next call tries
        // the following file instead of the same one.
        string file = _files[_next++];
        using var picture = Cv2.ImRead(file, ImreadModes.Color);
        if (picture.Empty() || picture.Cols != Intrinsics.Width || picture.Rows != Intrinsics.Height)
        {
            Error = $"unreadable picture or size change: {file}";
            return false;
        }
        picture.CopyTo(frame);
        return true;
    }

    public bool SetFocusMode(FocusMode mode) => false;

    public void Dispose() { }
}
