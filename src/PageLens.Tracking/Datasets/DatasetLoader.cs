using System.IO.Compression;
using System.Text.Json;
using OpenCvSharp;
using PageLens.Tracking.Recognition;

namespace PageLens.Tracking.Datasets;

/// <summary>A dataset read from disk: its targets in description order and their pictures (BGR).</summary>
public sealed class LoadedDataset(string name, IReadOnlyList<TargetModel> targets, IReadOnlyList<Mat> pictures) : IDisposable
{
    public string Name { get; } = name;
    public IReadOnlyList<TargetModel> Targets { get; } = targets;
    public IReadOnlyList<Mat> Pictures { get; } = pictures;

    /// <summary>How many targets had to have their features recomputed (missing or of another version).</summary>
    public int RecomputedFeatures { get; init; }

    public void Dispose()
    {
        foreach (var p in Pictures) p.Dispose();
    }
}

/// <summary>Reads a dataset from its ".xml" path with the ".dat" beside it.</summary>
public static class DatasetLoader
{
    /// <summary>Upper bound on one entry, so a corrupt or hostile archive cannot exhaust memory.</summary>
    private const long MaxEntryBytes = 64L << 20;

    public static LoadedDataset Load(string xmlPath)
    {
        if (!Path.IsPathRooted(xmlPath)) throw new DatasetLoadException($"dataset path must be absolute: {xmlPath}");
        var description = DatasetDescription.Read(xmlPath);
        string datPath = Path.ChangeExtension(xmlPath, ".dat");
        if (!File.Exists(datPath)) throw new DatasetLoadException($"dataset archive not found beside its description: {datPath}");

        var models = new List<TargetModel>();
        var pictures = new List<Mat>();
        int recomputed = 0;
        try
        {
            using var zip = OpenZip(datPath);
            var manifest = ReadManifest(zip, datPath);
            foreach (var target in description)
            {
                var entry = manifest?.Targets.FirstOrDefault(t => t.Name == target.Name);
                var pictureEntry = (entry != null ? zip.GetEntry(entry.Picture) : null)
                    ?? zip.GetEntry(target.Name + ".png") ?? zip.GetEntry(target.Name + ".jpg")
                    ?? throw new DatasetLoadException($"dataset archive {datPath} lacks the picture of target '{target.Name}'");
                var picture = Cv2.ImDecode(ReadEntry(pictureEntry, datPath), ImreadModes.Color);
                if (picture.Empty())
                {
                    picture.Dispose();
                    throw new DatasetLoadException($"the picture of target '{target.Name}' in {datPath} does not decode");
                }
                pictures.Add(picture);
                var gray = TargetModel.ToWorkingGray(picture);
                (BinaryFeatures, Point2f[])? pre = null;
                var featureEntry = entry != null && manifest!.FeatureVersion == FeatureFile.Version ? zip.GetEntry(entry.Features) : null;
                if (featureEntry != null) pre = FeatureFile.TryRead(ReadEntry(featureEntry, datPath), gray.Cols, gray.Rows);
                if (pre == null) recomputed++;
                var (features, track) = pre ?? (TargetModelFactory.ExtractReferenceFeatures(gray), TargetModel.FindTrackPoints(gray));
                try
                {
                    models.Add(TargetModelFactory.Create(target.Name, target.WidthMetres, gray, features, track));
                }
                catch (InvalidDataException e)
                {
                    throw new DatasetLoadException($"{e.Message} in {datPath}", e);
                }
            }
        }
        catch
        {
            foreach (var m in models) m.Dispose();
            foreach (var p in pictures) p.Dispose();
            throw;
        }
        return new LoadedDataset(Path.GetFileNameWithoutExtension(xmlPath), models, pictures) { RecomputedFeatures = recomputed };
    }

    private static ZipArchive OpenZip(string datPath)
    {
        try
        {
            return ZipFile.OpenRead(datPath);
        }
        catch (InvalidDataException e) { throw new DatasetLoadException($"dataset archive is not a zip file: {datPath}", e); }
        catch (IOException e) { throw new DatasetLoadException($"dataset archive could not be read: {datPath}: {e.Message}", e); }
        catch (UnauthorizedAccessException e) { throw new DatasetLoadException($"dataset archive could not be read: {datPath}: {e.Message}", e); }
    }

    private static DatasetManifest? ReadManifest(ZipArchive zip, string datPath)
    {
        var entry = zip.GetEntry(DatasetBuilder.ManifestEntry);
        if (entry == null) return null;
        try
        {
            var m = JsonSerializer.Deserialize<DatasetManifest>(ReadEntry(entry, datPath));
            return m != null && m.FormatVersion == DatasetBuilder.FormatVersion ? m : null;
        }
        catch (JsonException e) { throw new DatasetLoadException($"dataset archive {datPath} has a malformed manifest: {e.Message}", e); }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry, string datPath)
    {
        if (entry.Length > MaxEntryBytes) throw new DatasetLoadException($"entry {entry.FullName} of {datPath} is too large");
        try
        {
            using var s = entry.Open();
            using var ms = new MemoryStream((int)entry.Length);
            s.CopyTo(ms);
            return ms.ToArray();
        }
        catch (InvalidDataException e) { throw new DatasetLoadException($"entry {entry.FullName} of {datPath} is corrupt", e); }
    }
}
