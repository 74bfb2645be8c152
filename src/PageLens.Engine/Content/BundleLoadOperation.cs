namespace PageLens.Engine.Content;

/// <summary>
/// A bundle file being read and verified on a worker thread. Poll <see cref="IsDone"/> from the
/// frame loop; the bundle joins the loader's list on the frame thread when completion is seen.
/// </summary>
public sealed class BundleLoadOperation : IPendingOperation
{
    private readonly ContentBundleLoader _loader;
    private readonly Task _task;
    private (BundleReader.Result? Result, string? Error) _read;
    private int _progressBits;
    private bool _finished;
    private ContentBundle? _bundle;

    internal BundleLoadOperation(ContentBundleLoader loader, string path)
    {
        _loader = loader;
        Path = path;
        _task = Task.Run(() => { _read = Run(path); });
    }

    public string Path { get; }

    /// <summary>0..1: the first half is reading the file, the second verifying and unpacking it.</summary>
    public float Progress => IsDone ? 1f : BitConverter.Int32BitsToSingle(Volatile.Read(ref _progressBits));

    public bool IsDone
    {
        get
        {
            if (_finished)
            {
                return true;
            }

            if (!_task.IsCompleted)
            {
                return false;
            }

            Complete();
            return true;
        }
    }

    /// <summary>The bundle once done, or null if the load failed (the cause is logged).</summary>
    public ContentBundle? Bundle => IsDone ? _bundle : null;

    public event Action<BundleLoadOperation>? Completed;

    private void Complete()
    {
        _finished = true;
        // Run wraps everything it can throw; a faulted task means a bug or a resource failure.
        var read = _task.IsCompletedSuccessfully ? _read : (null, _task.Exception?.GetBaseException().Message ?? "cancelled");
        _bundle = _loader.Finish(read, Path);
        Completed?.Invoke(this);
    }

    // Workers finish entries in any order; progress only ever moves forwards.
    private void Advance(float p)
    {
        var bits = BitConverter.SingleToInt32Bits(Math.Clamp(p, 0f, 1f));
        int seen;
        while ((seen = Volatile.Read(ref _progressBits)) < bits && Interlocked.CompareExchange(ref _progressBits, bits, seen) != seen)
        {
        }
    }

    private (BundleReader.Result?, string?) Run(string path)
    {
        byte[] data;
        int length;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var size = fs.Length;
            if (size > BundleReader.MaxTotalBytes)
            {
                return (null, "file is too large");
            }

            data = new byte[size];
            length = 0;
            while (length < data.Length)
            {
                var n = fs.Read(data, length, Math.Min(data.Length - length, 1 << 20));
                if (n == 0)
                {
                    break;
                }

                length += n;
                Advance(0.5f * length / Math.Max(1, data.Length));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, "cannot read file: " + e.Message);
        }
        return _loader.TryRead(data, length, path, p => Advance(0.5f + 0.5f * p));
    }
}
