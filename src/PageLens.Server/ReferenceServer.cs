using System.Security.Cryptography;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using PageLens.Server.Api;
using PageLens.Server.Content;
using PageLens.Server.Library;
using PageLens.Server.Partner;

namespace PageLens.Server;

/// <summary>
/// Starts the reference server in this process.
/// <code>
/// await using var server = await ReferenceServer.StartAsync(new ServerOptions { DataDirectory = dir, SeedLibrary = "samples/library" });
/// // server.ApiBaseUrl          http://127.0.0.1:PORT/api/                      (the module's API base)
/// // server.ContentBaseUrl      http://127.0.0.1:PORT/Android/StreamingAssets/  (the content-storage base)
/// // server.PartnerBaseAddress  http://127.0.0.1:PORT   (+ "/open/fu/userauth/login"), token: server.PartnerAccessToken
/// </code>
/// The data folder keeps the SQLite database and the published content between runs.
/// </summary>
public static class ReferenceServer
{
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.SeedLibrary is { } seedFolder && !File.Exists(Path.Combine(Path.GetFullPath(seedFolder), LibraryManifest.FileName)))
        {
            // Starting with no books because of a mistyped path looks like a server that lost its library.
            throw new LibraryException($"the seed folder {Path.GetFullPath(seedFolder)} has no {LibraryManifest.FileName}: is it a built library?");
        }

        var token = string.IsNullOrEmpty(options.PartnerAccessToken)
            ? Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
            : options.PartnerAccessToken;
        var server = new ServerContext(options, token);
        try
        {
            await server.InitializeAsync(ct);
        }
        catch
        {
            await server.Store.DisposeAsync();
            throw;
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = Path.GetFullPath(options.DataDirectory),
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // Refused requests are the client's doing: one line each, kept out of the warnings unless asked for.
        builder.Logging.AddFilter(BadRequestLog, LogLevel.Information);
        if (options.ConsoleLog)
        {
            builder.Logging.AddSimpleConsole();
        }

        if (options.LoggerProvider is { } provider)
        {
            builder.Logging.AddProvider(provider);
        }

        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (context, _) =>
            {
                context.HttpContext.Response.Headers.RetryAfter = "60";
                return new ValueTask(ApiResults.WriteErrorAsync(context.HttpContext, StatusCodes.Status429TooManyRequests, "too many login attempts"));
            };
            limiter.AddPolicy(PartnerEndpoints.ClientLoginPolicy, context => RateLimitPartition.GetSlidingWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => PartnerEndpoints.PerMinute(options.LoginAttemptsPerClientPerMinute)));
        });
        builder.WebHost.UseUrls(options.Urls ?? $"http://127.0.0.1:{options.Port}");
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
        });

        var app = builder.Build();
        UseJsonErrors(app, server);
        app.UseRateLimiter();
        ApiEndpoints.Map(app, server);
        PartnerEndpoints.Map(app, server);
        ContentEndpoints.Map(app, server);

        await app.StartAsync(ct);
        try
        {
            var baseAddress = BoundAddress(app);
            server.ContentBaseUrl = options.ContentBaseUrl is { } configured
                ? (configured.EndsWith('/') ? configured : configured + "/")
                : new Uri(baseAddress, ContentEndpoints.Prefix).ToString();

            if (options.SeedLibrary is { } seed && !await server.Store.HasBooksAsync(ct))
            {
                await server.Publisher.PublishAsync(Path.GetFullPath(seed), ct);
            }

            await server.ReloadCatalogueAsync(ct);
            return new RunningServer(app, server, baseAddress);
        }
        catch
        {
            await app.DisposeAsync();
            await server.Store.DisposeAsync();
            throw;
        }
    }

    private const string BadRequestLog = "PageLens.Server.BadRequests";

    private static Uri BoundAddress(WebApplication app)
    {
        var address = app.Urls.FirstOrDefault(u => u.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) ?? app.Urls.First();
        var uri = new UriBuilder(address);
        // A wildcard binding has no host to hand out; loopback is the one that surely answers.
        if (uri.Host is "0.0.0.0" or "[::]" or "::" or "+" or "*")
        {
            uri.Host = "127.0.0.1";
        }

        uri.Path = "/";
        return uri.Uri;
    }

    private static void UseJsonErrors(WebApplication app, ServerContext server)
    {
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = context =>
            {
                var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
                if (error is BadHttpRequestException bad)
                {
                    return ApiResults.WriteErrorAsync(context, bad.StatusCode, "bad request");
                }
                if (error is not null && server.Store.IsUnavailable(error))
                {
                    // The database is restarting or out of reach: a clean answer the client may retry, not a hang.
                    context.Response.Headers.RetryAfter = "1";
                    return ApiResults.WriteErrorAsync(context, StatusCodes.Status503ServiceUnavailable, "storage unavailable");
                }
                return ApiResults.WriteErrorAsync(context, StatusCodes.Status500InternalServerError, "internal error");
            },
        });
        // Kestrel raises its own refusals (body too large, too slow, malformed) as exceptions; they are the
        // client's fault, not the server's, so they get one line rather than an error with a stack trace.
        var badRequests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(BadRequestLog);
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException e)
            {
                badRequests.LogInformation("{Method} {Path} refused with {Status}: {Reason}",
                    context.Request.Method, context.Request.Path.ToUriComponent(), e.StatusCode, e.Message.ReplaceLineEndings(" "));
                if (!context.Response.HasStarted)
                {
                    await ApiResults.WriteErrorAsync(context, e.StatusCode, "bad request");
                }
            }
        });
        app.UseStatusCodePages(context =>
        {
            var status = context.HttpContext.Response.StatusCode;
            var message = status switch
            {
                StatusCodes.Status404NotFound => "not found",
                StatusCodes.Status405MethodNotAllowed => "method not allowed",
                _ => "request failed",
            };
            return ApiResults.WriteErrorAsync(context.HttpContext, status, message);
        });
    }
}
