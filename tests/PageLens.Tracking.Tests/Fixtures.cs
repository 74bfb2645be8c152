using OpenCvSharp;
using PageLens.Tracking.Cameras;
using PageLens.Tracking.Datasets;

namespace PageLens.Tracking.Tests;

/// <summary>Drawn pages and datasets built from them in a temporary folder.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pagelens-tracking-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

public static class Pictures
{
    public static byte[] Png(Mat picture)
    {
        Cv2.ImEncode(".png", picture, out byte[] bytes);
        return bytes;
    }

    public static byte[] Page(int seed) { using var m = ProceduralPage.Draw(seed); return Png(m); }

    /// <summary>A flat sheet with one soft blob: nothing a detector can hold on to.</summary>
    public static byte[] Blank()
    {
        using var m = new Mat(400, 300, MatType.CV_8UC3, new Scalar(200, 210, 220));
        Cv2.Circle(m, new Point(150, 200), 60, new Scalar(180, 190, 200), -1, LineTypes.AntiAlias);
        Cv2.GaussianBlur(m, m, new Size(0, 0), 12);
        return Png(m);
    }

    /// <summary>Builds a dataset of drawn pages named {prefix}1..{prefix}n.</summary>
    public static DatasetFiles Dataset(string dir, string baseName, string prefix, int count, int seedBase = 500) =>
        DatasetBuilder.Build(dir, baseName, Enumerable.Range(1, count).Select(i => ($"{prefix}{i}", 0.2f, Page(seedBase + i))));
}
