using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace PageLens.Module.net;

/// <summary>
/// The process-wide HTTP stack: one connection pool for every request of the module. A server-certificate rule
/// installed here governs every HTTPS connection made through it.
/// </summary>
public static class WebTransport
{
    private static volatile RemoteCertificateValidationCallback? _certificateValidation;

    static WebTransport()
    {
        var handler = new SocketsHttpHandler
        {
            // Pooled connections are recycled so that DNS changes are picked up on long runs.
            PooledConnectionLifetime = TimeSpan.FromMinutes(10),
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = Validate;
        Handler = handler;

        // The service never times out on its own: a caller that wants a limit stops waiting itself.
        Client = new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public static SocketsHttpHandler Handler { get; }

    public static HttpClient Client { get; }

    /// <summary>The server-certificate rule; null means the platform's own chain and name checks.</summary>
    public static RemoteCertificateValidationCallback? CertificateValidation
    {
        get => _certificateValidation;
        set => _certificateValidation = value;
    }

    private static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        var rule = _certificateValidation;
        return rule is null ? errors == SslPolicyErrors.None : rule(sender, certificate, chain, errors);
    }
}
