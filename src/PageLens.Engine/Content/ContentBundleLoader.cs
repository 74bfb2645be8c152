namespace PageLens.Engine.Content;

/// <summary>
/// Loads content bundles for one world and keeps the list of those loaded. A load refuses any
/// bundle whose publisher signature, entry hashes or entry paths do not check out; it then logs one
/// line naming the bundle and the cause and yields null, never an exception.
/// </summary>
public sealed partial class ContentBundleLoader
{
    private readonly List<ContentBundle> _loaded = [];
    private readonly Action<string> _logError;

    public ContentBundleLoader(BundleTrust? trust, Action<string>? logError = null)
    {
        Trust = trust;
        _logError = logError ?? (_ => { });
    }

    /// <summary>The loader of a world: logs to its logger, and instantiates into it.</summary>
    public ContentBundleLoader(EngineHost engine, BundleTrust? trust = null)
    {
        Engine = engine;
        Trust = trust;
        _logError = engine.Log.Error;
    }

    public EngineHost? Engine { get; }

    /// <summary>The publisher key; with none, every load fails.</summary>
    public BundleTrust? Trust { get; set; }

    /// <summary>Bundles loaded and not yet unloaded, in load order.</summary>
    public IReadOnlyList<ContentBundle> Loaded => _loaded;

    /// <summary>Reads and verifies a bundle from memory, at once.</summary>
    public ContentBundle? LoadFromBytes(byte[]? data, string source = "memory")
    {
        if (data == null)
        {
            LogError($"content bundle ({source}) not loaded: no data");
            return null;
        }
        return Finish(TryRead(data, data.Length, source, null), source);
    }

    /// <summary>Reads and verifies a bundle file on a worker thread; poll the operation from a routine.</summary>
    public BundleLoadOperation LoadFromFileAsync(string path) => new(this, path);

    /// <summary>Unloads every loaded bundle (objects made from them stay unless <paramref name="destroyObjects"/>).</summary>
    public void UnloadAll(bool destroyObjects)
    {
        foreach (var b in _loaded.ToArray())
        {
            b.Unload(destroyObjects);
        }

        _loaded.Clear();
    }

    /// <summary>Lets decoded assets that nothing references any more be collected.</summary>
    public void ReleaseUnusedAssets()
    {
        foreach (var b in _loaded)
        {
            b.ReleaseUnusedAssets();
        }
    }

    /// <summary>
    /// Clears the download cache. Bundles here are read whole into memory and nothing is cached on
    /// disk, so this only drops decoded assets as <see cref="ReleaseUnusedAssets"/> does.
    /// </summary>
    public bool ClearCache()
    {
        ReleaseUnusedAssets();
        return true;
    }

    internal void LogError(string line) => _logError(line);

    internal void Forget(ContentBundle bundle) => _loaded.Remove(bundle);

    internal (BundleReader.Result? Result, string? Error) TryRead(byte[] data, int length, string source, Action<float>? progress)
    {
        try
        {
            return (BundleReader.Read(data, length, Trust, progress), null);
        }
        catch (BundleException e)
        {
            return (null, e.Message);
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException or IOException or ArgumentException or FormatException or OverflowException)
        {
            // The zip reader's own complaints about damaged structures.
            return (null, "bundle is damaged: " + e.Message);
        }
    }

    internal ContentBundle? Finish((BundleReader.Result? Result, string? Error) read, string source)
    {
        if (read.Result == null)
        {
            LogError($"content bundle ({source}) not loaded: {read.Error}");
            return null;
        }
        var bundle = new ContentBundle(this, read.Result.Manifest, read.Result.Entries, source);
        _loaded.Add(bundle);
        return bundle;
    }
}
