/*
 * Compares the module's web request service with a bare HttpClient on two transfers, a GET into
 * memory and a download to a file. An in-process HttpListener answers both sides with the same 20
 * MB body. The service reports through callbacks that run in frames, so its benchmarks start a
 * transfer and give Pump a condition that the callback makes true. Setup attaches the module to
 * the test host before it takes the service instance. The benchmark categories give each kind of
 * transfer its own baseline.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using PageLens.Engine.Testing;
using PageLens.Module.core;
using PageLens.Module.net;

namespace PageLens.Benchmarks.Net;

/// <summary>
/// A 20 MB answer over loopback, fetched through the web request service (routine, frame stepping, temp file
/// and move) against a bare HttpClient call doing the same transfer.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WebTransferBenchmarks
{
    private const int Size = 20 * 1024 * 1024;

    private HttpListener _listener = null!;
    private string _url = null!;
    private HttpClient _bare = null!;
    private TestHost _host = null!;
    private MyWebRequest _service = null!;
    private string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        var body = new byte[Size];
        new Random(7).NextBytes(body);
        var port = FreePort();
        _url = $"http://127.0.0.1:{port}/big.bin";
        _listener = new HttpListener();
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        // Accepts requests in the background. Stopping the listener in Cleanup makes the pending
        // GetContextAsync throw, and the catch then ends the loop.
        _ = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try
                {
                    ctx = await _listener.GetContextAsync();
                }
                catch (Exception)
                {
                    return;
                }

                // The answer is written on a separate task, so the loop can accept the next
                // request while 20 MB are still going out.
                _ = Task.Run(async () =>
                {
                    ctx.Response.ContentLength64 = body.Length;
                    await ctx.Response.OutputStream.WriteAsync(body);
                    ctx.Response.Close();
                });
            }
        });

        // Without a time limit, a slow machine cannot have its transfer cancelled half-way.
        _bare = new HttpClient(new SocketsHttpHandler()) { Timeout = Timeout.InfiniteTimeSpan };
        _host = new TestHost();
        _host.Engine.Log.Enabled = false;
        ModuleRuntime.Attach(_host.Engine);
        _service = MyWebRequest.Instance;
        _dir = Path.Combine(_host.DataDirectory, "bench");
        Directory.CreateDirectory(_dir);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _listener.Stop();
        _bare.Dispose();
        // The module is detached while its engine still exists, so this comes before the host is
        // disposed.
        ModuleRuntime.Detach(_host.Engine);
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Get")]
    public async Task<int> BareGet() => (await _bare.GetByteArrayAsync(_url)).Length;

    [Benchmark]
    [BenchmarkCategory("Get")]
    public async Task<int> ServiceGet()
    {
        // -1 stands for no answer yet. An answer without data sets 0, which still ends Pump and
        // shows up as a wrong length.
        var length = -1;
        _service.Get(_url, r => length = r.data?.Length ?? 0);
        await Pump(() => length >= 0);
        return length;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("DownloadFile")]
    public async Task<long> BareDownloadFile()
    {
        var target = Path.Combine(_dir, "bare.bin");
        // The block closes both streams before the length is read below, so bytes still in the
        // 81920-byte buffer have reached the file by then.
        await using (var source = await _bare.GetStreamAsync(_url))
        await using (var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 81920, FileOptions.Asynchronous))
        {
            await source.CopyToAsync(file);
        }

        return new FileInfo(target).Length;
    }

    [Benchmark]
    [BenchmarkCategory("DownloadFile")]
    public async Task<long> ServiceDownloadFile()
    {
        var target = Path.Combine(_dir, "service.bin");
        var done = false;
        _service.DownloadFile(_url, target, _ => done = true);
        await Pump(() => done);
        return new FileInfo(target).Length;
    }

    /// <summary>Waits for the transfer itself, then steps the frame in which the callback runs.</summary>
    private async Task Pump(Func<bool> done)
    {
        // The transfer can be idle before its callback has run, so the condition is tested again
        // after each stepped frame.
        while (!done())
        {
            await _service.WhenIdle().ConfigureAwait(false);
            _host.Step();
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port. HttpListener needs a concrete number
    /// in its prefix, so the probe reads the port and releases it before the listener binds.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
