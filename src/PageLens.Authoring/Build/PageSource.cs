/*
 * Names one page by its recognition target and its picture, resolved through BookSource.PathOf.
 */
using System.Text.Json.Serialization;

namespace PageLens.Authoring.Build;

public sealed class PageSource
{
    [JsonPropertyName("target")] public string Target { get; set; } = "";
    [JsonPropertyName("picture")] public string Picture { get; set; } = "";
}
