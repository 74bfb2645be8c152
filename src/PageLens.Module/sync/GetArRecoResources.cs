/*
 * Decides, when the GetArRecoResources event arrives, whether the stored page dataset of the
 * current book can be used or has to be downloaded. Versioncontrast compares version files and
 * checks that the stored files exist. A match goes to LoadImageTarget, anything else to
 * LoadImageTargetdat, which requests every file at once and lets a DownloadSet judge the outcome.
 * Both routes set RecoDefine.path and then raise GetArModesResources to start the bundles. The
 * generation read at the start travels with the callbacks, so ArResourcesFetch can match a late
 * result to its fetch.
 */
using PageLens.Engine;
using PageLens.Module.core;
using PageLens.Module.net;

namespace PageLens.Module.sync;

/// <summary>
/// Brings the recognised book's page dataset up to date in local storage, then starts the bundle chain. The
/// chain runs while the files download; the page targets are handed over only once both have finished.
/// </summary>
public class GetArRecoResources : Behaviour
{
    /// <summary>
    /// Optional hook that receives each download's result, failed or not, before the set counts it.
    /// </summary>
    public Action<WebRequestResult>? actionResult;
    public string? _txtPath;
    public StreamWriter? writer;
    public string? Version;

    /// <summary>Dataset downloads started here and not finished yet.</summary>
    public int DownloadsInFlight { get; private set; }

    protected override void OnEnable() => EventCenter.AddEventListener(EEvent.GetArRecoResources, Versioncontrast);

    protected override void OnDisable() => EventCenter.RemoveEventListener(EEvent.GetArRecoResources, Versioncontrast);

    public void Versioncontrast(Events e)
    {
        var fetch = ArResourcesFetch.GetInstance();
        var generation = fetch.Generation;
        var data = LoadRecoImageTargetsData.GetInstance();
        string name;
        try
        {
            // After this check the list has at least one address, which LoadImageTargetdat relies
            // on when it takes the last target.
            if (data.identificationUrlList is not { Count: > 0 } urls)
            {
                throw new FormatException("the book has no dataset addresses");
            }

            Engine.Log.Info("识别图下载网络" + urls[0]);
            // The first address names the folder and version file for the whole set: an address
            // ending in b7.dat gives the folder b7 and the file b7/b7identificationVersion.txt.
            name = ContentNames.Split(urls[0]).Base;
        }
        catch (FormatException ex)
        {
            Engine.Log.Error("Dataset sync stopped: " + ex.Message);
            fetch.Fail(generation, ex.Message);
            return;
        }

        Engine.Log.Info("识别图名字" + name);
        var folder = Engine.PersistentDataPath + "/" + name;
        _txtPath = folder + "/" + name + "identificationVersion.txt";
        Engine.Log.Info(_txtPath);
        var announced = data.identificationVersion;
        // Path and announced version are held in locals because the callbacks below run later,
        // when the field and the shared data may already belong to another book.
        var versionPath = _txtPath;
        if (File.Exists(versionPath))
        {
            Engine.Log.Info("有版本文件");
            try
            {
                Version = File.ReadAllText(versionPath).Trim();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Error($"Cannot read '{versionPath}': {ex.Message}");
                Version = null;
            }

            Engine.Log.Info(Version + "版本信息");
            if (announced is not null && string.Equals(Version, announced, StringComparison.Ordinal)
                && LoadRecoImageTargetsManage.MissingStoredFile(Engine.PersistentDataPath) is { } missing)
            {
                // A version file vouches for files that are no longer all there: fetch the set again.
                Engine.Log.Warning($"Stored dataset incomplete ('{missing}' is missing): downloading it again");
                // Clearing the version makes the comparison below fail, which sends a matching but
                // incomplete set down the download route.
                Version = null;
            }

            if (announced is not null && string.Equals(Version, announced, StringComparison.Ordinal))
            {
                Engine.Log.Info("版本信息一致");
                LoadImageTarget(folder + "/" + name);
                return;
            }

            Engine.Log.Info("版本信息不一致");
            // The folder needs no creating on this route, since the version file was found inside
            // it. The old version text is replaced only after all files have arrived.
            LoadImageTargetdat(generation, () =>
            {
                VersionFile.Replace(Engine, versionPath, announced);
                Engine.Log.Info("下载完成修改版本信息为" + announced);
            }, versionPath);
            return;
        }

        Engine.Log.Info("无版本文件识别图");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Dataset sync stopped: cannot create '{folder}': {ex.Message}");
            // Without this folder the version could not be stored, so the fetch fails before
            // anything is requested.
            fetch.Fail(generation, "cannot store the book");
            return;
        }

