/*
 * Puts one book's bundles into ArAnimatorResourcesList.ABobjs, strictly one at a time, when the
 * GetArModesResources event arrives. ResourcesVersioncon compares the stored version with the
 * announced one and picks a download chain or a local chain for the whole book. In both, a loader
 * counts the bundle and requests it, and the callback keeps it and calls the loader again until
 * the static index reaches the end of the list. ClearDataManage has to set that index back to 0
 * before the event. Failures and the final hand-over go to ArResourcesFetch under the generation
 * noted at the start.
 */
using PageLens.Engine;
using PageLens.Engine.Content;
using PageLens.Module.core;
using PageLens.Module.net;

namespace PageLens.Module.sync;

/// <summary>
/// Loads the recognised book's content bundles one after another, from local storage when the stored copy is
/// current, otherwise from the server, and hands the book's page targets over when the last one is in memory.
/// </summary>
public class GetArModesResources : Behaviour
{
    /// <summary>Position in the bundle list; one for the whole fetch, reset before each book's answer.</summary>
    public static int Resourcesint;

    public string? Resourcesname;
    public string? _txtPath;
    public string? Version;
    public StreamWriter? writer;
    /// <summary>
    /// Set by a loader just before its request. The callback reads the field only when the answer
    /// arrives, so it runs whichever handler is stored by then.
    /// </summary>
    public Action<ContentBundle?, string>? actionResult;

    /// <summary>
    /// Number of the fetch this chain belongs to, copied once at its start. The loaders copy it
    /// again into a local for their callbacks, because a newer chain overwrites this field while an
    /// older request is still out.
    /// </summary>
    private int _generation;

    protected override void OnEnable() => EventCenter.AddEventListener(EEvent.GetArModesResources, ResourcesVersionconEvents);

    protected override void OnDisable() => EventCenter.RemoveEventListener(EEvent.GetArModesResources, ResourcesVersionconEvents);

    public void ResourcesVersionconEvents(Events e) => ResourcesVersioncon();

    public void ResourcesVersioncon()
    {
        _generation = ArResourcesFetch.GetInstance().Generation;
        var data = LoadArAnimatorResourcesdata.GetInstance();
        var urls = data.resourceUrlList;
        if (!TryName(urls, out var url, out var bundleName, out var ext, out var folder))
        {
            return;
        }

        Engine.Log.Info(Resourcesint + "/" + urls!.Count);
        // Built from the first bundle and kept for the whole chain, so one version file speaks for
        // the full set. Digits are dropped from folder names: page12.ab and page13.ab are both
        // stored in the folder page.
        _txtPath = Engine.PersistentDataPath + "/" + folder + "/" + folder + "ResourcesVersion.txt";
        if (File.Exists(_txtPath))
        {
            Engine.Log.Info("有资源版本文件");
            try
            {
                Version = File.ReadAllText(_txtPath).Trim();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Error($"Cannot read '{_txtPath}': {ex.Message}");
                Version = null;
            }

            // A null announced version never counts as a match, and an unreadable file has left
            // Version null, so both cases go on to the download.
            if (data.resourceVersion is not null && string.Equals(Version, data.resourceVersion, StringComparison.Ordinal))
            {
                Engine.Log.Info("资源版本信息一致");
                LoadlocalResources(UrlPath.filepath + folder + "/" + bundleName + "." + ext, bundleName);
                return;
            }

            Engine.Log.Info("资源版本信息不一致");
        }
        else
        {
            Engine.Log.Info("无资源版本文件");
        }

        LoadResources(url);
    }

    /// <summary>
    /// Splits the address without catching FormatException. ResourcesVersioncon and Resources call
    /// it only after TryName has accepted the same address.
    /// </summary>
    public void LoadResources(string url)
    {
        var (bundleName, ext) = ContentNames.Split(url);
        var folder = RemoveNumber(bundleName);
        Engine.Log.Info("获取服务器资源名字" + folder);
        var generation = _generation;
        actionResult = Resources;
        // Counted before it starts: a request over at once calls back inside the call (see LoadArAnimatorResources).
        Resourcesint++;
        HttpsWebRequest.Instance.GetArAssetBundle(url, Engine.PersistentDataPath + "/" + folder, bundleName, "." + ext, (bundle, name) =>
        {
            if (Stale(generation, bundle))
            {
                return;
            }

            actionResult?.Invoke(bundle, name);
        });
    }

    public void LoadlocalResources(string path, string name)
    {
        var generation = _generation;
        actionResult = localResources;
        // Counted before the request here too, so that localResources looks up the next bundle and
        // not the one just asked for.
        Resourcesint++;
        HttpsWebRequest.Instance.GetLoadArAssetBundle(path, name, (bundle, loaded) =>
        {
            if (Stale(generation, bundle))
            {
                return;
            }

            actionResult?.Invoke(bundle, loaded);
        });
    }

