using OpenCvSharp;

namespace PageLens.Tracking.Recognition;

/// <summary>
/// Everything recognition needs about one image target, prepared once when its dataset loads:
/// the reference picture (grey, working size), its features, the points the tracker follows and a
/// small normalised thumbnail used to reject look-alike pictures.
/// </summary>
public sealed class TargetModel : IDisposable
{
    /// <summary>Longest side of the working reference picture, in pixels.</summary>
    public const int WorkingSize = 480;
    public const int ThumbnailSize = 48;

    public TargetModel(string name, float widthMetres, float heightMetres, Mat gray, BinaryFeatures features, Point2f[] trackPoints)
    {
        Name = name;
        WidthMetres = widthMetres;
        HeightMetres = heightMetres;
        Gray = gray;
        Width = gray.Cols;
        Height = gray.Rows;
        Corners = [new(-0.5f, -0.5f), new(Width - 0.5f, -0.5f), new(Width - 0.5f, Height - 0.5f), new(-0.5f, Height - 0.5f)];
        Features = features;
        TrackPoints = trackPoints;
        Thumbnail = MakeThumbnail(gray);
        DetailThumbnail = MakeDetailThumbnail(gray);
    }

    public string Name { get; }
    public float WidthMetres { get; }
    public float HeightMetres { get; }

    /// <summary>Reference picture, grey, longest side <see cref="WorkingSize"/>.</summary>
    public Mat Gray { get; }
    public int Width { get; }
    public int Height { get; }
    public BinaryFeatures Features { get; }

    /// <summary>Well-textured corners in reference pixels, followed frame to frame.</summary>
    public Point2f[] TrackPoints { get; }

    /// <summary>Zero-mean, unit-norm thumbnail (CV_32F, <see cref="ThumbnailSize"/> square).</summary>
    public Mat Thumbnail { get; }

    /// <summary>Outer corners of the picture (pixel edges, not centres), clockwise from top left.</summary>
    public Point2f[] Corners { get; }

    /// <summary>Like <see cref="Thumbnail"/> but with broad shading removed, leaving the drawing's detail.</summary>
    public Mat DetailThumbnail { get; }

    public const int DetailSize = 96;

    public static Mat MakeDetailThumbnail(Mat gray)
    {
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size(DetailSize, DetailSize), interpolation: InterpolationFlags.Area);
        return Detail(small);
    }

    /// <summary>Difference of Gaussians, normalised: bands and borders shared by a series cancel out.</summary>
    public static Mat Detail(Mat small)
    {
        using var f = new Mat();
        small.ConvertTo(f, MatType.CV_32F);
        using var fine = new Mat();
        using var coarse = new Mat();
        Cv2.GaussianBlur(f, fine, new Size(0, 0), 1.0);
        Cv2.GaussianBlur(f, coarse, new Size(0, 0), 4.0);
        var d = new Mat();
        Cv2.Subtract(fine, coarse, d);
        double norm = Cv2.Norm(d);
        if (norm > 1e-6)
        {
            d.ConvertTo(d, MatType.CV_32F, 1.0 / norm);
        }

        return d;
    }

    /// <summary>Resizes a decoded picture to the working size and converts it to grey.</summary>
    public static Mat ToWorkingGray(Mat picture)
    {
        using var gray = new Mat();
        if (picture.Channels() == 1)
        {
            picture.CopyTo(gray);
        }
        else if (picture.Channels() == 4)
        {
            Cv2.CvtColor(picture, gray, ColorConversionCodes.BGRA2GRAY);
        }
        else
        {
            Cv2.CvtColor(picture, gray, ColorConversionCodes.BGR2GRAY);
        }

        double s = (double)WorkingSize / Math.Max(gray.Cols, gray.Rows);
        var result = new Mat();
        Cv2.Resize(gray, result, new Size(Math.Max(1, (int)Math.Round(gray.Cols * s)), Math.Max(1, (int)Math.Round(gray.Rows * s))),
            interpolation: s < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        return result;
    }

    /// <summary>
    /// Corners to follow, spread over the picture. The quality floor is a thousandth of the
    /// strongest corner's: a soft photograph has a few strong corners and many gentle ones, and a
    /// floor of a hundredth left it half the points, too few to hold once a hand covers part of it.
    /// </summary>
    public static Point2f[] FindTrackPoints(Mat gray, int count = 56)
    {
        var pts = Cv2.GoodFeaturesToTrack(gray, count, 0.001, Math.Max(gray.Cols, gray.Rows) / 20.0, null!, 7, false, 0.04);
        // Points too close to the border lose half their window as soon as the page tilts.
        int m = Math.Max(8, Math.Min(gray.Cols, gray.Rows) / 40);
        return pts.Where(p => p.X >= m && p.Y >= m && p.X < gray.Cols - m && p.Y < gray.Rows - m).ToArray();
    }

    public static Mat MakeThumbnail(Mat gray)
    {
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size(ThumbnailSize, ThumbnailSize), interpolation: InterpolationFlags.Area);
        return Normalise(small);
    }

    /// <summary>Zero mean, unit L2 norm, so a dot product is the normalised cross-correlation.</summary>
    public static Mat Normalise(Mat small)
    {
        var f = new Mat();
        small.ConvertTo(f, MatType.CV_32F);
        Cv2.GaussianBlur(f, f, new Size(3, 3), 0.8);
        Scalar mean = Cv2.Mean(f);
        Cv2.Subtract(f, mean, f);
        double norm = Cv2.Norm(f);
        if (norm > 1e-6)
        {
            f.ConvertTo(f, MatType.CV_32F, 1.0 / norm);
        }

        return f;
    }

    public void Dispose()
    {
        Gray.Dispose();
        Thumbnail.Dispose();
        DetailThumbnail.Dispose();
    }
}
