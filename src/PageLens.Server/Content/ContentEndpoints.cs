using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;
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
            if (!ContentPath.IsSafeRelative(relative))
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, "content paths are plain names");
            }

            var file = server.Catalogue.FindFile(relative);
            var info = file is null ? null : new FileInfo(server.Objects.PathOf(file.Sha256));
            if (file is null || info is not { Exists: true })
            {
                return ApiResults.Error(StatusCodes.Status404NotFound, "no such file");
            }

            if (!Types.TryGetContentType(ContentPath.FileName(relative), out var type))
            {
                type = "application/octet-stream";
            }

            // The bytes of a path change only with a publish, so the hash is a strong tag; caches keep a copy
            // but ask again each time (a 304 costs nothing), since the path's next version reuses the name.
            context.Response.Headers.CacheControl = "public, no-cache";
            // The hash of the whole file, also on a range answer: a client that resumed checks what it pieced together.
            context.Response.Headers["Repr-Digest"] = $"sha-256=:{Convert.ToBase64String(Convert.FromHexString(file.Sha256))}:";
            return Results.File(info.FullName, type, lastModified: info.LastWriteTimeUtc,
                entityTag: new EntityTagHeaderValue($"\"{file.Sha256}\""), enableRangeProcessing: true);
        });
    }
}
