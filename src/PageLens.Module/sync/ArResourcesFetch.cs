namespace PageLens.Module.sync;

/// <summary>
/// The one book fetch of the AR scene that counts. Every step of a fetch carries the generation it began with;
/// a newer cover begins a new generation, so the answers and bundles of the older one are dropped instead of
/// being taken for the new book. The page targets are handed over only when the dataset files and the bundles
/// of the same generation have all arrived.
/// </summary>
public sealed class ArResourcesFetch
{
    private static ArResourcesFetch? _instance;

    private bool _datasetReady;
    private bool _bundlesReady;
    private Action? _handOver;

    public static ArResourcesFetch GetInstance() => _instance ??= new ArResourcesFetch();

    public int Generation { get; private set; }

    /// <summary>Why the current fetch stopped, or null while it runs or after it succeeded.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once the current fetch has handed its page targets over.</summary>
    public bool Completed { get; private set; }

    /// <summary>Heard once per fetch that cannot go on, with the reason.</summary>
    public event Action<string>? Failed;

    /// <summary>Starts a new fetch; whatever the previous one still delivers is stale from now on.</summary>
    public int Begin()
    {
        Generation++;
        Failure = null;
        Completed = false;
        _datasetReady = false;
        _bundlesReady = false;
        _handOver = null;
        return Generation;
    }

    public bool IsCurrent(int generation) => generation == Generation && Failure is null;

    public void Fail(int generation, string why)
    {
        if (!IsCurrent(generation) || Completed)
        {
            return;
        }

        Failure = why;
        Failed?.Invoke(why);
    }

    /// <summary>Every dataset file of this fetch is in place.</summary>
    public void DatasetReady(int generation)
    {
        if (!IsCurrent(generation))
        {
            return;
        }

        _datasetReady = true;
        TryHandOver();
    }

    /// <summary>The last bundle of this fetch is in memory; <paramref name="handOver"/> runs once the dataset is too.</summary>
    public void BundlesReady(int generation, Action handOver)
    {
        if (!IsCurrent(generation))
        {
            return;
        }

        _bundlesReady = true;
        _handOver = handOver;
        TryHandOver();
    }

    /// <summary>Forgets everything; used when the reader leaves reading.</summary>
    public void Reset() => Begin();

    private void TryHandOver()
    {
        if (!_datasetReady || !_bundlesReady || Completed || _handOver is not { } handOver)
        {
            return;
        }

        Completed = true;
        _handOver = null;
        handOver();
    }
}
