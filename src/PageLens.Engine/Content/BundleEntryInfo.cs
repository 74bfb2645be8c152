/*
 * Serializes one manifest row, whose size and hash BundleReader compares with the unpacked entry.
 */
using System.Text.Json.Serialization;

namespace PageLens.Engine.Content;

public sealed class BundleEntryInfo
{
    [JsonPropertyName("path")] public string Path { get; set; } = "";
    [JsonPropertyName("size")] public long Size { get; set; }
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";
}
