/*
 * Holds the cover dataset's file list for library.json; a recorded build replaces it whole.
 */
using System.Text.Json.Serialization;

namespace PageLens.Authoring.Build;

public sealed class CoverSet
{
    [JsonPropertyName("files")] public List<FileEntry> Files { get; set; } = [];
}
