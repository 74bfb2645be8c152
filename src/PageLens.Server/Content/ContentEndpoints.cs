using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using PageLens.Server.Api;

namespace PageLens.Server.Content;

/// <summary>Datasets, bundles and cover pictures under /Android/StreamingAssets/.</summary>
internal static class ContentEndpoints
{
    public const string Prefix = "/Android/StreamingAssets/";

    private static readonly FileExtensionContentTypeProvider Types = new();

    public static void Map(WebApplication app, ServerContext server)
    {
        app.MapMethods(Prefix + "{**path}", [HttpMethods.Get, HttpMethods.Head], (HttpContext context) =>
        {
            // Judge the request as sent: encoded separators, dots or NULs are refused before any decoding can turn them into a path.
            var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
            var query = raw.IndexOf('?');
            var rawPath = query < 0 ? raw : raw[..query];
            if (rawPath.Contains('%') || rawPath.Contains('\\'))
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, "content paths are plain names");
            }

            var path = context.Request.Path.Value ?? "";
            if (!path.StartsWith(Prefix, StringComparison.Ordinal))
            {
                return ApiResults.Error(StatusCodes.Status404NotFound, "not found");
            }

            var relative = path[Prefix.Length..];
            var full = ContentPath.Resolve(server.ContentRoot, relative);
            if (full is null)
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, "content paths are plain names");
            }

            var info = new FileInfo(full);
            if (!info.Exists)
            {
                return ApiResults.Error(StatusCodes.Status404NotFound, "no such file");
            }

            if (!Types.TryGetContentType(info.Name, out var type))
            {
                type = "application/octet-stream";
            }

            return Results.File(info.FullName, type, lastModified: info.LastWriteTimeUtc, enableRangeProcessing: false);
        });
    }
}
