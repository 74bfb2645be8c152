/*
 * Breaks downloads on purpose and checks what MyWebRequest ends up with and what it costs on the
 * wire. The reference server, which supports ranges and names a hash, is reached through
 * BreakingProxy, which cuts connections and records the requests and bytes passing through. The
 * plain Kestrel server takes handlers written in the test, for servers that lack ranges, change a
 * file or name a wrong hash. Each download goes to a folder of its own, so leftover partial files
 * can be spotted.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Connections.Features;
using PageLens.Module.net;
using PageLens.Module.Tests.Support;
using PageLens.Server;

namespace PageLens.Module.Tests.Net;

/// <summary>Downloads broken part-way: picked up with a range where the server allows it, whole again where not.</summary>
public sealed class ResumeTests : IAsyncLifetime
{
    /// <summary>
    /// 3,145,851 bytes: large enough that request and response heads barely count in the byte
    /// totals, and not a round number, so the last block is a partial one.
    /// </summary>
    private const int Size = 3 * 1024 * 1024 + 123;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "pagelens-resume-" + Guid.NewGuid().ToString("N"));
    private ModuleWorld _world = null!;
    private RunningServer _server = null!;
    private ContentLibrary _library = null!;
    private KestrelServer _plain = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_root);
        // The library must exist before the server starts, because the server is seeded from its
        // directory.
        _library = new ContentLibrary(Directory.CreateDirectory(Path.Combine(_root, "library")).FullName, Size);
        _server = await ReferenceServer.StartAsync(new ServerOptions { DataDirectory = Path.Combine(_root, "server"), SeedLibrary = _library.Dir });
        _plain = await KestrelServer.StartAsync();
        _world = new ModuleWorld();
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _plain.DisposeAsync();
        await _server.DisposeAsync();
        // Last, because the library and the server's data live under this root and must no longer
        // be in use.
        Directory.Delete(_root, recursive: true);
    }

    private string Target(string name) => Path.Combine(Directory.CreateDirectory(Path.Combine(_world.Engine.PersistentDataPath, "dl")).FullName, name);

    /// <summary>
    /// Returns only after the callback has run, so callers can look at the disk at once. HTTP and
    /// network errors come back in the result and do not throw.
    /// </summary>
    private WebRequestResult Download(string url, string target)
    {
        WebRequestResult? result = null;
        MyWebRequest.Instance.DownloadFile(url, target, r => result = r);
        _world.PumpUntil(() => result is not null, maxSeconds: 60);
        return result!;
    }

    /// <summary>
    /// Compares the whole listing of the folder, so a partial file left beside the target fails the
    /// test as surely as a missing target.
    /// </summary>
    private static void AssertOnlyTheTarget(string target) =>
        Assert.Equal([Path.GetFileName(target)], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));

    [Fact]
    public void A_transfer_broken_half_way_is_resumed_with_a_range_and_ends_identical_to_the_source()
    {
        using var proxy = new BreakingProxy(_server.BaseAddress);
        // Cuts one connection after about half the file; the next one is left alone, so a single
        // resume is enough.
        proxy.BreakNext(connections: 1, bytes: Size / 2);
        var target = Target("bear1.bundle");

        var result = Download(proxy.Url("Android/StreamingAssets/" + ContentLibrary.BundlePath), target);

        Assert.False(result.isNetworkError || result.isHttpError, result.error);
        Assert.Equal(SHA256.HashData(_library.Bundle), SHA256.HashData(File.ReadAllBytes(target)));
        Assert.Contains("Range: bytes=", proxy.Requests);
        Assert.Contains("If-Range: \"", proxy.Requests);
        // The second half came once: well under one and a half times the file crossed the wire.
        Assert.InRange(proxy.BytesToClient, Size, Size * 1.2);
        AssertOnlyTheTarget(target);
    }

    [Fact]
    public void A_body_held_in_memory_is_resumed_the_same_way()
    {
        // Bundles arrive this way: checked in memory before anything is stored.
        using var proxy = new BreakingProxy(_server.BaseAddress);
        proxy.BreakNext(connections: 1, bytes: Size / 2);
        WebRequestResult? result = null;
        byte[]? body = null;
        MyWebRequest.Instance.Get(proxy.Url("Android/StreamingAssets/" + ContentLibrary.BundlePath), r =>
        {
            result = r;
            // Copied inside the callback, so the comparison below does not depend on how long the
            // result's buffer stays valid.
            body = r.data?.ToArray();
        });
        _world.PumpUntil(() => result is not null, maxSeconds: 60);

        Assert.False(result!.isNetworkError, result.error);
        Assert.Equal(_library.Bundle, body);
        Assert.Contains("Range: bytes=", proxy.Requests);
        Assert.InRange(proxy.BytesToClient, Size, Size * 1.2);
    }

    [Fact]
    public void Several_breaks_are_each_resumed_where_the_last_one_stopped()
    {
        using var proxy = new BreakingProxy(_server.BaseAddress);
        // Three cuts of a fifth each leave two fifths for the fourth connection, so resuming costs
        // about one Size in total. Starting over after the third cut would cost about 1.6 and
        // break the limit of 1.2.
        proxy.BreakNext(connections: 3, bytes: Size / 5);
        var target = Target("bear1.bundle");

        var result = Download(proxy.Url("Android/StreamingAssets/" + ContentLibrary.BundlePath), target);

        Assert.False(result.isNetworkError, result.error);
        Assert.Equal(_library.Bundle, File.ReadAllBytes(target));
        Assert.InRange(proxy.BytesToClient, Size, Size * 1.2);
    }

    [Fact]
    public void A_server_without_ranges_sends_the_whole_file_again()
    {
        // The answer carries neither Accept-Ranges nor an ETag, so the client has nothing to
        // resume by.
        _plain.Map("/plain.bin", async ctx =>
        {
            ctx.Response.ContentLength = _library.Bundle.Length;
            await ctx.Response.Body.WriteAsync(_library.Bundle);
        });
        using var proxy = new BreakingProxy(new Uri(_plain.BaseUrl));
        proxy.BreakNext(connections: 1, bytes: Size / 2);
        var target = Target("plain.bin");

        var result = Download(proxy.Url("plain.bin"), target);

        Assert.False(result.isNetworkError, result.error);
        Assert.Equal(_library.Bundle, File.ReadAllBytes(target));
        Assert.DoesNotContain("Range:", proxy.Requests);
        // Half a file before the break and a whole one after it make about 1.5 times Size, so more
        // than 1.4 proves the restart.
        Assert.True(proxy.BytesToClient > Size * 1.4, $"{proxy.BytesToClient} bytes");
        AssertOnlyTheTarget(target);
    }

    [Fact]
    public void A_file_that_changed_since_the_break_is_fetched_whole_as_it_is_now()
    {
        var first = new byte[200_000];
        // 50,000 bytes of the first edition plus these 150,000 make 200,000, the first edition's
        // length, so a wrongly joined file would pass a check of length alone. The contents have
        // to be compared.
        var second = new byte[150_000];
        new Random(1).NextBytes(first);
        new Random(2).NextBytes(second);
        var served = 0;
        _plain.Map("/changing.bin", async ctx =>
        {
            // Handlers run on server threads, hence the interlocked count; only the first request
            // gets the broken answer.
            if (Interlocked.Increment(ref served) == 1)
            {
                // The first edition breaks after 50,000 of its bytes. Written straight to the socket and closed with a
                // FIN behind them, so every byte sent arrives: an abort resets the connection, and a reset throws
                // away whatever the client has not read yet, the answer's head included, however long one waits.
                var socket = ctx.Features.Get<IConnectionSocketFeature>()!.Socket;
                // The head promises 200,000 bytes, so the client can tell that 50,000 is short,
                // and it offers the ranges and the ETag that the next request relies on.
                socket.Send(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {first.Length}\r\nAccept-Ranges: bytes\r\nETag: \"one\"\r\n\r\n"));
                socket.Send(first, 0, 50_000, SocketFlags.None);
                socket.Shutdown(SocketShutdown.Send);
                ctx.Abort();
                return;
            }

            // The request for the rest names the first edition, so the second comes whole.
            ctx.Response.Headers.AcceptRanges = "bytes";
            ctx.Response.Headers.ETag = "\"two\"";
            ctx.Response.ContentLength = second.Length;
            await ctx.Response.Body.WriteAsync(second);
        });
        var target = Target("changing.bin");

        var result = Download(_plain.BaseUrl + "changing.bin", target);

        Assert.False(result.isNetworkError, result.error);
        Assert.Equal(second, File.ReadAllBytes(target));
        var resumed = _plain.Requests.Last(r => r.Path == "/changing.bin");
        // Bytes 0 to 49,999 arrived, so the first one missing is number 50,000; the open end asks
        // for all the rest.
        Assert.Equal("bytes=50000-", resumed.Range);
        Assert.Equal("\"one\"", resumed.IfRange);
    }

    [Fact]
    public void A_file_that_does_not_hash_to_what_the_server_names_is_not_kept()
    {
        var body = new byte[10_000];
        _plain.Map("/lying.bin", async ctx =>
        {
            // The hash of a different text, in the header's form of base64 between colons, so it
            // cannot match the body.
            ctx.Response.Headers["Repr-Digest"] = $"sha-256=:{Convert.ToBase64String(SHA256.HashData("other"u8))}:";
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
        });
        var target = Target("lying.bin");
        File.WriteAllText(target, "good copy");

        var result = Download(_plain.BaseUrl + "lying.bin", target);

        // The transfer itself succeeded with status 200; a hash mismatch is reported as a network
        // error, and the earlier copy stays in place.
        Assert.True(result.isNetworkError);
        Assert.Contains("SHA-256", result.error);
        Assert.Equal("good copy", File.ReadAllText(target));
        AssertOnlyTheTarget(target);
    }

    [Fact]
    public async Task The_reference_server_names_the_hash_and_a_whole_download_checks_it()
    {
        var target = Target("bear1.bundle");
        var result = Download(new Uri(_server.ContentBaseUrl, ContentLibrary.BundlePath).ToString(), target);
        Assert.False(result.isNetworkError, result.error);
        Assert.Equal(_library.Bundle, File.ReadAllBytes(target));

        // The download above would also pass if the server named no hash, so a separate client
        // reads the header itself.
        using var http = new HttpClient();
        using var response = await http.GetAsync(new Uri(_server.ContentBaseUrl, ContentLibrary.BundlePath));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal($"sha-256=:{Convert.ToBase64String(SHA256.HashData(_library.Bundle))}:", response.Headers.GetValues("Repr-Digest").Single());
    }
}
