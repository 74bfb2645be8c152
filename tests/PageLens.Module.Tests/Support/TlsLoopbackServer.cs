/*
 * Completes a TLS handshake with the given certificate on each connection and sends one fixed
 * answer, whatever was asked. The constructor listens and starts Accept, which serves each
 * connection on its own task until Dispose stops the listener.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace PageLens.Module.Tests.Support;

/// <summary>An HTTPS server on loopback presenting the given certificate and answering every request with 200.</summary>
public sealed class TlsLoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Stays the caller's to dispose; it needs its private key for the server side of the
    /// handshake.
    /// </summary>
    private readonly X509Certificate2 _certificate;

    public TlsLoopbackServer(X509Certificate2 certificate)
    {
        _certificate = certificate;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    public int Port { get; }

    public void Dispose() => _listener.Stop();

    private async Task Accept()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                // Stopping the listener makes this call throw, which is how the loop ends.
                client = await _listener.AcceptTcpClientAsync();
            }
            catch (Exception)
            {
                return;
            }

            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        await using var tls = new SslStream(client.GetStream());
                        await tls.AuthenticateAsServerAsync(_certificate);
                        var buffer = new byte[4096];
                        // One read takes in the request, and its content is ignored.
                        _ = await tls.ReadAsync(buffer);
                        // The length 2 matches "ok", and "Connection: close" tells the client not
                        // to reuse a connection that is disposed next.
                        await tls.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
                    }
                    catch (Exception)
                    {
                        // The client refused our certificate: that is what the tests expect.
                    }
                }
            });
        }
    }
}
