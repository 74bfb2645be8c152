using PageLens.Engine;
using PageLens.Engine.Content;
using PageLens.Module.core;
using PageLens.Module.net;

namespace PageLens.Module.sync;

/// <summary>
/// Loads the current book's content bundles one after another, from local storage when the stored copy is current,
/// otherwise from the server (keeping each for next time), and raises <see cref="EEvent.InitResources"/> when the
/// last one is in memory.
/// </summary>
public class LoadArAnimatorResources : Behaviour
{
    public int Resourcesint;
    public string? Resourcesname;
    public string? _txtPath;
    public string? Version;
    public StreamWriter? writer;
    public Action<ContentBundle?, string>? actionResult;

    public SceneObject? LoadingPanelGb;
    public SceneObject? localResourcesUI;
    public SceneObject? ResourcesUI;

    private bool _chainFailed;

    /// <summary>True once a bundle of this chain, downloaded or stored, has failed to arrive or load.</summary>
    public bool Failed { get; private set; }

    /// <summary>True from the start of a chain until its last bundle has been handed over.</summary>
    public bool IsLoading { get; private set; }

    protected override void OnEnable() => EventCenter.AddEventListener(EEvent.LoadRecoImageTargets, ResourcesVersionconEvents);

    protected override void OnDisable() => EventCenter.RemoveEventListener(EEvent.LoadRecoImageTargets, ResourcesVersionconEvents);

    public void ResourcesVersionconEvents(Events e) => ResourcesVersioncon();

    public void ResourcesVersioncon()
    {
        var data = LoadArAnimatorResourcesdata.GetInstance();
        var urls = data.resourceUrlList;
        string url, bundleName, ext, folder;
        try
        {
            if (urls is null || Resourcesint < 0 || Resourcesint >= urls.Count)
            {
                // One component runs one chain over one list; a repeated start has nothing left to load.
                throw new FormatException($"bundle index {Resourcesint} is outside the list of {urls?.Count ?? 0}");
            }

            url = urls[Resourcesint];
            (bundleName, ext) = ContentNames.Split(url);
            folder = RemoveNumber(bundleName);
            ContentNames.RequirePlain(folder, url);
        }
        catch (FormatException ex)
        {
            Engine.Log.Error("Bundle sync stopped: " + ex.Message);
            return;
        }

        Engine.Log.Info("资源名字" + folder);
        Engine.Log.Info(Resourcesint + "/" + urls.Count);
        Resourcesname = folder;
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
                // An unreadable version proves nothing about the stored copy: fetch it again.
                Engine.Log.Error($"Cannot read '{_txtPath}': {ex.Message}");
                Version = null;
            }

            if (data.resourceVersion is not null && string.Equals(Version, data.resourceVersion, StringComparison.Ordinal))
            {
                Engine.Log.Info("资源版本信息一致");
                IsLoading = true;
                LoadlocalResources(UrlPath.filepath + folder + "/" + bundleName + "." + ext, bundleName);
                return;
            }

            Engine.Log.Info("资源版本信息不一致");
        }
        else
        {
            Engine.Log.Info("无资源版本文件");
        }

        IsLoading = true;
        LoadResources(url);
    }

    public void LoadResources(string url)
    {
        ResourcesUI?.SetActive(true);
        var (bundleName, ext) = ContentNames.Split(url);
        var folder = RemoveNumber(bundleName);
        ContentNames.RequirePlain(folder, url);
        Engine.Log.Info("获取服务器资源名字" + folder);
        actionResult = Resources;
        // Counted before it starts: a request over at once calls back inside the call, and the callback
        // must see this one counted or it starts the same bundle again, without end.
        Resourcesint++;
        MyWebRequest.Instance.GetArAssetBundle(url, Engine.PersistentDataPath + "/" + folder, bundleName, "." + ext, actionResult);
        LoadingPanelGb?.SetActive(true);
    }

    public void LoadlocalResources(string path, string name)
    {
        localResourcesUI?.SetActive(true);
        actionResult = localResources;
        Resourcesint++;
        MyWebRequest.Instance.GetLoadArAssetBundle(path, name, actionResult);
        LoadingPanelGb?.SetActive(true);
    }

    public void Resources(ContentBundle? bundle, string name)
    {
        var list = ArAnimatorResourcesList.GetInstance();
        list.ABobjs.Add(bundle);
        _chainFailed |= bundle is null;
        Failed |= bundle is null;
        var urls = LoadArAnimatorResourcesdata.GetInstance().resourceUrlList ?? [];
        Engine.Log.Info(Resourcesint + "/" + urls.Count);
        if (Resourcesint >= urls.Count)
        {
            IsLoading = false;
            EventCenter.SendEvent(new Events(EEvent.InitResources, null));
            FinishDownloadChain();
            return;
        }

        if (!TryNext(urls, out var url, out _, out _, out var folder))
        {
            return;
        }

        Resourcesname = folder;
        LoadResources(url);
    }

    public void localResources(ContentBundle? bundle, string name)
    {
        ArAnimatorResourcesList.GetInstance().ABobjs.Add(bundle);
        if (bundle is null)
        {
            Failed = true;
            WithdrawVersion("stored bundle " + name + " does not load");
        }

        var urls = LoadArAnimatorResourcesdata.GetInstance().resourceUrlList ?? [];
        Engine.Log.Info(Resourcesint + "/" + urls.Count);
        if (Resourcesint < urls.Count)
        {
            if (!TryNext(urls, out _, out var bundleName, out var ext, out var folder))
            {
                return;
            }

            Resourcesname = folder;
            LoadlocalResources(UrlPath.filepath + folder + "/" + bundleName + "." + ext, bundleName);
            return;
        }

        IsLoading = false;
        EventCenter.SendEvent(new Events(EEvent.InitResources, null));
    }

    public string RemoveNumber(string key) => ContentNames.RemoveNumber(key);

    public void WriteIntoTxt(string message)
    {
        if (_txtPath is null)
        {
            return;
        }

        try
        {
            if (File.Exists(_txtPath))
            {
                File.Delete(_txtPath);
            }

            using (writer = new StreamWriter(_txtPath, append: false))
            {
                writer.WriteLine(message);
                writer.Flush();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Cannot write '{_txtPath}': {ex.Message}");
        }
        finally
        {
            writer = null;
        }
    }

    private void FinishDownloadChain()
    {
        if (!_chainFailed)
        {
            WriteIntoTxt(LoadArAnimatorResourcesdata.GetInstance().resourceVersion ?? string.Empty);
            return;
        }

        WithdrawVersion("bundle download incomplete");
    }

    /// <summary>A bundle is missing from the stored set: no version may vouch for it, so the next start downloads again.</summary>
    private void WithdrawVersion(string why)
    {
        Engine.Log.Warning(why + ": the stored bundles no longer count as current");
        if (_txtPath is null || !File.Exists(_txtPath))
        {
            return;
        }

        try
        {
            File.Delete(_txtPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Cannot remove '{_txtPath}': {ex.Message}");
        }
    }

    private bool TryNext(List<string> urls, out string url, out string bundleName, out string ext, out string folder)
    {
        url = urls[Resourcesint];
        try
        {
            (bundleName, ext) = ContentNames.Split(url);
            folder = RemoveNumber(bundleName);
            ContentNames.RequirePlain(folder, url);
            Engine.Log.Info("资源名字" + folder);
            return true;
        }
        catch (FormatException ex)
        {
            // The rest of the chain cannot be named; end it here, without a version.
            Engine.Log.Error("Bundle sync stopped: " + ex.Message);
            IsLoading = false;
            bundleName = ext = folder = string.Empty;
            return false;
        }
    }
}
