/*
 * Builds the API's HTTP answers with one set of JSON options and one content type. Handlers return
 * Ok, Error or Raw as results, while WriteErrorAsync serves callers that write straight to the
 * response.
 */
using System.Text.Json;

namespace PageLens.Server.Api;

/// <summary>Answers in the shape the clients read: a string <c>code</c> and a <c>msg</c> on every record.</summary>
internal static class ApiResults
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    public static IResult Ok<T>(T value) => Results.Json(value, Json, "application/json; charset=utf-8");

    /// <summary>
    /// The status is sent twice, as the HTTP status and as text in the body: 404 also becomes code
    /// "404".
    /// </summary>
    public static IResult Error(int status, string message) =>
        Results.Json(new ErrorAnswer(status.ToString(System.Globalization.CultureInfo.InvariantCulture), message), Json, "application/json; charset=utf-8", status);

    /// <summary>
    /// The bytes go out untouched, so they must already be UTF-8 JSON with the key names clients
    /// expect.
    /// </summary>
    public static IResult Raw(byte[] utf8Json) => Results.Bytes(utf8Json, "application/json; charset=utf-8");

    public static Task WriteErrorAsync(HttpContext context, int status, string message)
    {
        // Status and headers must be set before the body starts, since they cannot change once
        // sent.
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsJsonAsync(new ErrorAnswer(status.ToString(System.Globalization.CultureInfo.InvariantCulture), message), Json);
    }
}

internal sealed record ErrorAnswer(string Code, string Msg);
