/*
 * Decides, when InitArBookList arrives, whether the book's stored dataset can be reused or has to
 * be downloaded. Versioncontrast compares the announced version with a text file kept beside the
 * first dataset file, and also checks that the stored files exist. A match goes to
 * LoadImageTarget; anything else goes to the private LoadImageTargetdat, whose success callback
 * records the new version. Both routes set RecoDefine.path before sending LoadRecoImageTargets.
 * The book's addresses and version come from the shared LoadRecoImageTargetsData, which must be
 * filled before the event.
 */
using PageLens.Engine;
using PageLens.Module.core;
using PageLens.Module.net;

namespace PageLens.Module.sync;

/// <summary>
/// Brings the current book's recognition dataset up to date in local storage once the reader's permissions are in,
/// then hands over to the bundle sync.
/// </summary>
public class LoadRecoImageTargetsManage : Behaviour
{
    public Action<WebRequestResult>? actionResult;
    /// <summary>
    /// Set by Versioncontrast; until then it is null and the public WriteIntoTxt does nothing.
    /// </summary>
    public string? _txtPath;
    /// <summary>
    /// Non-null only while WriteIntoTxt has the file open.
    /// </summary>
    public StreamWriter? writer;
    public string? Version;

    private int _downloadsInFlight;

    /// <summary>Dataset downloads started by this component and not finished yet.</summary>
    public int DownloadsInFlight => _downloadsInFlight;

    /// <summary>True once any dataset download of this component has failed.</summary>
    public bool DownloadFailed { get; private set; }

    protected override void OnEnable() => EventCenter.AddEventListener(EEvent.InitArBookList, Versioncontrast);

    protected override void OnDisable() => EventCenter.RemoveEventListener(EEvent.InitArBookList, Versioncontrast);

    public void Versioncontrast(Events e)
    {
        var data = LoadRecoImageTargetsData.GetInstance();
        string name;
        try
        {
            // A null or empty list is thrown as a FormatException so that it ends in the same
            // catch as an address that cannot be split.
            if (data.identificationUrlList is not { Count: > 0 } urls)
            {
                throw new FormatException("the book has no dataset addresses");
            }

            // The first address names both folder and version file: for the name "atlas" the file
            // is atlas/atlasidentificationVersion.txt under the persistent data path.
            name = ContentNames.Split(urls[0]).Base;
        }
        catch (FormatException ex)
        {
            Engine.Log.Error("Dataset sync stopped: " + ex.Message);
            return;
        }

        Engine.Log.Info("识别图名字" + name);
        var folder = Engine.PersistentDataPath + "/" + name;
        _txtPath = folder + "/" + name + "identificationVersion.txt";
        Engine.Log.Info(_txtPath);
        var announced = data.identificationVersion;

        if (File.Exists(_txtPath))
        {
            Engine.Log.Info("有版本文件");
            try
            {
                // WriteIntoTxt ends the version with a line break and VersionFile.Replace does
                // not; trimming lets both forms pass the ordinal comparison.
                Version = File.ReadAllText(_txtPath).Trim();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Error($"Dataset sync stopped: cannot read '{_txtPath}': {ex.Message}");
                return;
            }

            Engine.Log.Info(Version + "版本信息");
            if (announced is not null && string.Equals(Version, announced, StringComparison.Ordinal) && MissingStoredFile(Engine.PersistentDataPath) is { } missing)
            {
                // A version file vouches for files that are no longer all there: fetch the set again.
                Engine.Log.Warning($"Stored dataset incomplete ('{missing}' is missing): downloading it again");
                // Clearing the version makes the next comparison fail, which sends control on to
                // the download.
                Version = null;
            }

            // A null announced version matches nothing, so the dataset is downloaded.
            if (announced is not null && string.Equals(Version, announced, StringComparison.Ordinal))
            {
                Engine.Log.Info("版本信息一致");
                LoadImageTarget(folder + "/" + name);
                return;
            }

            Engine.Log.Info("版本信息不一致");
            // The callback runs after the downloads, when another event may have changed _txtPath;
            // the local copy keeps it on this book's file.
            var versionPath = _txtPath;
            LoadImageTargetdat(() =>
            {
                VersionFile.Replace(Engine, versionPath, announced);
                Engine.Log.Info("下载完成修改版本信息为" + announced);
            }, versionPath);
            return;
        }

        Engine.Log.Info("无版本文件识别图");
        try
        {
            // The version file is written into this folder later, so failure to create it ends the
            // sync before any request. An existing folder is accepted.
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Dataset sync stopped: cannot create '{folder}': {ex.Message}");
            return;
        }

        var txtPath = _txtPath;
        LoadImageTargetdat(() => WriteIntoTxt(announced, txtPath), txtPath);
    }

