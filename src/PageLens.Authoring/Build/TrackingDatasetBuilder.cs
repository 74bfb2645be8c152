using System.IO.Compression;
using System.Security.Cryptography;
using PageLens.Engine.Content;
using PageLens.Tracking.Datasets;

namespace PageLens.Authoring.Build;

/// <summary>
/// Datasets built by the tracker's own builder (reference pictures plus precomputed features). An
/// existing pair with the same content is kept as it is, so rebuilding unchanged pictures does not
/// change the files' hashes and the server announces no new version. The ".dat" is signed with the
/// publisher's key; a kept pair must carry a valid signature of that key.
/// </summary>
public sealed class TrackingDatasetBuilder(ECDsa publisher) : IDatasetBuilder
{
    public IReadOnlyList<string> Build(string name, IReadOnlyList<DatasetTarget> targets, string outDir)
    {
        Directory.CreateDirectory(outDir);
        string staging = Path.Combine(outDir, $".{name}.staging");
        if (Directory.Exists(staging)) { Directory.Delete(staging, recursive: true); }
        try
        {
            DatasetFiles files;
            try
            {
                files = DatasetBuilder.Build(staging, name, targets.Select(t => (t.Name, t.WidthMetres, t.Picture)), publisher);
            }
            catch (Exception e) when (e is ArgumentException or InvalidDataException)
            {
                throw new AuthoringException($"dataset {name}: {e.Message}");
            }

            Normalise(files.DatPath);
            string xml = Path.Combine(outDir, name + ".xml");
            string dat = Path.Combine(outDir, name + ".dat");
            bool same = File.Exists(xml) && File.Exists(dat)
                && File.ReadAllBytes(xml).AsSpan().SequenceEqual(File.ReadAllBytes(files.XmlPath))
                && SameEntries(dat, files.DatPath);
            if (!same)
            {
                File.Move(files.DatPath, dat, overwrite: true);
                File.Move(files.XmlPath, xml, overwrite: true);
            }

            return [xml, dat];
        }
        finally
        {
            if (Directory.Exists(staging)) { Directory.Delete(staging, recursive: true); }
        }
    }

    private const string ManifestEntry = "manifest.json";
    private const string SignatureEntry = "manifest.sig";

    /// <summary>Rewrites the zip with fixed entry times so the same pictures always give the same bytes.</summary>
    private static void Normalise(string dat)
    {
        var entries = new List<(string Name, byte[] Data)>();
        using (var zip = ZipFile.OpenRead(dat))
        {
            foreach (var e in zip.Entries) { entries.Add((e.FullName, Read(e))); }
        }

        using var fs = File.Create(dat);
        using var outZip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (entryName, data) in entries)
        {
            bool packed = entryName.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || entryName.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase);
            var e = outZip.CreateEntry(entryName, packed ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            e.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
            using var s = e.Open();
            s.Write(data);
        }
    }

    /// <summary>Same entries apart from the signature (randomised each time), and the kept one's signature holds for our key.</summary>
    private bool SameEntries(string a, string b)
    {
        try
        {
            using var za = ZipFile.OpenRead(a);
            using var zb = ZipFile.OpenRead(b);
            if (za.Entries.Count != zb.Entries.Count) { return false; }
            foreach (var ea in za.Entries)
            {
                if (ea.FullName == SignatureEntry) { continue; }
                var eb = zb.GetEntry(ea.FullName);
                if (eb is null || eb.Length != ea.Length || !Read(ea).AsSpan().SequenceEqual(Read(eb))) { return false; }
            }

            var manifest = za.GetEntry(ManifestEntry);
            var signature = za.GetEntry(SignatureEntry);
            if (manifest is null || signature is null) { return false; }
            using var trust = BundleTrust.FromKey(publisher);
            return trust.Verify(Read(manifest), Read(signature));
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    private static byte[] Read(ZipArchiveEntry e)
    {
        using var s = e.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}
