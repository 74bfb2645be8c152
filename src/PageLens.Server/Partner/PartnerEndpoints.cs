/*
 * Answers the partner login with a member record or a refusal. A request passes the per-client
 * limiter, the access token check, the body checks and the per-account limiter before the store is
 * asked and the password is hashed, so the costly work comes last. Map creates the account limiter
 * and the hashing gate once, and all requests share them until the application has stopped.
 * ReferenceServer registers the per-client policy and must have done so under the name used here.
 */
using System.Text.Json;
using System.Threading.RateLimiting;
using PageLens.Server.Api;

namespace PageLens.Server.Partner;

/// <summary>Stand-in for the partner library platform's member login.</summary>
internal static class PartnerEndpoints
{
    public const string LoginPath = "/open/fu/userauth/login";
    public const string ClientLoginPolicy = "partner-login-per-client";

    /// <summary>
    /// Six segments make the window slide in steps of 10 seconds, so permits return gradually
    /// instead of all at once each minute. A setting of zero or less becomes one permit, as the
    /// limiter needs a positive limit. With no queue, an excess request is refused at once.
    /// </summary>
    public static SlidingWindowRateLimiterOptions PerMinute(int permits) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = TimeSpan.FromMinutes(1),
        SegmentsPerWindow = 6,
        QueueLimit = 0,
    };

    public static void Map(WebApplication app, ServerContext server)
    {
        var options = server.Options;
        // Guessing one member's password from many addresses is held back by the account, not the address.
        var perAccount = PartitionedRateLimiter.Create<string, string>(account =>
            RateLimitPartition.GetSlidingWindowLimiter(account, _ => PerMinute(options.LoginAttemptsPerAccountPerMinute)));
        // A hash takes a core for a good while; without a gate a flood of logins takes every pool thread with it.
        var hashing = new SemaphoreSlim(Math.Max(1, options.LoginHashingConcurrency));
        // Tied to stopped rather than stopping, because requests still draining may be using both.
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            perAccount.Dispose();
            hashing.Dispose();
        });

        app.MapPost(LoginPath, async (HttpContext context) =>
        {
            // Checked before the body is read. The per-client limiter has already run by then, so
            // calls with a wrong token use up that allowance too.
            if (!server.IsPartnerAuthorization(context.Request.Headers.Authorization))
            {
                return Results.Json(new PartnerLoginAnswer(false, "invalid access token", 401, "401", null), ApiResults.Json,
                    "application/json; charset=utf-8", StatusCodes.Status401Unauthorized);
            }

            var (document, error) = await JsonBody.ReadObjectAsync(context.Request, server.Options.MaxRequestBodyBytes);
            if (error is not null)
            {
                return error;
            }

            using var owned = document;
            var root = document!.RootElement;
            if (!TryString(root, "type", out var type) || !TryString(root, "fieldValue", out var account) || !TryString(root, "password", out var password)
                || type is null || account is null || password is null)
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, "type, fieldValue and password must be strings");
            }

            if (type != "1")
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, "unsupported login type");
            }

            // The permit is taken before the lookup, so unknown accounts are limited like existing
            // ones, and successful logins count as well. Disposing the lease does not give the
            // permit back.
            using var lease = perAccount.AttemptAcquire(account);
            if (!lease.IsAcquired)
            {
                context.Response.Headers.RetryAfter = "60";
                return ApiResults.Error(StatusCodes.Status429TooManyRequests, "too many login attempts");
            }

            // A wrong account or password is an answer, not an HTTP error: the reader shows its own message for it.
            var row = await server.Store.FindPartnerAccountAsync(account, context.RequestAborted);
            bool verified;
            // Waits outside the try: if the client leaves while queued, no slot was taken and none
            // may be released.
            await hashing.WaitAsync(context.RequestAborted);
            try
            {
                // The token can only keep the work from starting. A hash under way runs to its
                // end, and its slot stays taken until then, so the gate counts real work.
                verified = await Task.Run(() =>
                {
                    if (row is null)
                    {
                        PasswordHasher.SpendLikeAVerify(password, options.PasswordHashIterations);
                        return false;
                    }

                    return PasswordHasher.Verify(password, row.Salt, row.Hash, row.Iterations);
                }, context.RequestAborted);
            }
            finally
            {
                hashing.Release();
            }

            if (!verified || row is null)
            {
                return Refused();
            }

            // The one stored account name serves as account id, card id and barcode; details not
            // filled from the row go out as null or zero.
            var member = new PartnerMember(row.PartnerUserId, row.Account, row.Name, row.Account, row.Account, "1",
                0m, 0m, 0m, null, null, null, null, null, "1", null, null, 0, null, null, null, null, null, null, null, null, null);
            return ApiResults.Ok(new PartnerLoginAnswer(true, "ok", 0, "0", member));
        }).RequireRateLimiting(ClientLoginPolicy);
    }

    /// <summary>
    /// One answer for both an unknown account and a wrong password, so the reply does not tell
    /// which it was.
    /// </summary>
    private static IResult Refused() =>
        ApiResults.Ok(new PartnerLoginAnswer(false, "account or password is wrong", 1001, "LOGIN_FAILED", null));

    /// <summary>
    /// False for a missing property and for any other JSON kind, null included; an empty string is
    /// accepted.
    /// </summary>
    private static bool TryString(JsonElement obj, string name, out string? value)
    {
        value = null;
        if (!JsonBody.TryGet(obj, name, out var element) || element.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        value = element.GetString();
        return true;
    }
}
