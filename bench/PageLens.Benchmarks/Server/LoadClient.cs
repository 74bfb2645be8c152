/*
 * Keeps a fixed number of requests in flight: each worker sends one, reads the whole answer and
 * only then sends the next, until the time is up. The workers share two counters, from which the
 * rate of successful answers is printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace PageLens.Benchmarks.Server;

/// <summary>A small closed-loop HTTP load client for machines without wrk; prints wrk's "Requests/sec:" line.</summary>
internal static class LoadClient
{
    public static int Run(string[] args)
    {
        var url = new Uri(args[0]);
        var seconds = int.Parse(args[1], CultureInfo.InvariantCulture);
        var connections = int.Parse(args[2], CultureInfo.InvariantCulture);
        // A missing or empty fourth argument means GET; otherwise the file is read once and its
        // bytes are posted with each request.
        var body = args.Length > 3 && args[3].Length > 0 ? File.ReadAllBytes(args[3]) : null;

        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseProxy = false };
        using var http = new HttpClient(handler);
        long completed = 0, failed = 0;
        var stopwatch = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        var buffer = new byte[1 << 16];

        async Task Worker()
        {
            var local = new byte[buffer.Length];
            // Time is checked only between requests, so one begun just before the end still runs
            // to completion.
            while (stopwatch.Elapsed < end)
            {
                using var request = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, url);
                if (body is not null)
                {
                    request.Content = new ByteArrayContent(body) { Headers = { { "Content-Type", "application/json;charset=UTF-8" } } };
                }

                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                await using var stream = await response.Content.ReadAsStreamAsync();
                // Reading to the end counts the full transfer and lets the connection be used
                // again.
                while (await stream.ReadAsync(local) > 0)
                {
                }
                if (response.IsSuccessStatusCode)
                {
                    // Workers run in parallel, so a plain increment could lose counts.
                    Interlocked.Increment(ref completed);
                }
                else
                {
                    Interlocked.Increment(ref failed);
                }
            }
        }

        // An exception ends its worker and is rethrown here once all the others have finished.
        Task.WhenAll(Enumerable.Range(0, connections).Select(_ => Task.Run(Worker))).GetAwaiter().GetResult();
        // Divides by the real time, including the last requests: 50000 answers in 5.02 s give
        // 9960.16, not 10000.
        var rate = completed / stopwatch.Elapsed.TotalSeconds;
        var text = new StringBuilder();
        if (failed > 0)
        {
            text.Append(CultureInfo.InvariantCulture, $"Non-2xx or 3xx responses: {failed}\n");
        }

        text.Append(CultureInfo.InvariantCulture, $"Requests/sec: {rate:F2}\n");
        Console.Write(text.ToString());
        return 0;
    }
}
