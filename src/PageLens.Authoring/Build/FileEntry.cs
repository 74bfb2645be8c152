/*
 * Describes one library file for library.json, with Of filling path, size and hash from the file
 * on disk.
 */
using System.Security.Cryptography;
using System.Text.Json.Serialization;

namespace PageLens.Authoring.Build;

/// <summary>A file of a built library: path relative to the library (with '/'), size and SHA-256.</summary>
public sealed class FileEntry
{
    [JsonPropertyName("path")] public string Path { get; set; } = "";
    [JsonPropertyName("size")] public long Size { get; set; }
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";

    /// <summary>
    /// For library /lib and file /lib/cover/cover.dat the path becomes "cover/cover.dat", whatever
    /// the platform's separator.
    /// </summary>
    public static FileEntry Of(string libraryDir, string file)
    {
        // One read serves both size and hash, so the two describe the same content.
        var bytes = File.ReadAllBytes(file);
        return new FileEntry
        {
            Path = System.IO.Path.GetRelativePath(libraryDir, file).Replace(System.IO.Path.DirectorySeparatorChar, '/'),
            Size = bytes.LongLength,
            Sha256 = Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant(),
        };
    }
}
