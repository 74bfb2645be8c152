using OpenCvSharp;
using PageLens.Tracking.Cameras;
using PageLens.Tracking.Datasets;

namespace PageLens.Module.Tests.Ar;

/// <summary>Drawn pages and recognition datasets built from them.</summary>
public static class ArFixture
{
    private static readonly Dictionary<int, byte[]> Pages = new();

    public static byte[] Page(int seed)
    {
        lock (Pages)
        {
            if (!Pages.TryGetValue(seed, out var png))
            {
                using var m = ProceduralPage.Draw(seed);
                Cv2.ImEncode(".png", m, out png);
                Pages[seed] = png;
            }

            return png;
        }
    }

    /// <summary>Builds {dir}/{book}.xml and .dat with targets {book}1..{book}n.</summary>
    public static DatasetFiles Dataset(string dir, string book, int count, int seedBase = 700)
    {
        Directory.CreateDirectory(dir);
        return DatasetBuilder.Build(dir, book, Enumerable.Range(1, count).Select(i => ($"{book}{i}", 0.2f, Page(seedBase + i))));
    }
}
