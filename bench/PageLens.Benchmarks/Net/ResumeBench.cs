/*
 * Measures how a broken download recovers, using its own timing loop instead of BenchmarkDotNet.
 * RunAsync starts a local server, attaches the module to a test host and calls MeasureAsync twice,
 * first unpaced and then paced. For each download MeasureAsync arms the shared BreakState and
 * steps frames until the callback delivers a result, while Serve cuts the first request at
 * half-way and counts the bytes it sends afterwards. The requested path, ranged.bin or plain.bin,
 * decides whether the server offers ranges. Downloads have to run one at a time, because they
 * share that one BreakState.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using PageLens.Engine.Testing;
using PageLens.Module.core;
using PageLens.Module.net;

namespace PageLens.Benchmarks.Net;

/// <summary>
/// A 20 MB download through the web request service, broken at half-way: picked up with a range request
/// against fetched whole again from a server without ranges. Bytes sent after the break and the time from
/// the break to the file in place, median of several tries each, in one run on loopback: once at full loopback
/// speed, where fixed costs (a new connection, the file's move) weigh most, and once paced to a classroom
/// link's rate (25 MB/s unless --rate says otherwise).
/// <code>dotnet run -c Release --project bench/PageLens.Benchmarks -- resume [--tries 15] [--rate 25]</code>
/// </summary>
public static class ResumeBench
{
    private const int Size = 20 * 1024 * 1024;

    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(string[] args)
    {
        var tries = Server.ServerLoad.Option(args, "--tries", 15);
        var paced = Server.ServerLoad.Option(args, "--rate", 25);
        var body = new byte[Size];
        new Random(7).NextBytes(body);
        var state = new BreakState();

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can be read from app.Urls
        // only after StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var app = builder.Build();
        // The rate is read from state at each request, so the second measurement can change it
        // without restarting the server.
        app.Run(context => Serve(context, body, state, state.BytesPerSecond));
        await app.StartAsync();
        var baseUrl = app.Urls.First().TrimEnd('/');

        using var host = new TestHost();
        host.Engine.Log.Enabled = false;
        ModuleRuntime.Attach(host.Engine);
        var service = MyWebRequest.Instance;
        var dir = Path.Combine(host.DataDirectory, "bench");
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var rate in new[] { 0, paced })
            {
                // A rate of 0 means unpaced in Serve. Otherwise MB/s becomes bytes per second: 25
                // gives 26214400.
                state.BytesPerSecond = rate * 1048576L;
                await MeasureAsync(service, host, dir, baseUrl, state, tries, rate == 0 ? "full loopback speed" : $"paced to {rate} MB/s");
            }
            return 0;
        }
        finally
        {
            // Runs before the using declarations above dispose the host, so the engine is still
            // alive when the module leaves it.
            ModuleRuntime.Detach(host.Engine);
        }
    }

    private static async Task MeasureAsync(MyWebRequest service, TestHost host, string dir, string baseUrl, BreakState state, int tries, string how)
    {
        {
            var results = new Dictionary<string, List<(long Bytes, double Ms)>> { ["ranged"] = [], ["plain"] = [] };
            for (var i = 0; i < tries; i++)
            {
                // The two kinds take turns within a try, so a slow spell of the machine falls on
                // both alike.
                foreach (var kind in results.Keys)
                {
                    // Has to come before the request, since the break goes to the first request
                    // that arrives after it.
                    state.Arm();
                    var target = Path.Combine(dir, kind + ".bin");
                    WebRequestResult? result = null;
                    service.DownloadFile($"{baseUrl}/{kind}.bin", target, r => result = r);
                    // WhenIdle waits for the transfer, but the callback runs inside a frame, so a
                    // step follows each wait until the result is there.
                    while (result is null)
                    {
                        await service.WhenIdle().ConfigureAwait(false);
                        host.Step();
                    }
                    // Taken before the checks below so that they are not timed. BrokeAt comes from
                    // the same clock, so the two can be subtracted.
                    var done = state.Clock.Elapsed;
                    // A failed or short download ends the whole run and does not enter the median.
                    if (result.isNetworkError || new FileInfo(target).Length != Size)
                    {
                        throw new InvalidOperationException($"{kind}: {result.error}");
                    }
                    results[kind].Add((state.BytesAfterBreak, (done - state.BrokeAt).TotalMilliseconds));
                }
            }

            static double Median(IEnumerable<double> values)
            {
                var sorted = values.Order().ToList();
                // For an even count this is the upper of the two middle values: four values give
                // index 2. The list must hold at least one value.
                return sorted[sorted.Count / 2];
            }
            var (rangedBytes, rangedMs) = (Median(results["ranged"].Select(r => (double)r.Bytes)), Median(results["ranged"].Select(r => r.Ms)));
            var (plainBytes, plainMs) = (Median(results["plain"].Select(r => (double)r.Bytes)), Median(results["plain"].Select(r => r.Ms)));
            Console.WriteLine($"20 MB download broken at half-way, {how}, median of {tries} tries each:");
            Console.WriteLine($"  resumed with a range:  {rangedBytes / 1048576,6:F1} MB after the break, {rangedMs,7:F1} ms from the break to the file in place");
            Console.WriteLine($"  fetched whole again:   {plainBytes / 1048576,6:F1} MB after the break, {plainMs,7:F1} ms from the break to the file in place");
            Console.WriteLine($"  ratio resumed / whole: bytes {rangedBytes / plainBytes:F2}, time {rangedMs / plainMs:F2}");
        }
    }

    private static async Task Serve(HttpContext context, byte[] body, BreakState state, long bytesPerSecond)
    {
        var pace = Stopwatch.StartNew();
        long paced = 0;
        var ranged = context.Request.Path == "/ranged.bin";
        long from = 0;
        if (ranged)
        {
            context.Response.Headers.AcceptRanges = "bytes";
            context.Response.Headers.ETag = "\"edition-1\"";
            var range = context.Request.Headers.Range.FirstOrDefault();
            // Accepts the open-ended form: "bytes=10485760-" gives from = 10485760 and the
            // Content-Range "bytes 10485760-20971519/20971520". A range with an end, or an offset
            // at or past the body's length, falls to the else branch and gets the whole body.
            if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
                && long.TryParse(range["bytes=".Length..^1], out from) && from < body.Length)
            {
                context.Response.StatusCode = StatusCodes.Status206PartialContent;
                context.Response.Headers.ContentRange = $"bytes {from}-{body.Length - 1}/{body.Length}";
            }
            else
            {
                // TryParse may have left an offset here that was out of range, and a whole answer
                // has to start at 0.
                from = 0;
            }
        }

        // Announces all the remaining bytes even when the answer is about to be cut, so the client
        // can tell that it is incomplete.
        context.Response.ContentLength = body.Length - from;
        // The first request after Arm gets the cut. The follow-up request gets -1 and runs to the
        // end.
        var cut = state.TakeBreak() ? body.Length / 2 : -1;
        for (var at = (int)from; at < body.Length; at += 256 * 1024)
        {
            var end = Math.Min(body.Length, at + 256 * 1024);
            if (cut >= 0 && end > cut)
            {
                // The cut lies at 10485760, exactly 40 chunks of 262144 bytes. The fortieth chunk
                // ends on it and is sent as usual, so the next one arrives here with an empty
                // slice, and the flush pushes out what was written before the abort.
                await context.Response.Body.WriteAsync(body.AsMemory(at, cut - at));
                await context.Response.Body.FlushAsync();
                // Stamped before the abort, so the time the client takes to notice the break is
                // part of the figure.
                state.Broke();
                context.Abort();
                return;
            }
            await context.Response.Body.WriteAsync(body.AsMemory(at, end - at));
            state.Sent(end - at);
            paced += end - at;
            // Waits off the lead over the target rate. At 26214400 bytes a second the first chunk
            // of 262144 is due at 10 ms, so if 4 ms have passed it waits 6. Using the running
            // total keeps small timing errors from adding up.
            if (bytesPerSecond > 0 && TimeSpan.FromSeconds((double)paced / bytesPerSecond) - pace.Elapsed is { Ticks: > 0 } ahead)
            {
                await Task.Delay(ahead);
            }
        }
    }

    /// <summary>
    /// Shared by the server's request handlers and the measuring loop, which can run on different
    /// threads; hence the interlocked counters and the volatile flag.
    /// </summary>
    private sealed class BreakState
    {
        private int armed;
        private long afterBreak;
        private volatile bool broken;

        public Stopwatch Clock { get; } = Stopwatch.StartNew();

        public long BytesPerSecond { get; set; }

        public TimeSpan BrokeAt { get; private set; }

        public long BytesAfterBreak => Interlocked.Read(ref afterBreak);

        public void Arm()
        {
            // The old break is cleared first and armed is set last, so a request that takes the
            // new break finds the count already reset.
            broken = false;
            Interlocked.Exchange(ref afterBreak, 0);
            Interlocked.Exchange(ref armed, 1);
        }

        /// <summary>
        /// Reads and clears the flag in one step, so one Arm gives one break even if two requests
        /// arrive together.
        /// </summary>
        public bool TakeBreak() => Interlocked.Exchange(ref armed, 0) == 1;

        public void Broke()
        {
            // Written before the volatile flag, so a thread that sees broken set also sees this
            // time.
            BrokeAt = Clock.Elapsed;
            broken = true;
        }

        /// <summary>
        /// Bytes sent before the break are left out, so the total covers just what the recovery
        /// cost.
        /// </summary>
        public void Sent(long bytes)
        {
            if (broken)
            {
                Interlocked.Add(ref afterBreak, bytes);
            }
        }
    }
}
