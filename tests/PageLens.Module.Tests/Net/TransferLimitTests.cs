/*
 * Runs downloads against a loopback server that misbehaves and checks that the client gives up,
 * either at a size limit or after a silence. The constructor sets both limits and maps the bad
 * answers; a test picks one by path, starts a request and pumps the world until the callback has
 * filled a local variable. The download tests put a file in place first and read it back
 * afterwards, so a failure that touched it would show. xUnit builds the class anew for each case,
 * so world and server start fresh.
 */
using PageLens.Module.net;
using PageLens.Module.Tests.Support;

namespace PageLens.Module.Tests.Net;

/// <summary>Hostile servers: bodies without end, lying lengths, silence. Each fails and keeps the stored copy.</summary>
public sealed class TransferLimitTests : IDisposable
{
    private const long Limit = 1024 * 1024;

    private readonly ModuleWorld _world = new();
    private readonly LoopbackServer _server = new();
    private readonly CancellationTokenSource _stop = new();

    public TransferLimitTests()
    {
        _world.Settings.MaxDownloadBytes = Limit;
        _world.Settings.DownloadStallTimeout = TimeSpan.FromMilliseconds(300);
        // Sends 64 KB chunks until the client hangs up, with no length announced.
        _server.Map("/endless", async ctx =>
        {
            ctx.Response.SendChunked = true;
            var chunk = new byte[64 * 1024];
            while (!_stop.IsCancellationRequested)
            {
                await ctx.Response.OutputStream.WriteAsync(chunk);
            }
        });
        // Announces 3 * 1024 * 1024 * 1024 = 3221225472 bytes, the number the error text must
        // quote, then sends 1000 and waits until _stop is cancelled.
        _server.Map("/liar", async ctx =>
        {
            ctx.Response.ContentLength64 = 3L * 1024 * 1024 * 1024;
            await ctx.Response.OutputStream.WriteAsync(new byte[1000]);
            await Task.Delay(Timeout.Infinite, _stop.Token);
        });
        // Writes nothing at all, so the stall timeout has to cover the wait for the answer itself
        // and not just gaps within a body.
        _server.Map("/silent", async _ => await Task.Delay(Timeout.Infinite, _stop.Token));
        // Nothing in this class releases the gate, so the body stays incomplete until the client
        // gives up.
        var gate = new GatedBody(new byte[200_000], 25_000);
        _server.Map("/stall", gate.Serve);
    }

    public void Dispose()
    {
        // Cancelled before the server is disposed, because the handlers parked on an infinite
        // delay end only through this token.
        _stop.Cancel();
        _server.Dispose();
        _world.Dispose();
    }

    private string Url(string path) => _server.BaseUrl + path.TrimStart('/');

    /// <summary>
    /// The texts follow from the constructor's settings: 1024 * 1024 is 1048576 bytes, and 300 ms
    /// is printed as 0.3 s. Changing either setting means changing these strings.
    /// </summary>
    [Theory]
    [InlineData("endless", "larger than the download limit of 1048576 bytes")]
    [InlineData("liar", "announces 3221225472 bytes, over the download limit")]
    [InlineData("silent", "stalled: nothing received for 0.3 s")]
    [InlineData("stall", "stalled: nothing received for 0.3 s")]
    public void A_hostile_answer_fails_the_download_and_the_stored_copy_stays(string path, string error)
    {
        var dir = Directory.CreateDirectory(Path.Combine(_world.Engine.PersistentDataPath, "xiaotu")).FullName;
        var target = Path.Combine(dir, "xiaotu.dat");
        File.WriteAllText(target, "good copy");

        WebRequestResult? result = null;
        MyWebRequest.Instance.DownRecoTargets(Url(path), dir, "xiaotu", ".dat", r => result = r);
        _world.PumpUntil(() => result is not null, maxSeconds: 20);

        Assert.True(result!.isNetworkError);
        Assert.Contains(error, result.error);
        Assert.Equal("good copy", File.ReadAllText(target));
        // A partial file left beside the target would appear as a second name here.
        Assert.Equal(["xiaotu.dat"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("endless")]
    [InlineData("stall")]
    public void A_bundle_download_streams_to_a_file_and_a_hostile_answer_keeps_the_stored_copy(string path)
    {
        var dir = Directory.CreateDirectory(Path.Combine(_world.Engine.PersistentDataPath, "xiaotu")).FullName;
        var target = Path.Combine(dir, "xiaotu1.bundle");
        File.WriteAllText(target, "good copy");

        // Counts allocations of the whole process, the loopback handler included; that handler
        // reuses one 64 KB chunk, so it adds little.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        (PageLens.Engine.Content.ContentBundle? Bundle, string Name)? got = null;
        // The callback's two values are stored as one nullable tuple, so a call with a null bundle
        // still ends the wait below; a plain bundle variable could not tell failure from no call
        // yet.
        MyWebRequest.Instance.GetArAssetBundle(Url(path), dir, "xiaotu1", ".bundle", (b, n) => got = (b, n));
        _world.PumpUntil(() => got is not null, maxSeconds: 20);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Null(got!.Value.Bundle);
        Assert.Equal("good copy", File.ReadAllText(target));
        Assert.Equal(["xiaotu1.bundle"], Directory.GetFiles(dir).Select(Path.GetFileName));
        // Written through a small buffer, not gathered in memory.
        Assert.True(allocated < 8 * Limit, $"{allocated} bytes allocated");
    }

    [Fact]
    public void An_endless_answer_held_in_memory_stops_at_the_limit()
    {
        long before = GC.GetTotalAllocatedBytes(precise: true);
        WebRequestResult? result = null;
        MyWebRequest.Instance.Get(Url("endless"), r => result = r);
        _world.PumpUntil(() => result is not null, maxSeconds: 20);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.True(result!.isNetworkError);
        Assert.Contains("download limit", result.error);
        // The buffer grows by doubling up to the limit; well under 16 times the limit in all.
        Assert.True(allocated < 16 * Limit, $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_slow_answer_that_keeps_sending_is_not_a_stall()
    {
        // Longer in all than the stall timeout, with every gap far shorter than it.
        _world.Settings.DownloadStallTimeout = TimeSpan.FromSeconds(1);
        var body = new byte[12 * 1024];
        _server.Map("/slow", async ctx =>
        {
            ctx.Response.ContentLength64 = body.Length;
            // Twelve pauses of 150 ms make about 1.8 s, past the 1 s timeout, while a single gap
            // uses only 0.15 s of it.
            for (int i = 0; i < 12; i++)
            {
                await ctx.Response.OutputStream.WriteAsync(body.AsMemory(i * 1024, 1024));
                // Pushes each 1 KB piece out at once; if the pieces were held back and sent
                // together, the client would see one long silence.
                await ctx.Response.OutputStream.FlushAsync();
                await Task.Delay(150);
            }
            ctx.Response.Close();
        });
        WebRequestResult? result = null;
        MyWebRequest.Instance.Get(Url("slow"), r => result = r);
        _world.PumpUntil(() => result is not null, maxSeconds: 20);
        Assert.False(result!.isNetworkError, result.error);
        Assert.Equal(body.Length, result.downloadedBytes);
    }
}