        // No version file exists on this route, so appending creates it with the announced version
        // alone.
        LoadImageTargetdat(generation, () => VersionFile.Append(Engine, versionPath, announced), versionPath);
    }

    /// <summary>The stored dataset is current: use it and go on with the bundles.</summary>
    public void LoadImageTarget(string path)
    {
        RecoDefine.path = path;
        Engine.Log.Info(path);
        var fetch = ArResourcesFetch.GetInstance();
        // Called directly from Versioncontrast, so the generation read here is still the one that
        // method started with.
        fetch.DatasetReady(fetch.Generation);
        EventCenter.SendEvent(new Events(EEvent.GetArModesResources, null));
    }

    public void WriteIntoTxt(string? message) => VersionFile.Append(Engine, _txtPath, message);

    /// <summary>
    /// Requests all dataset files and returns without waiting for them. The action allSucceeded
    /// records the version; it runs once, and only if no file failed.
    /// </summary>
    private void LoadImageTargetdat(int generation, Action allSucceeded, string versionPath)
    {
        var fetch = ArResourcesFetch.GetInstance();
        // All addresses are split before the first request, so one bad name stops the sync with
        // nothing downloaded.
        var targets = new List<(string Url, string Name, string Ext)>();
        try
        {
            foreach (var url in LoadRecoImageTargetsData.GetInstance().identificationUrlList ?? [])
            {
                var (name, ext) = ContentNames.Split(url);
                targets.Add((url, name, ext));
            }
        }
        catch (FormatException ex)
        {
            Engine.Log.Error("Dataset sync stopped: " + ex.Message);
            fetch.Fail(generation, ex.Message);
            return;
        }

        // The version may only claim this set once every file of it has arrived whole.
        var set = new DownloadSet(targets.Count,
            () =>
            {
                // The version is recorded first, then the fetch learns that the dataset is ready.
                allSucceeded();
                fetch.DatasetReady(generation);
            },
            () =>
            {
                VersionFile.Withdraw(Engine, versionPath, "Dataset download incomplete");
                fetch.Fail(generation, "a page file did not arrive");
            });
        foreach (var (url, name, ext) in targets)
        {
            var folder = Engine.PersistentDataPath + "/" + name;
            Engine.Log.Info("下载地址" + url + " 存储路径" + folder + "/" + name + "." + ext);
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Only logged, and the file is still requested: a skipped file would never report
                // to the set, whose count would then not reach zero.
                Engine.Log.Error($"Cannot create '{folder}': {ex.Message}");
            }

            // Raised before the request, so a callback that runs inside the call still finds its
            // own download counted.
            DownloadsInFlight++;
            HttpsWebRequest.Instance.DownRecoTargets(url, folder, name, "." + ext, result =>
            {
                DownloadsInFlight--;
                actionResult?.Invoke(result);
                var failed = result.isNetworkError || result.isHttpError;
                if (failed)
                {
                    Engine.Log.Error($"Dataset file {url} not received: {result.error}");
                }

                // Every result has to be reported once. With three files and the second one lost,
                // the count goes 3, 2, 1, 0 and only the last call acts, choosing the failure
                // action.
                set.Done(!failed);
            });
        }

        // The last address decides the path, which carries no extension: b7.xml followed by b7.dat
        // gives b7/b7 under the data directory.
        var last = targets[^1].Name;
        RecoDefine.path = Engine.PersistentDataPath + "/" + last + "/" + last;
        Engine.Log.Info(RecoDefine.path);
        // Sent while downloads may still be running, so the bundles load in the meantime.
        EventCenter.SendEvent(new Events(EEvent.GetArModesResources, null));
    }
}
