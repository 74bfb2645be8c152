/*
 * Answers HTTP requests on loopback from handlers registered by path, and records each request for
 * the test to inspect. The constructor picks a port, starts the listener and runs AcceptLoop,
 * which passes each request to Handle on its own task. Handle records the request, then calls the
 * matching handler or sends a 404 page. Handlers run concurrently with the test, so routes and
 * requests are kept in concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PageLens.Module.Tests.Support;

/// <summary>A real HTTP server on 127.0.0.1 with a free port, answering from per-path handlers.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Func<HttpListenerContext, Task>> _routes = new();
    private readonly Task _loop;

    public LoopbackServer()
    {
        // The listener's prefix needs a concrete port number, so one is found before it is built.
        Port = FreePort();
        BaseUrl = $"http://127.0.0.1:{Port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port/", ending in a slash.</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// A request is added before its handler runs, and also when it ends in a 404.
    /// </summary>
    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    /// <summary>A port nothing listens on: connecting to it is refused.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // The number must be read while the probe is still bound; Stop then frees the port for the
        // caller.
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// The path is matched exactly, with its leading slash and without the query: "/a" serves
    /// "/a?x=1" but not "/A". Mapping a path again replaces its handler.
    /// </summary>
    public void Map(string path, Func<HttpListenerContext, Task> handler) => _routes[path] = handler;

    public void MapText(string path, string body, int status = 200, string contentType = "application/json")
    {
        // Encoding comes first so that the length sent counts bytes, not characters: "é" is one
        // character but two bytes.
        var bytes = Encoding.UTF8.GetBytes(body);
        MapBytes(path, bytes, status, contentType);
    }

    public void MapBytes(string path, byte[] body, int status = 200, string contentType = "application/octet-stream") =>
        Map(path, async ctx =>
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = contentType;
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        });

    public void Dispose()
    {
        try
        {
            // Stopping makes the pending GetContextAsync fail with IsListening already false,
            // which the filters in AcceptLoop and Handle take as a normal end.
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception) when (!_listener.IsListening)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }

            // Not awaited, so a handler that waits on the test does not hold up further requests.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            using var body = new MemoryStream();
            // The body is read to its end here, so a handler finds the input stream used up; the
            // bytes are in the recorded request.
            await ctx.Request.InputStream.CopyToAsync(body);
            Requests.Enqueue(new RecordedRequest(
                ctx.Request.HttpMethod,
                ctx.Request.Url!.AbsolutePath,
                ctx.Request.Url.Query,
                ctx.Request.ContentType,
                body.ToArray(),
                ctx.Request.Headers.AllKeys.Where(k => k is not null).ToDictionary(k => k!, k => ctx.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase)));
            if (_routes.TryGetValue(ctx.Request.Url.AbsolutePath, out var handler))
            {
                // The handler has to close the response itself, as MapBytes does; nothing here
                // does it afterwards.
                await handler(ctx);
            }
            else
            {
                var page = Encoding.UTF8.GetBytes("<html><body><h1>404 Not Found</h1></body></html>");
                ctx.Response.StatusCode = 404;
                ctx.Response.ContentType = "text/html";
                ctx.Response.ContentLength64 = page.Length;
                await ctx.Response.OutputStream.WriteAsync(page);
                ctx.Response.Close();
            }
        }
        catch (Exception) when (!_listener.IsListening)
        {
        }
        catch (HttpListenerException)
        {
            // The client went away (a cancelled download); nothing to answer.
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Path excludes the query, and Query keeps its leading "?" or is empty. As filled by Handle,
/// header names are looked up without regard to case.
/// </summary>
public sealed record RecordedRequest(string Method, string Path, string Query, string? ContentType, byte[] Body, Dictionary<string, string> Headers);