    /// <summary>
    /// Where the current book's dataset version is kept: beside the files of its first address, whatever folders the
    /// other addresses use. Without addresses, beside the recorded dataset; null when there is neither.
    /// </summary>
    public static string? VersionFilePath(string dataDirectory)
    {
        if (LoadRecoImageTargetsData.GetInstance().identificationUrlList is not { Count: > 0 } urls)
        {
            // RecoDefine.path already ends in folder and base name, as in atlas/atlas, so adding
            // the suffix gives the same form as the address branch below.
            return RecoDefine.path is { } basePath ? basePath + "identificationVersion.txt" : null;
        }

        try
        {
            var name = ContentNames.Split(urls[0]).Base;
            return dataDirectory + "/" + name + "/" + name + "identificationVersion.txt";
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>The first file of the book's stored dataset that is not on disk, or null when every one is there.</summary>
    internal static string? MissingStoredFile(string dataDirectory)
    {
        // A null list counts as nothing missing.
        foreach (var url in LoadRecoImageTargetsData.GetInstance().identificationUrlList ?? [])
        {
            string path;
            try
            {
                var (name, ext) = ContentNames.Split(url);
                path = dataDirectory + "/" + name + "/" + name + "." + ext;
            }
            catch (FormatException)
            {
                // An address that cannot be split has no path to check, so it is passed over here;
                // the download refuses the whole set for it.
                continue;
            }

            if (!File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>Downloads every dataset file, records the dataset path and hands over to the bundle sync.</summary>
    public void LoadImageTargetdat() => LoadImageTargetdat(null, null);

    public void LoadImageTarget(string path)
    {
        // Set before the event so that listeners find the new path.
        RecoDefine.path = path;
        Engine.Log.Info(path);
        EventCenter.SendEvent(new Events(EEvent.LoadRecoImageTargets, null));
    }

    public void WriteIntoTxt(string? message) => WriteIntoTxt(message, _txtPath);

    /// <summary>
    /// Splits the addresses, then starts one request per file. The public overload passes two
    /// nulls, so no version is recorded and VersionFile.Withdraw, given a null path, leaves the
    /// disk alone.
    /// </summary>
    private void LoadImageTargetdat(Action? allSucceeded, string? versionPath)
    {
        var urls = LoadRecoImageTargetsData.GetInstance().identificationUrlList ?? [];
        var targets = new List<(string Url, string Name, string Ext)>();
        try
        {
            // All addresses are split before the first request, so one malformed entry stops the
            // set without leaving part of it downloaded.
            foreach (var url in urls)
            {
                var (name, ext) = ContentNames.Split(url);
                targets.Add((url, name, ext));
            }
        }
        catch (FormatException ex)
        {
            Engine.Log.Error("Dataset sync stopped: " + ex.Message);
            return;
        }

        if (targets.Count == 0)
        {
            Engine.Log.Error("Dataset sync stopped: the book has no dataset addresses");
            return;
        }

        // The version file may only claim this version once every file of the set has arrived whole.
        var set = new DownloadSet(targets.Count, allSucceeded, () => VersionFile.Withdraw(Engine, versionPath, "Dataset download incomplete"));
        foreach (var (url, name, ext) in targets)
        {
            var folder = Engine.PersistentDataPath + "/" + name;
            Engine.Log.Info("下载地址" + url + " 存储路径" + folder + "/" + name + "." + ext);
            try
            {
                // A failure here is only logged and the request still goes out, so the set gets
                // its Done call from the result callback.
                Directory.CreateDirectory(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Error($"Cannot create '{folder}': {ex.Message}");
            }

            // Counted before the request starts, so a callback that ran at once could not take the
            // count below zero.
            _downloadsInFlight++;
            MyWebRequest.Instance.DownRecoTargets(url, folder, name, "." + ext, result =>
            {
                _downloadsInFlight--;
                var failed = result.isNetworkError || result.isHttpError;
                if (failed)
                {
                    DownloadFailed = true;
                    Engine.Log.Error($"Dataset file {url} not received: {result.error}");
                }

                // Observers get failed results as well as good ones, and get them before the set
                // is told.
                actionResult?.Invoke(result);
                set.Done(!failed);
            });
        }

        var last = targets[^1].Name;
        // Runs once the requests are issued, without looking at their results; failures surface
        // through DownloadFailed and the log.
        RecoDefine.path = Engine.PersistentDataPath + "/" + last + "/" + last;
        Engine.Log.Info(RecoDefine.path);
        EventCenter.SendEvent(new Events(EEvent.LoadRecoImageTargets, null));
    }

    private void WriteIntoTxt(string? message, string? path)
    {
        if (path is null)
        {
            return;
        }

        try
        {
            // The field is cleared in the finally block whether or not the write succeeds; I/O and
            // access errors are logged and not passed to the caller.
            using (writer = new StreamWriter(path, append: File.Exists(path)))
            {
                writer.WriteLine(message);
                writer.Flush();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Cannot write '{path}': {ex.Message}");
        }
        finally
        {
            writer = null;
        }
    }

}
