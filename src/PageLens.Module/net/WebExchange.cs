using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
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

    // A broken transfer is picked up again this many times before the download fails.
    private const int MaxResumes = 3;

    private readonly CancellationTokenSource _cancel;
    private readonly TransferLimits _limits;
    private CancellationTokenSource? _stall;
    private Func<string, string?>? _verify;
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

    /// <summary>How often a broken file transfer was picked up again.</summary>
    public int Resumes { get; private set; }

    /// <summary>Where the last pick-up continued with a range request; 0 when each one started over.</summary>
    public long ResumedFrom { get; private set; }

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
    /// <param name="verify">Looks at the complete file before it may replace the target; a message refuses it.</param>
    public static WebExchange ToFile(HttpRequestMessage request, string targetPath, CancellationToken owner, TransferLimits? limits = null,
        Func<string, string?>? verify = null)
    {
        var exchange = new WebExchange(owner, limits) { _verify = verify };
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
        var uri = request.RequestUri!;
        var token = ArmStallTimer();
        try
        {
            using (request)
            using (var response = await WebTransport.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                ArmStallTimer(token);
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
                    var resumable = request.Method == HttpMethod.Get && !Result.isHttpError;
                    Result.SetBody(await ReadBodyAsync(response, uri, resumable, token).ConfigureAwait(false));
                }
                else if (!Result.isHttpError)
                {
                    // An error page must never take the place of the file.
                    await WriteFileAsync(response, uri, targetPath).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException) when (owner.IsCancellationRequested)
        {
            Result.isNetworkError = true;
            Result.error = "Request aborted";
        }
        catch (Exception) when (_stall!.IsCancellationRequested && !owner.IsCancellationRequested)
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
            _stall?.Dispose();
            _cancel.Dispose();
            _done = true;
        }
    }

    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, Uri uri, bool resumable, CancellationToken token)
    {
        var expected = Interlocked.Read(ref _expected);
        if (expected >= 0 && expected <= MaxPreallocation)
        {
            // Known length: read straight into the final array, no second copy.
            var body = new byte[expected];
            var filled = 0;
            try
            {
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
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
            }
            catch (Exception ex) when (resumable && IsBreak(ex))
            {
                // Broken part-way: go on from what arrived, as a file download does.
                using var rest = new MemoryStream();
                rest.Write(body, 0, filled);
                var shape = await ReceiveAsync(rest, response, uri, firstBroke: true).ConfigureAwait(false);
                return Checked(rest.ToArray(), shape);
            }

            return Checked(body, FileShape.Of(response));
        }

        using var buffer = new MemoryStream();
        if (resumable)
        {
            var received = await ReceiveAsync(buffer, response, uri, firstBroke: false).ConfigureAwait(false);
            return Checked(buffer.ToArray(), received);
        }

        await using (var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
        {
            await CopyBodyAsync(stream, buffer, token).ConfigureAwait(false);
        }

        return buffer.ToArray();
    }

    /// <summary>The body, when it hashes to what the server names for it (or it names nothing).</summary>
    private static byte[] Checked(byte[] body, FileShape shape)
    {
        if (shape.Sha256 is { } expected && !SHA256.HashData(body).AsSpan().SequenceEqual(expected))
        {
            throw new IOException("The download does not match the SHA-256 the server names for it.");
        }

        return body;
    }

    /// <summary>
    /// Streams the body into a temporary file beside the target and moves it into place once whole. A transfer
    /// that breaks is picked up again: from where it stopped with a range request when the server offers ranges
    /// and a strong validator (so the rest is surely of the same file), otherwise from the start. The file is
    /// moved only when its length matches and, when the server names its SHA-256, its hash does too.
    /// </summary>
    private async Task WriteFileAsync(HttpResponseMessage first, Uri uri, string targetPath)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(targetPath)) ?? ".";
        if (!Directory.Exists(directory))
        {
            throw new IOException($"Cannot write '{targetPath}': its folder does not exist.");
        }

        // Beside the target, so that the final move is a rename on the same volume.
        var partial = Path.Combine(directory, "." + Path.GetFileName(targetPath) + "." + Guid.NewGuid().ToString("N") + ".part");
        var owner = _cancel.Token;
        try
        {
            await using (var file = new FileStream(partial, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, BufferSize, FileOptions.Asynchronous))
            {
                var shape = await ReceiveAsync(file, first, uri, firstBroke: false).ConfigureAwait(false);
                await file.FlushAsync(owner).ConfigureAwait(false);
                if (shape.Sha256 is { } expected)
                {
                    file.Position = 0;
                    var actual = await SHA256.HashDataAsync(file, owner).ConfigureAwait(false);
                    if (!actual.AsSpan().SequenceEqual(expected))
                    {
                        throw new IOException("The downloaded file does not match the SHA-256 the server names for it.");
                    }
                }
            }

            if (_verify?.Invoke(partial) is { } refusal)
            {
                // Complete but not what it should be: the stored copy is worth more than this one.
                throw new TransferRefusedException(refusal);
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

    /// <summary>
    /// Copies the body of <paramref name="first"/> into <paramref name="sink"/>, picking the transfer up again when it
    /// breaks; <paramref name="firstBroke"/> says the first answer's body already broke after what the sink holds.
    /// Returns what the last answer said of the file.
    /// </summary>
    private async Task<FileShape> ReceiveAsync(Stream sink, HttpResponseMessage first, Uri uri, bool firstBroke)
    {
        var owner = _cancel.Token;
        var shape = FileShape.Of(first);
        HttpResponseMessage? response = firstBroke ? null : first;
        if (firstBroke)
        {
            Resumes++;
        }

        try
        {
            for (var attempt = firstBroke ? 1 : 0; ; attempt++)
            {
                try
                {
                    if (response is null)
                    {
                        // A dropped connection is mostly a one-off: the first pick-up goes at once, later ones wait a little.
                        await Task.Delay(TimeSpan.FromMilliseconds(250 * (attempt - 1)), owner).ConfigureAwait(false);
                        (response, shape) = await ReopenAsync(uri, sink, shape, ArmStallTimer()).ConfigureAwait(false);
                    }

                    await using (var source = await response.Content.ReadAsStreamAsync(_stall!.Token).ConfigureAwait(false))
                    {
                        await CopyBodyAsync(source, sink, _stall!.Token).ConfigureAwait(false);
                    }

                    if (shape.Length >= 0 && sink.Length != shape.Length)
                    {
                        throw new IOException($"The connection closed after {sink.Length} of {shape.Length} bytes.");
                    }

                    return shape;
                }
                catch (Exception ex) when (attempt < MaxResumes && IsBreak(ex))
                {
                    Resumes++;
                    if (!ReferenceEquals(response, first))
                    {
                        response?.Dispose();
                    }

                    response = null;
                }
            }
        }
        finally
        {
            if (!ReferenceEquals(response, first))
            {
                response?.Dispose();
            }
        }
    }

    /// <summary>A broken transfer (a connection lost or gone silent), as opposed to a refusal or the owner's cancel.</summary>
    private bool IsBreak(Exception ex) =>
        !_cancel.IsCancellationRequested && ex is (IOException or HttpRequestException or OperationCanceledException) and not TransferRefusedException;

    /// <summary>Asks for the rest of the file (or all of it again) and readies <paramref name="file"/> for what comes.</summary>
    private async Task<(HttpResponseMessage Response, FileShape Shape)> ReopenAsync(Uri uri, Stream file, FileShape shape, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        var resume = shape.Resumable && file.Length > 0;
        if (resume)
        {
            request.Headers.Range = new RangeHeaderValue(file.Length, null);
            request.Headers.IfRange = shape.Validator;
        }

        var response = await WebTransport.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        try
        {
            ArmStallTimer(token);
            var range = response.Content.Headers.ContentRange;
            if (resume && response.StatusCode == HttpStatusCode.PartialContent && range is { HasRange: true, Unit: "bytes" }
                && range.From == file.Length && (shape.Length < 0 || range.Length == shape.Length))
            {
                // The same file, from where it stopped.
                file.Seek(0, SeekOrigin.End);
                ResumedFrom = file.Length;
                return (response, shape with { Length = range.Length ?? shape.Length });
            }

            if (response.StatusCode == HttpStatusCode.OK)
            {
                // No ranges, or the file changed meanwhile: all of it again, as it is now.
                file.SetLength(0);
                file.Position = 0;
                Interlocked.Exchange(ref _received, 0);
                var fresh = FileShape.Of(response);
                Interlocked.Exchange(ref _expected, fresh.Length);
                if (fresh.Length > _limits.MaxBodyBytes)
                {
                    throw new TransferRefusedException($"The answer announces {fresh.Length} bytes, over the download limit of {_limits.MaxBodyBytes} bytes");
                }

                return (response, fresh);
            }

            throw new IOException($"Resuming the download was answered HTTP {(int)response.StatusCode} {response.ReasonPhrase}.");
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    private async Task CopyBodyAsync(Stream source, Stream sink, CancellationToken token)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            int read;
            while ((read = await source.ReadAsync(chunk.AsMemory(), token).ConfigureAwait(false)) > 0)
            {
                Received(read);
                await sink.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>A fresh silence timer for the next wait; cancelled by the owner too.</summary>
    private CancellationToken ArmStallTimer(CancellationToken current = default)
    {
        if (current.CanBeCanceled && _stall is { IsCancellationRequested: false } running && running.Token == current)
        {
            running.CancelAfter(_limits.StallTimeout);
            return current;
        }

        _stall?.Dispose();
        _stall = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        _stall.CancelAfter(_limits.StallTimeout);
        return _stall.Token;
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
