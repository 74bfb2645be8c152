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
        return DatasetBuilder.Build(dir, book, Enumerable.Range(1, count).Select(i => ($"{book}{i}", 0.2f, Page(seedBase + i))), PageLens.Module.Tests.Sync.SyncWorld.Publisher);
    }

    /// <summary>
    /// A ".dat" of a few hundred bytes whose one picture claims width × height pixels in its header
    /// (the rest of the picture is missing): listed with its true size and hash, so only the size gives it away.
    /// </summary>
    public static byte[] DatasetDeclaring(int width, int height)
    {
        var png = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(png, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        png[24] = 8;
        png[25] = 2;
        var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(png)).ToLowerInvariant();
        var manifest = $$"""{"formatVersion":2,"featureVersion":0,"targets":[{"name":"abc1","width":0.2,"picture":"pictures/0000.png","features":"features/0000.bin","pictureSize":{{png.Length}},"pictureSha256":"{{hash}}"}]}""";
        using var ms = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var s = zip.CreateEntry("manifest.json").Open())
            {
                s.Write(System.Text.Encoding.UTF8.GetBytes(manifest));
            }

            using (var s = zip.CreateEntry("pictures/0000.png").Open())
            {
                s.Write(png);
            }
        }

        return ms.ToArray();
    }

    private static readonly Dictionary<string, (byte[] Xml, byte[] Dat)> Served = new();

    /// <summary>The bytes of a real one-target dataset named <paramref name="book"/>, signed by the test publisher, for a server to send.</summary>
    public static (byte[] Xml, byte[] Dat) DatasetBytes(string book)
    {
        lock (Served)
        {
            if (!Served.TryGetValue(book, out var bytes))
            {
                var dir = Directory.CreateTempSubdirectory("pagelens-ds-").FullName;
                try
                {
                    var files = Dataset(dir, book, 1);
                    bytes = (File.ReadAllBytes(files.XmlPath), File.ReadAllBytes(files.DatPath));
                    Served[book] = bytes;
                }
                finally
                {
                    Directory.Delete(dir, true);
                }
            }

            return bytes;
        }
    }
}
