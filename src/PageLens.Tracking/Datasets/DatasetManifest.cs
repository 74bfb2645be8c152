using System.Text.Json.Serialization;

namespace PageLens.Tracking.Datasets;

/// <summary>manifest.json inside a ".dat": where each target's picture and features are.</summary>
internal sealed class DatasetManifest
{
    [JsonPropertyName("formatVersion")] public int FormatVersion { get; set; }
    [JsonPropertyName("featureVersion")] public int FeatureVersion { get; set; }
    [JsonPropertyName("targets")] public List<Entry> Targets { get; set; } = new();

    internal sealed class Entry
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("width")] public float Width { get; set; }
        [JsonPropertyName("picture")] public string Picture { get; set; } = "";
        [JsonPropertyName("features")] public string Features { get; set; } = "";
    }
}
