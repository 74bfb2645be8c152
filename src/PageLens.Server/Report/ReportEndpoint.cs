/*
 * Answers a request for one reader's reading report. HandleAsync checks the body field by field
 * and returns status 400 at the first bad one, so the store is asked only about a positive reader
 * id and a bounded range. It then looks up the reader, turns the local days into a UTC span
 * through ReportRange, loads that span's logs and scores, and passes them to ReadingReportBuilder
 * with the catalogue's book lookup. ReadDate serves both ends of the range.
 */
using System.Globalization;
using System.Text.Json;
using PageLens.Server.Api;

namespace PageLens.Server.Report;

/// <summary>
/// POST /api/readingReport/getReport: one reader's report over whole local days. The body names the
/// reader and, optionally, the range ("from", "to" as yyyy-MM-dd; the last 28 days by default), the
/// parent's time zone ("utcOffsetMinutes") and their last look ("since", an ISO 8601 time). Only that
/// reader's records are read.
/// </summary>
internal static class ReportEndpoint
{
    public const string Path = "/readingReport/getReport";
    public const int DefaultDays = 28;

    public static async Task<IResult> HandleAsync(JsonElement root, HttpContext context, ServerContext server)
    {
        // The body readers return null on success and an error text otherwise, so a match on { }
        // is the failure path.
        if (JsonBody.ReadInt(root, "userInfoId", null, out var userInfoId) is { } idError)
        {
            return ApiResults.Error(StatusCodes.Status400BadRequest, idError);
        }

        if (userInfoId <= 0)
        {
            return ApiResults.Error(StatusCodes.Status400BadRequest, "'userInfoId' must be a positive reader id");
        }

        if (JsonBody.ReadInt(root, "utcOffsetMinutes", 0, out var offsetMinutes) is { } offsetError)
        {
            return ApiResults.Error(StatusCodes.Status400BadRequest, offsetError);
        }

        // Must come before the offset is used: ToOffset throws for anything beyond 14 hours either
        // way, which would turn a bad request into a server error.
        if (offsetMinutes is < -14 * 60 or > 14 * 60)
        {
            return ApiResults.Error(StatusCodes.Status400BadRequest, "'utcOffsetMinutes' must be between -840 and 840");
        }

        var offset = TimeSpan.FromMinutes(offsetMinutes);
        // The parent's date, not the server's: at 23:30 UTC on 1 May with an offset of 120 it is
        // already 2 May.
        var today = DateOnly.FromDateTime(server.Options.Time.GetUtcNow().ToOffset(offset).DateTime);
        if (ReadDate(root, "to", today, out var to) is { } toError)
        {
            return ApiResults.Error(StatusCodes.Status400BadRequest, toError);
        }

        // Needs 'to' first, because the default start counts back from it. Both ends are included,
        // so 28 days go back 27: 28 March gives 1 March.
        if (ReadDate(root, "from", to.AddDays(-(DefaultDays - 1)), out var from) is { } fromError)
        {
            return ApiResults.Error(StatusCodes.Status400BadRequest, fromError);
        }

        if (to < from)
        {
            return ApiResults.Error(StatusCodes.Status400BadRequest, "'to' must not be before 'from'");
        }

        if (to.DayNumber - from.DayNumber + 1 > ReportRange.MaxDays)
        {
            return ApiResults.Error(StatusCodes.Status400BadRequest, $"a report covers at most {ReportRange.MaxDays} days");
        }

        DateTimeOffset? since = null;
        if (JsonBody.TryGet(root, "since", out var sinceElement) && sinceElement.ValueKind != JsonValueKind.Null)
        {
            // A time written without an offset is taken as UTC.
            if (sinceElement.ValueKind != JsonValueKind.String
                || !DateTimeOffset.TryParse(sinceElement.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var s))
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, "'since' must be an ISO 8601 time or null");
            }

            since = s;
        }

        var name = await server.Store.FindReaderAsync(userInfoId, context.RequestAborted);
        if (name is null)
        {
            return ApiResults.Error(StatusCodes.Status404NotFound, "no such reader");
        }

        var range = new ReportRange(from, to, offset);
        var (logs, scores) = await server.Store.GetActivityAsync(userInfoId, range.StartUtc, range.EndUtc, context.RequestAborted);
        var catalogue = server.Catalogue;
        var data = ReadingReportBuilder.Build(userInfoId, name, range, since, logs, scores, catalogue.Find);
        return ApiResults.Ok(new ReportAnswer("200", "ok", data));
    }

    /// <summary>
    /// Returns null when the value is usable and an error text otherwise. An absent or null field
    /// gives the fallback; after an error the out value must not be used.
    /// </summary>
    private static string? ReadDate(JsonElement root, string name, DateOnly fallback, out DateOnly value)
    {
        value = fallback;
        if (!JsonBody.TryGet(root, name, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (element.ValueKind == JsonValueKind.String
            && DateOnly.TryParseExact(element.GetString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out value))
        {
            return null;
        }

        return $"'{name}' must be a date written yyyy-MM-dd";
    }
}
