using System.IO.Compression;
using System.Security.Cryptography;

namespace PageLens.Engine.Content;

/// <summary>
/// Builds signed content bundles (used by the authoring tool).
/// <para>
/// A bundle is a zip holding <c>manifest.json</c> (bundle name, and every entry's path, size and
/// SHA-256), <c>manifest.sig</c> (the publisher's ECDSA P-256 / SHA-256 signature over the exact
/// manifest bytes, 64 bytes r‖s) and the entries themselves: templates (<c>*.template.json</c>),
/// pictures (PNG), sounds (WAV/OGG), armatures (<c>*.armature.json</c>), animator clips
/// (<c>*.anim.json</c>), frame animations (<c>*.frames.json</c>) and Lua sources (<c>*.lua</c>).
/// </para>
/// </summary>
public static class BundleWriter
{
    /// <summary>
    /// Packs every file below <paramref name="folder"/> (paths relative to it, "/"-separated,
    /// hidden files skipped) into a bundle named <paramref name="bundleName"/>, signed with
    /// <paramref name="key"/>, written to <paramref name="outFile"/> (through a temporary file, so a
    /// failed pack never leaves a half-written bundle behind).
    /// </summary>
    public static void Pack(string folder, string bundleName, ECDsa key, string outFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException(root);
        }

        var files = new List<KeyValuePair<string, byte[]>>();
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (rel.Split('/').Any(s => s.StartsWith('.')))
            {
                continue;
            }

            files.Add(new(rel, File.ReadAllBytes(file)));
        }
        var bytes = PackToBytes(files, bundleName, key);
        var dir = Path.GetDirectoryName(Path.GetFullPath(outFile));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var tmp = outFile + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, outFile, overwrite: true);
    }

    /// <summary>Packs the given entries (path → content) into signed bundle bytes.</summary>
    public static byte[] PackToBytes(IEnumerable<KeyValuePair<string, byte[]>> entries, string bundleName, ECDsa key, string? file = null, long version = 0)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(bundleName);
        ArgumentNullException.ThrowIfNull(key);
        var list = entries.ToList();
        var manifest = new BundleManifest { Name = bundleName, File = file, Version = version };
        foreach (var (path, data) in list)
        {
            if (!BundlePaths.IsSafe(path))
            {
                throw new ArgumentException($"\"{path}\" is not a valid bundle path");
            }

            if (path is BundleManifest.FileName or BundleManifest.SignatureFileName)
            {
                throw new ArgumentException($"\"{path}\" is reserved");
            }

            manifest.Entries.Add(new BundleEntryInfo { Path = path, Size = data.Length, Sha256 = Convert.ToHexString(SHA256.HashData(data)).ToLowerInvariant() });
        }
        var manifestBytes = manifest.ToJsonBytes();
        var signature = key.SignData(manifestBytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, BundleManifest.FileName, manifestBytes, CompressionLevel.Optimal);
            Add(zip, BundleManifest.SignatureFileName, signature, CompressionLevel.NoCompression);
            foreach (var (path, data) in list)
            {
                Add(zip, path, data, LevelFor(path));
            }
        }
        return ms.ToArray();
    }

    /// <summary>A new P-256 key for a publisher.</summary>
    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    // Already-compressed formats gain nothing from deflate and only cost load time.
    private static CompressionLevel LevelFor(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return ext is ".png" or ".ogg" or ".jpg" or ".jpeg" or ".dat" ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
    }

    private static void Add(ZipArchive zip, string path, byte[] data, CompressionLevel level)
    {
        var e = zip.CreateEntry(path, level);
        e.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var s = e.Open();
        s.Write(data);
    }
}