    /// <summary>Download chain: one bundle has arrived.</summary>
    public void Resources(ContentBundle? bundle, string name)
    {
        Engine.Log.Info(name + "下载模型名字是");
        if (!Keep(bundle, name))
        {
            // The chain ends here and the remaining bundles are not requested; the version file
            // must not vouch for a set with a gap in it.
            VersionFile.Withdraw(Engine, _txtPath, "Bundle download incomplete");
            return;
        }

        var urls = LoadArAnimatorResourcesdata.GetInstance().resourceUrlList ?? [];
        Engine.Log.Info(Resourcesint + "/" + urls.Count);
        // With two addresses, the first callback sees 1 < 2 and loads urls[1], which raises the
        // index to 2. The second callback sees that 2 < 2 is false and hands over.
        if (Resourcesint < urls.Count)
        {
            if (TryName(urls, out var url, out _, out _, out _))
            {
                LoadResources(url);
            }

            return;
        }

        HandOver(name);
        // Reached only after every bundle of the list was kept, so the version is recorded for a
        // complete set.
        VersionFile.Write(Engine, _txtPath, LoadArAnimatorResourcesdata.GetInstance().resourceVersion ?? string.Empty);
    }

    /// <summary>Local chain: one stored bundle is in memory.</summary>
    public void localResources(ContentBundle? bundle, string name)
    {
        Engine.Log.Info(name + "下载的模型名字是");
        if (!Keep(bundle, name))
        {
            // The stored copy no longer loads: the next visit downloads it again.
            VersionFile.Withdraw(Engine, _txtPath, "Stored bundle " + name + " does not load");
            return;
        }

        var urls = LoadArAnimatorResourcesdata.GetInstance().resourceUrlList ?? [];
        Engine.Log.Info(Resourcesint + "/" + urls.Count);
        if (Resourcesint < urls.Count)
        {
            if (TryName(urls, out _, out var bundleName, out var ext, out var folder))
            {
                LoadlocalResources(UrlPath.filepath + folder + "/" + bundleName + "." + ext, bundleName);
            }

            return;
        }

        // No version is written here: this chain runs only when the stored one already matches.
        HandOver(name);
    }

    public string RemoveNumber(string key) => ContentNames.RemoveNumber(key);

    /// <summary>
    /// Adds a loaded bundle to the shared list. A null bundle fails the whole fetch instead, and
    /// the false result tells the calling chain to stop.
    /// </summary>
    private bool Keep(ContentBundle? bundle, string name)
    {
        if (bundle is null)
        {
            ArResourcesFetch.GetInstance().Fail(_generation, "bundle " + name + " did not load");
            return false;
        }

        ArAnimatorResourcesList.GetInstance().ABobjs.Add(bundle);
        return true;
    }

    private void HandOver(string lastName)
    {
        ArAnimatorResourcesList.GetInstance().BookImageTargetsname = lastName;
        // The event that starts the page targets is passed as an action and not sent directly,
        // because the dataset files may still be downloading when the last bundle is in memory.
        ArResourcesFetch.GetInstance().BundlesReady(_generation, () => EventCenter.SendEvent(new Events(EEvent.InitBookImageTargets, null)));
    }

    /// <summary>A bundle of a fetch that a newer cover has replaced: it is never kept for the new book.</summary>
    private bool Stale(int generation, ContentBundle? bundle)
    {
        if (ArResourcesFetch.GetInstance().IsCurrent(generation))
        {
            return false;
        }

        Engine.Log.Info("过时的模型已卸载 " + bundle?.Name);
        // A stale bundle never enters ABobjs, so it is released here; it may also be null when its
        // load failed.
        bundle?.Unload(false);
        return true;
    }

    /// <summary>
    /// Derives the names for the bundle at the current index. Callers may use the out values only
    /// after true; on false the fetch has already been failed and the chain must end.
    /// </summary>
    private bool TryName(List<string>? urls, out string url, out string bundleName, out string ext, out string folder)
    {
        url = bundleName = ext = folder = string.Empty;
        try
        {
            if (urls is null || Resourcesint < 0 || Resourcesint >= urls.Count)
            {
                // Thrown so that a missing list or a used-up index leaves through the same catch
                // as a bad name. With two addresses, index 2 is refused.
                throw new FormatException($"bundle index {Resourcesint} is outside the list of {urls?.Count ?? 0}");
            }

            url = urls[Resourcesint];
            (bundleName, ext) = ContentNames.Split(url);
            folder = RemoveNumber(bundleName);
            // Split has checked the name with its digits, but the folder is a new name: 123.ab
            // passes there and gives an empty folder, which is refused here.
            ContentNames.RequirePlain(folder, url);
        }
        catch (FormatException ex)
        {
            Engine.Log.Error("Bundle chain stopped: " + ex.Message);
            ArResourcesFetch.GetInstance().Fail(_generation, ex.Message);
            return false;
        }

        Engine.Log.Info("资源名字" + folder);
        Resourcesname = folder;
        return true;
    }
}
