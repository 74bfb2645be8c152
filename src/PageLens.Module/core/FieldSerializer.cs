using System.Text.Json;

namespace PageLens.Module.core;

/// <summary>
/// The plain-record serializer: public fields, keys exactly as declared, nulls written. Unlike the JSON mapper
/// it does not fold letter case when reading.
/// </summary>
public static class FieldSerializer
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        PropertyNamingPolicy = null,
        WriteIndented = false,
        MaxDepth = 64,
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads <paramref name="json"/>; throws <see cref="JsonException"/> when it is not JSON of that shape.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);
}
