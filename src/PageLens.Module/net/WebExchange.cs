using System.Buffers;
using PageLens.Engine;

namespace PageLens.Module.net;

/// <summary>
/// One HTTP exchange running on the shared client in the background. The frame thread only polls
/// <see cref="IsDone"/> and reads <see cref="Result"/> once it is set.
/// </summary>
internal sealed class WebExchange : IPendingOperation
{
    private const int BufferSize = 81920;

    // A Content-Length is only a hint from the server; never reserve more than this up front.
    private const long MaxPreallocation = 256L * 1024 * 1024;

    private readonly CancellationTokenSource _cancel;
    private readonly TransferLimits _limits;
    private CancellationTokenSource? _stall;
    private long _received;
    private long _expected = -1;
    private volatile bool _done;

    private WebExchange(CancellationToken owner, TransferLimits? limits)
    {
        _cancel = CancellationTokenSource.CreateLinkedTokenSource(owner);
        _limits = limits ?? TransferLimits.Default;
        Completion = Task.CompletedTask;
    }

    public bool IsDone => _done;

    /// <summary>Received share of the body, 0 until the length is known, 1 when done.</summary>
    public float Progress
    {
        get
        {
            if (_done)
            {
                return 1f;
            }

            var expected = Interlocked.Read(ref _expected);
            return expected > 0 ? (float)Math.Min(1.0, Interlocked.Read(ref _received) / (double)expected) : 0f;
        }
    }

    public WebRequestResult Result { get; } = new();

    /// <summary>Completes when the exchange has finished (never faults).</summary>
    public Task Completion { get; private set; }

    /// <summary>Starts the request, keeping the answer's body in memory.</summary>
    public static WebExchange ToMemory(HttpRequestMessage request, CancellationToken owner, TransferLimits? limits = null)
    {
        var exchange = new WebExchange(owner, limits);
        exchange.Completion = exchange.RunAsync(request, null);
        return exchange;
    }

    /// <summary>Starts the request, streaming the body into <paramref name="targetPath"/> once it succeeded.</summary>
    public static WebExchange ToFile(HttpRequestMessage request, string targetPath, CancellationToken owner, TransferLimits? limits = null)
    {
        var exchange = new WebExchange(owner, limits);
        exchange.Completion = exchange.RunAsync(request, targetPath);
        return exchange;
    }

