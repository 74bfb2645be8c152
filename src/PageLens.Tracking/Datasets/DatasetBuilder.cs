using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using OpenCvSharp;
using PageLens.Tracking.Recognition;

namespace PageLens.Tracking.Datasets;

/// <summary>
/// Builds a recognition dataset from pictures.
/// <para>
/// <c>DatasetBuilder.Build(outDir, baseName, targets)</c> writes <c>{outDir}/{baseName}.xml</c> and
/// <c>{outDir}/{baseName}.dat</c> and returns their paths. Each target is (name, physical width in
/// metres, encoded picture: PNG or JPEG bytes). The ".xml" has the root "QCARConfig" with one
/// "ImageTarget" element per target, in the order given, carrying <c>name</c> and
/// <c>size="width height"</c> in metres (height from the picture's aspect). The ".dat" is a zip
/// holding <c>manifest.json</c> (each entry with its size and SHA-256), <c>manifest.sig</c> when a
/// publisher key is given (ECDSA P-256 over the manifest's bytes, as bundles are signed), each
/// picture unchanged under <c>pictures/</c> and its precomputed features under <c>features/</c>;
/// loaders use those features when their format version matches and recompute them otherwise.
/// </para>
/// <para>
/// Throws <see cref="ArgumentException"/> for a base name that is not a plain file name, an empty
/// or repeated target name, a width that is not a positive number, or no targets; and
/// <see cref="InvalidDataException"/> (naming the target) for a picture that does not decode or has
/// too few features to be recognised. Nothing is written unless every target is accepted; the
/// files are replaced atomically.
/// </para>
/// </summary>
public static class DatasetBuilder
{
    public const int FormatVersion = 2;
    internal const string ManifestEntry = "manifest.json";
    internal const string SignatureEntry = "manifest.sig";

    /// <summary>Builds the pair; with <paramref name="publisher"/> the manifest is signed, as readers that trust that key require.</summary>
    public static DatasetFiles Build(string outDir, string baseName, IEnumerable<(string name, float widthMetres, byte[] png)> targets, ECDsa? publisher = null)
    {
        ArgumentNullException.ThrowIfNull(targets);
        if (string.IsNullOrWhiteSpace(baseName) || baseName != Path.GetFileName(baseName) || baseName is "." or ".."
            || baseName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            throw new ArgumentException($"dataset base name must be a plain file name: '{baseName}'", nameof(baseName));
        }

        var list = targets.ToList();
        if (list.Count == 0)
        {
            throw new ArgumentException("a dataset needs at least one target", nameof(targets));
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, width, png) in list)
        {
            if (string.IsNullOrEmpty(name) || name.Any(char.IsControl))
            {
                throw new ArgumentException($"invalid target name '{name}'", nameof(targets));
            }

            if (!seen.Add(name))
            {
                throw new ArgumentException($"target name '{name}' is used twice", nameof(targets));
            }

            if (!float.IsFinite(width) || width <= 0)
            {
                throw new ArgumentException($"target '{name}' needs a positive width, not {width}", nameof(targets));
            }

            if (png == null || png.Length == 0)
            {
                throw new InvalidDataException($"target '{name}' has no picture");
            }
        }

        var entries = new List<(string Name, float Width, float Height, byte[] Picture, byte[] Features)>();
        foreach (var (name, width, png) in list)
        {
            using var picture = Cv2.ImDecode(png, ImreadModes.Color);
            if (picture.Empty())
            {
                throw new InvalidDataException($"target '{name}': the picture does not decode");
            }

            using var gray = TargetModel.ToWorkingGray(picture);
            var features = TargetModelFactory.ExtractReferenceFeatures(gray);
            if (features.Count < TargetModelFactory.MinFeatures)
            {
                throw new InvalidDataException($"target '{name}' has too few features ({features.Count}, at least {TargetModelFactory.MinFeatures} needed): use a more detailed picture");
            }

            var track = TargetModel.FindTrackPoints(gray);
            entries.Add((name, width, width * picture.Rows / picture.Cols, png, FeatureFile.Write(gray, features, track)));
        }

        Directory.CreateDirectory(outDir);
        string xmlPath = Path.Combine(outDir, baseName + ".xml");
        string datPath = Path.Combine(outDir, baseName + ".dat");
        string xmlTemp = xmlPath + ".tmp", datTemp = datPath + ".tmp";
        try
        {
            using (var fs = File.Create(datTemp))
            using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
            {
                var manifest = new DatasetManifest
                {
                    FormatVersion = FormatVersion,
                    FeatureVersion = FeatureFile.Version,
                    Targets = entries.Select((e, i) => new DatasetManifest.Entry
                    {
                        Name = e.Name, Width = e.Width, Picture = $"pictures/{i:D4}{PictureExtension(e.Picture)}", Features = $"features/{i:D4}.bin",
                        PictureSize = e.Picture.Length, PictureSha256 = Sha256(e.Picture),
                        FeaturesSize = e.Features.Length, FeaturesSha256 = Sha256(e.Features),
                    }).ToList(),
                };
                var manifestBytes = JsonSerializer.SerializeToUtf8Bytes(manifest, new JsonSerializerOptions { WriteIndented = true });
                Write(zip, ManifestEntry, manifestBytes);
                if (publisher is not null)
                {
                    Write(zip, SignatureEntry, publisher.SignData(manifestBytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation), CompressionLevel.NoCompression);
                }

                for (int i = 0; i < entries.Count; i++)
                {
                    Write(zip, manifest.Targets[i].Picture, entries[i].Picture, CompressionLevel.NoCompression);
                    Write(zip, manifest.Targets[i].Features, entries[i].Features);
                }
            }
            File.WriteAllText(xmlTemp, DatasetDescription.Write(entries.Select(e => (e.Name, e.Width, e.Height))));
            File.Move(datTemp, datPath, overwrite: true);
            File.Move(xmlTemp, xmlPath, overwrite: true);
        }
        finally
        {
            File.Delete(datTemp);
            File.Delete(xmlTemp);
        }
        return new DatasetFiles(xmlPath, datPath);
    }

    internal static string Sha256(ReadOnlySpan<byte> data) => Convert.ToHexString(SHA256.HashData(data)).ToLowerInvariant();

    private static string PictureExtension(byte[] data) =>
        data.Length > 3 && data[0] == 0xFF && data[1] == 0xD8 ? ".jpg" : ".png";

    private static void Write(ZipArchive zip, string name, byte[] data, CompressionLevel level = CompressionLevel.Optimal)
    {
        var entry = zip.CreateEntry(name, level);
        using var s = entry.Open();
        s.Write(data);
    }
}
