/*
 * Packs one target's features and track points into a flat binary block and reads it back. Write
 * puts down a header (magic, version, working picture size), then the counted features, their
 * descriptors and the counted track points. TryRead consumes the same fields in the same order, so
 * the two must change together.
 */
using OpenCvSharp;
using PageLens.Tracking.Recognition;

namespace PageLens.Tracking.Datasets;

/// <summary>
/// Precomputed features of one target inside a ".dat". Any change to how reference features are
/// made must bump <see cref="Version"/>: older files are then ignored and features recomputed.
/// </summary>
internal static class FeatureFile
{
    public const int Version = 3;
    /// <summary>
    /// BinaryWriter stores the low byte first, so 0x50, "P", leads in the file.
    /// </summary>
    private const uint Magic = 0x54464C50; // "PLFT"

    public static byte[] Write(Mat workingGray, BinaryFeatures f, Point2f[] trackPoints)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(workingGray.Cols);
            w.Write(workingGray.Rows);
            w.Write(f.Count);
            for (int i = 0; i < f.Count; i++) { w.Write(f.Points[i].X); w.Write(f.Points[i].Y); w.Write(f.Scales[i]); w.Write(f.Angles[i]); }
            // No length is written for the descriptors: TryRead derives it from the feature count,
            // so a different number of words here would shift everything after them.
            foreach (ulong d in f.Descriptors)
            {
                w.Write(d);
            }

            w.Write(trackPoints.Length);
            foreach (var p in trackPoints) { w.Write(p.X); w.Write(p.Y); }
        }
        return ms.ToArray();
    }

    /// <summary>Reads features made for a working picture of the given size; null when the file is of another version or size.</summary>
    public static (BinaryFeatures Features, Point2f[] TrackPoints)? TryRead(byte[] data, int width, int height)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(data));
            if (r.ReadUInt32() != Magic || r.ReadInt32() != Version)
            {
                return null;
            }

            // Points are stored in pixels of the working picture, so they only fit a picture of
            // exactly that size.
            if (r.ReadInt32() != width || r.ReadInt32() != height)
            {
                return null;
            }

            int n = r.ReadInt32();
            // Checked before the arrays are allocated: a negative length would throw an exception
            // the catch below does not handle, and a huge one would claim memory for data that may
            // not exist.
            if (n < 0 || n > 100_000)
            {
                return null;
            }

            var pts = new Point2f[n];
            var scales = new float[n];
            var angles = new float[n];
            for (int i = 0; i < n; i++) { pts[i] = new Point2f(r.ReadSingle(), r.ReadSingle()); scales[i] = r.ReadSingle(); angles[i] = r.ReadSingle(); }
            var desc = new ulong[n * BinaryFeatures.WordsPerDescriptor];
            for (int i = 0; i < desc.Length; i++)
            {
                desc[i] = r.ReadUInt64();
            }

            int m = r.ReadInt32();
            if (m < 0 || m > 100_000)
            {
                return null;
            }

            var track = new Point2f[m];
            for (int i = 0; i < m; i++)
            {
                track[i] = new Point2f(r.ReadSingle(), r.ReadSingle());
            }

            return (new BinaryFeatures(pts, scales, angles, desc), track);
        }
        catch (EndOfStreamException)
        {
            // Data cut short at any field ends here, and the partly filled arrays are dropped.
            return null;
        }
    }
}
