using System.Text.Json;

namespace PageLens.Server.Api;

/// <summary>Reads a request body as one JSON object, within a size cap, and pulls typed fields out of it.</summary>
internal static class JsonBody
{
    public static async Task<(JsonDocument? Document, IResult? Error)> ReadObjectAsync(HttpRequest request, int maxBytes)
    {
        // A web page may post text/plain (or a form) to any site without asking first; a JSON type needs the site's consent.
        if (!IsJson(request.ContentType))
        {
            return (null, ApiResults.Error(StatusCodes.Status415UnsupportedMediaType, "the body must be sent as application/json"));
        }

        if (request.ContentLength > maxBytes)
        {
            return (null, ApiResults.Error(StatusCodes.Status413PayloadTooLarge, "request body too large"));
        }

        var buffer = new byte[Math.Min(maxBytes + 1, (int)(request.ContentLength ?? 4096) + 1)];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    return (null, ApiResults.Error(StatusCodes.Status413PayloadTooLarge, "request body too large"));
                }

                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBytes + 1));
            }
            var read = await request.Body.ReadAsync(buffer.AsMemory(length), request.HttpContext.RequestAborted);
            if (read == 0)
            {
                break;
            }

            length += read;
        }
        if (length > maxBytes)
        {
            return (null, ApiResults.Error(StatusCodes.Status413PayloadTooLarge, "request body too large"));
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(buffer.AsMemory(0, length), new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            return (null, ApiResults.Error(StatusCodes.Status400BadRequest, "body is not valid JSON"));
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            return (null, ApiResults.Error(StatusCodes.Status400BadRequest, "body must be a JSON object"));
        }
        return (document, null);
    }

    private static bool IsJson(string? contentType)
    {
        if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var type) || type.MediaType.Value is not { } media)
        {
            return false;
        }

        return media.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || (media.StartsWith("application/", StringComparison.OrdinalIgnoreCase) && media.EndsWith("+json", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The property of that name, exact spelling first, then ignoring case, as the clients' mapper does.</summary>
    public static bool TryGet(JsonElement obj, string name, out JsonElement value)
    {
        if (obj.TryGetProperty(name, out value))
        {
            return true;
        }

        foreach (var property in obj.EnumerateObject())
        {
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                value = property.Value;
                return true;
            }
        }
        value = default;
        return false;
    }

    /// <summary>
    /// A 32-bit integer field. Missing or null gives <paramref name="fallback"/> (an error when null);
    /// any other type, a fraction or an out-of-range number is an error message.
    /// </summary>
    public static string? ReadInt(JsonElement obj, string name, int? fallback, out int value)
    {
        value = 0;
        if (!TryGet(obj, name, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            if (fallback is { } f)
            {
                value = f;
                return null;
            }
            return $"'{name}' is required";
        }
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out value))
        {
            return $"'{name}' must be a 32-bit integer";
        }

        return null;
    }
}
