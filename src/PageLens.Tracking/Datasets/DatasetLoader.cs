using System.IO.Compression;
using System.Text.Json;
using OpenCvSharp;
using PageLens.Tracking.Recognition;

namespace PageLens.Tracking.Datasets;

/// <summary>Reads a dataset from its ".xml" path with the ".dat" beside it.</summary>
public static class DatasetLoader
{
    /// <summary>Upper bound on one entry, so a corrupt or hostile archive cannot exhaust memory.</summary>
    private const long MaxEntryBytes = 64L << 20;

    public static LoadedDataset Load(string xmlPath)
    {
        if (!Path.IsPathRooted(xmlPath))
        {
            throw new DatasetLoadException($"dataset path must be absolute: {xmlPath}");
        }

        var description = DatasetDescription.Read(xmlPath);
        string datPath = Path.ChangeExtension(xmlPath, ".dat");
        if (!File.Exists(datPath))
        {
            throw new DatasetLoadException($"dataset archive not found beside its description: {datPath}");
        }

        // Read the archive in order (it is not thread-safe), then decode and prepare in parallel.
        var raw = new List<(TargetDescription Target, string Entry, byte[] Picture, byte[]? Features)>();
        using (var zip = OpenZip(datPath))
        {
            var manifest = ReadManifest(zip, datPath);
            foreach (var target in description)
            {
                var entry = manifest?.Targets.FirstOrDefault(t => t.Name == target.Name);
                var pictureEntry = (entry != null ? zip.GetEntry(entry.Picture) : null)
                    ?? zip.GetEntry(target.Name + ".png") ?? zip.GetEntry(target.Name + ".jpg")
                    ?? throw new DatasetLoadException($"dataset archive {datPath} lacks the picture of target '{target.Name}'");
                var featureEntry = entry != null && manifest!.FeatureVersion == FeatureFile.Version ? zip.GetEntry(entry.Features) : null;
                raw.Add((target, pictureEntry.FullName, ReadEntry(pictureEntry, datPath), featureEntry == null ? null : ReadEntry(featureEntry, datPath)));
            }
        }

        var models = new TargetModel?[raw.Count];
        var errors = new Exception?[raw.Count];
        var recomputed = new bool[raw.Count];
        Parallel.For(0, raw.Count, i =>
        {
            var (target, _, pictureBytes, featureBytes) = raw[i];
            try
            {
                using var picture = Cv2.ImDecode(pictureBytes, ImreadModes.Color);
                if (picture.Empty())
                {
                    throw new DatasetLoadException($"the picture of target '{target.Name}' in {datPath} does not decode");
                }

                var gray = TargetModel.ToWorkingGray(picture);
                var pre = featureBytes == null ? null : FeatureFile.TryRead(featureBytes, gray.Cols, gray.Rows);
                recomputed[i] = pre == null;
                var (features, track) = pre ?? (TargetModelFactory.ExtractReferenceFeatures(gray), TargetModel.FindTrackPoints(gray));
                models[i] = TargetModelFactory.Create(target.Name, target.WidthMetres, gray, features, track);
            }
            catch (InvalidDataException e) { errors[i] = new DatasetLoadException($"{e.Message} in {datPath}", e); }
            catch (DatasetLoadException e) { errors[i] = e; }
        });
        if (errors.FirstOrDefault(e => e != null) is { } error)
        {
            foreach (var m in models)
            {
                m?.Dispose();
            }

            throw error;
        }
        int recomputedCount = recomputed.Count(r => r);
        return new LoadedDataset(Path.GetFileNameWithoutExtension(xmlPath), datPath, models.Select(m => m!).ToList(), raw.Select(r => r.Entry).ToList())
        {
            RecomputedFeatures = recomputedCount,
        };
    }

    /// <summary>Decodes one target's picture (BGR) from the archive.</summary>
    public static Mat ReadPicture(string datPath, string entryName)
    {
        using var zip = OpenZip(datPath);
        var entry = zip.GetEntry(entryName) ?? throw new DatasetLoadException($"{datPath} has no entry {entryName}");
        var picture = Cv2.ImDecode(ReadEntry(entry, datPath), ImreadModes.Color);
        if (picture.Empty())
        {
            throw new DatasetLoadException($"{entryName} in {datPath} does not decode");
        }

        return picture;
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
        if (entry == null)
        {
            return null;
        }

        try
        {
            var m = JsonSerializer.Deserialize<DatasetManifest>(ReadEntry(entry, datPath));
            return m != null && m.FormatVersion == DatasetBuilder.FormatVersion ? m : null;
        }
        catch (JsonException e) { throw new DatasetLoadException($"dataset archive {datPath} has a malformed manifest: {e.Message}", e); }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry, string datPath)
    {
        if (entry.Length > MaxEntryBytes)
        {
            throw new DatasetLoadException($"entry {entry.FullName} of {datPath} is too large");
        }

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