    public void Cancel()
    {
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RunAsync(HttpRequestMessage request, string? targetPath)
    {
        // Off the caller's thread at once, so a slow DNS lookup or connect never holds up a frame.
        await Task.Yield();
        var owner = _cancel.Token;
        // Cancelled by the owner or by silence: every wait below uses this token, re-armed on each byte.
        _stall = CancellationTokenSource.CreateLinkedTokenSource(owner);
        _stall.CancelAfter(_limits.StallTimeout);
        var token = _stall.Token;
        try
        {
            using (request)
            using (var response = await WebTransport.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                _stall.CancelAfter(_limits.StallTimeout);
                Result.responseCode = (long)response.StatusCode;
                if (response.Content.Headers.ContentLength is { } length)
                {
                    Interlocked.Exchange(ref _expected, length);
                    if (length > _limits.MaxBodyBytes)
                    {
                        throw new TransferRefusedException($"The answer announces {length} bytes, over the download limit of {_limits.MaxBodyBytes} bytes");
                    }
                }

                if ((int)response.StatusCode >= 400)
                {
                    Result.isHttpError = true;
                    Result.error = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}";
                }

                if (targetPath is null)
                {
                    Result.SetBody(await ReadBodyAsync(response.Content, token).ConfigureAwait(false));
                }
                else if (!Result.isHttpError)
                {
                    // An error page must never take the place of the file.
                    await WriteFileAsync(response.Content, targetPath, token).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException) when (owner.IsCancellationRequested)
        {
            Result.isNetworkError = true;
            Result.error = "Request aborted";
        }
        catch (Exception) when (token.IsCancellationRequested && !owner.IsCancellationRequested)
        {
            // Silence ends the transfer however the stack reports the cancelled read.
            Result.isNetworkError = true;
            Result.error = $"The transfer stalled: nothing received for {_limits.StallTimeout.TotalSeconds:0.#} s";
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the caller must see a failure, never an empty success.
            Result.isNetworkError = true;
            Result.error = Describe(ex);
        }
        finally
        {
            Result.downloadedBytes = Interlocked.Read(ref _received);
            Result.isDone = true;
            _stall.Dispose();
            _cancel.Dispose();
            _done = true;
        }
    }

    private async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var expected = Interlocked.Read(ref _expected);
        if (expected >= 0 && expected <= MaxPreallocation)
        {
            // Known length: read straight into the final array, no second copy.
            var body = new byte[expected];
            var filled = 0;
            while (filled < body.Length)
            {
                var read = await stream.ReadAsync(body.AsMemory(filled), token).ConfigureAwait(false);
                if (read == 0)
                {
                    throw new IOException($"The connection closed after {filled} of {body.Length} bytes.");
                }

                filled += read;
                Received(read);
            }

            return body;
        }

        using var buffer = new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            int read;
            while ((read = await stream.ReadAsync(chunk.AsMemory(), token).ConfigureAwait(false)) > 0)
            {
                Received(read);
                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        return buffer.ToArray();
    }

    private async Task WriteFileAsync(HttpContent content, string targetPath, CancellationToken token)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(targetPath)) ?? ".";
        if (!Directory.Exists(directory))
        {
            throw new IOException($"Cannot write '{targetPath}': its folder does not exist.");
        }

        // Beside the target, so that the final move is a rename on the same volume.
        var partial = Path.Combine(directory, "." + Path.GetFileName(targetPath) + "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            await using (var source = await content.ReadAsStreamAsync(token).ConfigureAwait(false))
            await using (var file = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, FileOptions.Asynchronous))
            {
                var chunk = ArrayPool<byte>.Shared.Rent(BufferSize);
                try
                {
                    int read;
                    while ((read = await source.ReadAsync(chunk.AsMemory(), token).ConfigureAwait(false)) > 0)
                    {
                        Received(read);
                        await file.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(chunk);
                }

                var expected = Interlocked.Read(ref _expected);
                if (expected >= 0 && Interlocked.Read(ref _received) != expected)
                {
                    throw new IOException($"The connection closed after {Interlocked.Read(ref _received)} of {expected} bytes.");
                }
            }

            File.Move(partial, targetPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(partial))
            {
                File.Delete(partial);
            }
        }
    }

    /// <summary>Counts bytes in, holds the body to the size limit and re-arms the stall timer.</summary>
    private void Received(int count)
    {
        long total = Interlocked.Add(ref _received, count);
        if (total > _limits.MaxBodyBytes)
        {
            throw new TransferRefusedException($"The answer is larger than the download limit of {_limits.MaxBodyBytes} bytes");
        }

        _stall?.CancelAfter(_limits.StallTimeout);
    }

    private static string Describe(Exception ex)
    {
        var inner = ex.InnerException;
        return inner is null ? ex.Message : ex.Message + " (" + inner.Message + ")";
    }

    /// <summary>An exchange that failed before it could be sent (a malformed or relative address).</summary>
    public static WebExchange Failed(string error)
    {
        var exchange = new WebExchange(CancellationToken.None, null);
        exchange.Result.isNetworkError = true;
        exchange.Result.error = error;
        exchange.Result.isDone = true;
        exchange._cancel.Dispose();
        exchange._done = true;
        return exchange;
    }

    /// <summary>Builds a request, or null when the address is not an absolute http(s) URL.</summary>
    internal static HttpRequestMessage? Build(HttpMethod method, string? url, HttpContent? content = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            content?.Dispose();
            return null;
        }

        return new HttpRequestMessage(method, uri) { Content = content };
    }
}
