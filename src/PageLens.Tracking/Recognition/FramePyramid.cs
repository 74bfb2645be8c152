using OpenCvSharp;

namespace PageLens.Tracking.Recognition;

/// <summary>The grey frame at full and half size, made once per frame and shared by every target.</summary>
public sealed class FramePyramid : IDisposable
{
    private readonly Mat[] _levels = [new(), new()];

    public void Set(Mat frame)
    {
        if (frame.Channels() == 1)
        {
            frame.CopyTo(_levels[0]);
        }
        else
        {
            Cv2.CvtColor(frame, _levels[0], frame.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        }

        for (int i = 1; i < _levels.Length; i++)
        {
            Cv2.Resize(_levels[i - 1], _levels[i], new Size(Math.Max(1, _levels[i - 1].Cols / 2), Math.Max(1, _levels[i - 1].Rows / 2)), interpolation: InterpolationFlags.Area);
        }
    }

    public Mat Full => _levels[0];
    public Mat Level(int level) => _levels[level];

    /// <summary>Full-size pixel coordinates to those of a level (pixel centres stay centres).</summary>
    public static double[] FullToLevel(int level)
    {
        double s = 1.0 / (1 << level), o = 0.5 * s - 0.5;
        return [s, 0, o, 0, s, o, 0, 0, 1];
    }

    public static Point2f LevelToFull(int level, Point2f p)
    {
        float s = 1 << level;
        return new Point2f((p.X + 0.5f) * s - 0.5f, (p.Y + 0.5f) * s - 0.5f);
    }

    public void Dispose()
    {
        foreach (var m in _levels)
        {
            m.Dispose();
        }
    }
}
