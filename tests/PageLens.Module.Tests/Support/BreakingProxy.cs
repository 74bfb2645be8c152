/*
 * Relays raw TCP between a client and the upstream server and can cut chosen connections after a
 * set number of answer bytes. The constructor starts listening and runs AcceptLoop in the
 * background, which gives each connection its own Relay task. Relay decides once, as it starts,
 * whether its connection is to be cut, so BreakNext has to be called before the client connects.
 * The counters and the request text are shared between those tasks and the test, hence the
 * Interlocked calls and the lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PageLens.Module.Tests.Support;

/// <summary>
/// A TCP relay on a free loopback port in front of a real server that can cut connections part-way
/// through an answer, as a dropped network does. It counts the answer bytes it passed on and keeps
/// the request text it saw.
/// </summary>
public sealed class BreakingProxy : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; the real number can be read only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Uri _upstream;
    private readonly StringBuilder _requests = new();
    private readonly CancellationTokenSource _stop = new();
    private long _toClient;
    /// <summary>
    /// Connections still to be cut. Each connection decrements it, so it drops below zero once none
    /// are left.
    /// </summary>
    private int _breaks;

    public BreakingProxy(Uri upstream)
    {
        _upstream = upstream;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The upstream address as seen through the relay.</summary>
    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}/{pathAndQuery.TrimStart('/')}";

    /// <summary>The next <paramref name="connections"/> connections are cut after passing on <paramref name="bytes"/> answer bytes each.</summary>
    public void BreakNext(int connections, long bytes)
    {
        // The limit is set before the count, so a relay that sees the new count also sees the new
        // limit.
        BreakAfter = bytes;
        Interlocked.Exchange(ref _breaks, connections);
    }

    public long BreakAfter { get; private set; }

    public long BytesToClient => Interlocked.Read(ref _toClient);

    public string Requests
    {
        get
        {
            lock (_requests)
            {
                return _requests.ToString();
            }
        }
    }

    public void Dispose()
    {
        // Cancelling first lets the filter in AcceptLoop take the failed accept as a normal end;
        // the token also stops the relays' reads and writes.
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                return;
            }

            _ = Task.Run(() => Relay(client));
        }
    }

    private async Task Relay(TcpClient client)
    {
        // After BreakNext(2, 100) the first two connections get 1 and 0 and are cut at 100 bytes;
        // the third gets -1 and runs without a limit, which cut = -1 stands for.
        var cut = Interlocked.Decrement(ref _breaks) >= 0 ? BreakAfter : -1;
        using var upstream = new TcpClient();
        using (client)
        {
            try
            {
                await upstream.ConnectAsync(_upstream.Host, _upstream.Port, _stop.Token);
                var clientStream = client.GetStream();
                var upstreamStream = upstream.GetStream();
                var up = Task.Run(async () =>
                {
                    var buffer = new byte[16 * 1024];
                    int read;
                    while ((read = await clientStream.ReadAsync(buffer, _stop.Token)) > 0)
                    {
                        lock (_requests)
                        {
                            _requests.Append(Encoding.ASCII.GetString(buffer, 0, read));
                        }
                        await upstreamStream.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
                    }
                });
                var down = Task.Run(async () =>
                {
                    var buffer = new byte[16 * 1024];
                    long passed = 0;
                    int read;
                    while ((read = await upstreamStream.ReadAsync(buffer, _stop.Token)) > 0)
                    {
                        // With cut at 20000, a full read of 16384 passes whole, and from a next
                        // read of 10000 only 3616 bytes pass, which reaches the limit and ends
                        // this direction.
                        var allowed = cut < 0 ? read : (int)Math.Min(read, cut - passed);
                        await clientStream.WriteAsync(buffer.AsMemory(0, allowed), _stop.Token);
                        passed += allowed;
                        Interlocked.Add(ref _toClient, allowed);
                        if (cut >= 0 && passed >= cut)
                        {
                            return;
                        }
                    }
                });
                // Whichever direction ends first ends the relay: leaving the using blocks closes
                // both sockets, and that is how the client sees the cut. WhenAny does not rethrow
                // a failure from either direction.
                await Task.WhenAny(up, down);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
            {
            }
        }
    }
}
