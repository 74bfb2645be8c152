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

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public byte[] ToJsonBytes() => JsonSerializer.SerializeToUtf8Bytes(this, Options);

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
