using Newtonsoft.Json;

namespace PageLens.Module.core;

/// <summary>
/// Reads and writes server and host records. Keys match exactly first, then ignoring case; unknown keys are
/// ignored; missing keys and JSON null leave the field's default; records are written with every field in
/// declaration order, nulls included.
/// </summary>
public static class JsonMapper
{
    private static readonly JsonSerializerSettings Settings = new()
    {
        // A null must not fail a number or boolean field: it leaves the default instead.
        NullValueHandling = NullValueHandling.Ignore,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        // Versions and titles are text; never let a date-looking string be reformatted on the way in.
        DateParseHandling = DateParseHandling.None,
        MaxDepth = 64,
    };

    private static readonly JsonSerializerSettings WriteSettings = new()
    {
        NullValueHandling = NullValueHandling.Include,
        Formatting = Formatting.None,
    };

    /// <summary>Maps <paramref name="json"/> onto a new <typeparamref name="T"/>; empty text gives null; bad JSON throws.</summary>
    public static T? FromJson<T>(string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        return JsonConvert.DeserializeObject<T>(json, Settings);
    }

    /// <summary>Like <see cref="FromJson{T}"/>, but reports a failure as text instead of throwing.</summary>
    public static bool TryFromJson<T>(string? json, out T? value, out string? error) where T : class
    {
        try
        {
            value = FromJson<T>(json);
            error = value is null ? "empty JSON text" : null;
            return value is not null;
        }
        catch (JsonException ex)
        {
            value = null;
            error = ex.Message;
            return false;
        }
    }

    public static string ToJson(object? value) => JsonConvert.SerializeObject(value, WriteSettings);
}
