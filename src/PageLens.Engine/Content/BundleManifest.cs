using System.Text.Json;
using System.Text.Json.Serialization;

namespace PageLens.Engine.Content;

/// <summary>
/// The signed table of contents of a content bundle (<c>manifest.json</c>): the bundle's name and
/// every entry with its size and SHA-256. The publisher's signature covers this file's exact bytes.
/// </summary>
public sealed class BundleManifest
{
    public const string FileName = "manifest.json";
    public const string SignatureFileName = "manifest.sig";
    public const int CurrentFormat = 1;

    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("entries")] public List<BundleEntryInfo> Entries { get; set; } = [];

    /// <summary>The file name the bundle is published under ("xiaotu1.bundle"), so it cannot be served as another.</summary>
    [JsonPropertyName("file")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? File { get; set; }

    /// <summary>Grows with each publication of that file, so an older signed copy cannot be replayed over a newer one.</summary>
    [JsonPropertyName("version")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public long Version { get; set; }

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public byte[] ToJsonBytes() => JsonSerializer.SerializeToUtf8Bytes(this, Options);

    /// <summary>
    /// The manifest of a bundle file as it stands, unverified: enough to compare versions with a
    /// bundle about to replace it. Null when there is no readable manifest.
    /// </summary>
    public static BundleManifest? Peek(string bundleFile)
    {
        try
        {
            using var zip = System.IO.Compression.ZipFile.OpenRead(bundleFile);
            var entry = zip.GetEntry(FileName);
            if (entry is null || entry.Length > BundleReader.MaxManifestBytes)
            {
                return null;
            }

            using var stream = entry.Open();
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            return Parse(buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or BundleException)
        {
            return null;
        }
    }

    public static BundleManifest Parse(ReadOnlySpan<byte> json)
    {
        BundleManifest? m;
        try
        {
            m = JsonSerializer.Deserialize<BundleManifest>(json, Options);
        }
        catch (JsonException e)
        {
            throw new BundleException("manifest does not parse: " + e.Message, e);
        }
        if (m == null)
        {
            throw new BundleException("manifest is empty");
        }

        if (m.Format != CurrentFormat)
        {
            throw new BundleException($"manifest format {m.Format} is not supported");
        }

        if (string.IsNullOrWhiteSpace(m.Name))
        {
            throw new BundleException("manifest has no bundle name");
        }

        m.Entries ??= [];
        if (m.Entries.Any(e => e == null))
        {
            throw new BundleException("manifest has an empty entry");
        }

        return m;
    }
}
