using System.Text.Json;

namespace PageLens.Engine;

/// <summary>A component entry: its type name, enabled flag and raw field values.</summary>
public sealed class ComponentNode
{
    public required string Type { get; init; }

    public bool Enabled { get; set; } = true;

    public Dictionary<string, JsonElement> Fields { get; } = new(StringComparer.Ordinal);
}
