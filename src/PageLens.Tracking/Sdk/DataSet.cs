using PageLens.Tracking.Cameras;
using PageLens.Tracking.Datasets;
using PageLens.Tracking.Recognition;

namespace PageLens.Tracking;

/// <summary>A recognition dataset created on the <see cref="ImageTracker"/>: loaded from disk, then activated.</summary>
public sealed class DataSet
{
    private readonly TrackingSdk _sdk;

    internal DataSet(TrackingSdk sdk) => _sdk = sdk;

    public string? Path { get; private set; }
    public bool IsLoaded => Recognition != null;
    public bool IsActive { get; internal set; }
    public IReadOnlyList<string> TargetNames { get; private set; } = [];

    /// <summary>The target components, in description order, once the dataset has been activated.</summary>
    public IReadOnlyList<ImageTargetBehaviour> Trackables { get; internal set; } = [];

    internal RecognitionDataset? Recognition { get; private set; }

    private Func<VirtualBook>? _book;

    /// <summary>Puts this dataset's pages on the virtual camera's desk as a book it can show.</summary>
    internal void LayOn(VirtualCamera camera)
    {
        if (_book is { } book)
        {
            camera.AddBook(book());
        }
    }

    /// <summary>
    /// Loads the dataset from the absolute path of its ".xml" (the ".dat" lies beside it). Returns
    /// false, with a log line saying why, for a missing or malformed file, an archive that is not a
    /// zip or lacks a picture, or a picture with too few features. A dataset loads once.
    /// Decodes on the calling thread; the frame thread uses <see cref="LoadAsync"/>.
    /// </summary>
    public bool Load(string absoluteXmlPath)
    {
        if (IsLoaded)
        {
            _sdk.Log.Warning($"dataset already loaded: {Path}");
            return false;
        }

        LoadedDataset? loaded = null;
        DatasetLoadException? error = null;
        try
        {
            loaded = DatasetLoader.Load(absoluteXmlPath, _sdk.DatasetPublisher);
        }
        catch (DatasetLoadException e)
        {
            error = e;
        }

        return Apply(absoluteXmlPath, loaded, error);
    }

    /// <summary>
    /// Starts loading on a worker thread: the pictures are checked and decoded there, and the
    /// dataset becomes this one's when <see cref="DatasetLoadOperation.Apply"/> is called on the
    /// frame thread after the operation is done.
    /// </summary>
    public DatasetLoadOperation LoadAsync(string absoluteXmlPath)
    {
        var publisher = _sdk.DatasetPublisher;
        if (IsLoaded)
        {
            return new DatasetLoadOperation(this, absoluteXmlPath, null);
        }

        var sdk = _sdk;
        sdk.DatasetLoadStarted();
        return new DatasetLoadOperation(this, absoluteXmlPath, () =>
        {
            try
            {
                return DatasetLoader.Load(absoluteXmlPath, publisher);
            }
            finally
            {
                sdk.DatasetLoadEnded();
            }
        });
    }

    internal bool Apply(string absoluteXmlPath, LoadedDataset? loaded, Exception? error)
    {
        if (IsLoaded)
        {
            loaded?.Dispose();
            _sdk.Log.Warning($"dataset already loaded: {Path}");
            return false;
        }

        if (loaded is null)
        {
            _sdk.Log.Error($"dataset load failed: {error?.Message ?? "no dataset"}");
            return false;
        }

        Recognition = new RecognitionDataset(loaded.Targets);
        Path = absoluteXmlPath;
        TargetNames = loaded.Targets.Select(t => t.Name).ToList();
        if (loaded.RecomputedFeatures > 0)
        {
            _sdk.Log.Info($"dataset {absoluteXmlPath}: features recomputed for {loaded.RecomputedFeatures} target(s)");
        }

        _book = () => new VirtualBook(loaded.Name, loaded.Targets.Select((t, i) =>
            new VirtualPage(t.Name, () => DatasetLoader.ReadPicture(loaded.DatPath, loaded.PictureEntries[i]), t.WidthMetres)).ToList());
        if (_sdk.Camera is VirtualCamera vc)
        {
            LayOn(vc);
        }

        _sdk.Log.Info($"dataset loaded: {absoluteXmlPath} ({TargetNames.Count} targets)");
        return true;
    }
}
