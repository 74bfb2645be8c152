/*
 * Asks the server for the cover file list as soon as the component is created, then opens the AR
 * scene once the local copy matches. ArCoverPermissionData stores the answer in
 * ArCoverPermissionModel, and InspectArCoverFile compares its version with the one on disk. A
 * match opens the scene directly; otherwise LoadArCoverFile requests all files, and the callback
 * of the last one either records the version and opens the scene or withdraws the version and
 * fails. A failure ends the course with its reason in Failure until Retry starts it again.
 */
using PageLens.Engine;
using PageLens.Module.api;
using PageLens.Module.core;
using PageLens.Module.net;

namespace PageLens.Module.sync;

/// <summary>
/// Brings the cover dataset (the covers of every book) up to date before the AR scene opens, then opens it. The
/// scene switch waits for the downloads: the AR scene loads the dataset at once, and a half-written file would
/// be loaded as it is.
/// </summary>
public class LoadArCoverResources : Behaviour
{
    public const string NextScene = "ArScenes";

    public Action<WebRequestResult>? getArCoverPermission;
    /// <summary>
    /// Optional hook that sees each cover file's result before it is counted.
    /// </summary>
    public Action<WebRequestResult>? actionResult;
    /// <summary>
    /// Version file in use. The download loop moves it to the folder of each file in turn, so it
    /// ends on the last one.
    /// </summary>
    public string? _txtPath;
    public StreamWriter? writer;
    public string? Version;

    /// <summary>Cover files asked for and cover files arrived in this course.</summary>
    public int DownloadsTotal { get; private set; }

    /// <summary>
    /// Counts results, failed ones included, so it can reach DownloadsTotal even when a file is
    /// lost.
    /// </summary>
    public int DownloadsDone { get; private set; }

    /// <summary>Why the course stopped before the AR scene, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once the switch to the AR scene is asked for.</summary>
    public bool SceneRequested { get; private set; }

    protected override void OnCreate() => GetArCoverData();

    public void GetArCoverData()
    {
        getArCoverPermission = ArCoverPermissionData;
        HttpsWebRequest.Instance.Get(UrlPath.apiUrl + UrlPath.getArCoverFile, getArCoverPermission);
    }

    public void ArCoverPermissionData(WebRequestResult request)
    {
        Engine.Log.Info("封面数据" + request.text);
        if (request.isNetworkError || request.isHttpError)
        {
            Fail("the cover list request failed: " + request.error);
            return;
        }

        // Accepts only an answer that parses and has data. When the parser gives no error text,
        // the data was what was missing, and the message says so.
        if (!JsonMapper.TryFromJson<ArCoverData>(request.text, out var answer, out var error) || answer?.data is not { } data)
        {
            Fail("the cover list answer is not usable: " + (error ?? "it has no data"));
            return;
        }

        var model = ArCoverPermissionModel.GetInstance();
        // The model carries the list and version to the next steps, which read them from there and
        // not from the answer.
        model.SetarCoverFileList(data.arCoverFileList);
        model.SetarCoverversion(data.version);
        InspectArCoverFile();
    }

    public void InspectArCoverFile()
    {
        // Fixed path, while the download writes its version next to the last cover file. The two
        // meet when that file's base name is cover, as in cover.dat.
        var versionFile = Engine.PersistentDataPath + "/cover/Coverversion.txt";
        var announced = ArCoverPermissionModel.GetInstance().version;
        if (File.Exists(versionFile))
        {
            Engine.Log.Info("有封面识别文件");
            _txtPath = versionFile;
            try
            {
                Version = File.ReadAllText(versionFile).Trim();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Unreadable proves nothing about the stored copy: fetch it again.
                Engine.Log.Error($"Cannot read '{versionFile}': {ex.Message}");
                Version = null;
            }

            Engine.Log.Info(Version + "本地封面版本信息");
            // Ordinal comparison on trimmed text, so the line end written after the version does
            // not matter. A null announced version never matches and leads to a download.
            if (announced is not null && string.Equals(Version, announced, StringComparison.Ordinal))
            {
                Engine.Log.Info("本地封面版本信息一致");
                // Set before the scene opens, since the AR scene loads the dataset from it at
                // once.
                RecoDefine.Coverpath = Engine.PersistentDataPath + "/cover/cover";
                LoadScene();
                return;
            }

            Engine.Log.Info("本地封面版本信息不一致");
            // A version file exists here, so its old text has to be replaced and not just added
            // to.
            LoadArCoverFile(replaceVersion: true);
            return;
        }

        Engine.Log.Info("无封面识别文件");
        try
        {
            Directory.CreateDirectory(Engine.PersistentDataPath + "/cover");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing has been requested yet, so the course can stop here cleanly.
            Fail($"cannot create the cover folder: {ex.Message}");
            return;
        }

        LoadArCoverFile(replaceVersion: false);
    }

    public void LoadArCoverFile() => LoadArCoverFile(replaceVersion: false);

    /// <summary>Appends the version and a line end to the version file, creating it if missing.</summary>
    public void WriteIntoTxt(string? message)
    {
        if (_txtPath is null)
        {
            return;
        }

        try
        {
            using (writer = new StreamWriter(_txtPath, append: true))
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
            // The field holds a writer only during the write; the using block has already closed
            // it.
            writer = null;
        }
    }

    public void LoadScene()
    {
        // Raised before the scene is asked for, so code that runs during the switch already sees
        // it.
        SceneRequested = true;
        Engine.Scenes.LoadScene(NextScene);
    }

    /// <summary>Starts the course again, from the request (the failure screen's "try again").</summary>
    public void Retry()
    {
        Failure = null;
        DownloadsTotal = DownloadsDone = 0;
        GetArCoverData();
    }

    /// <summary>
    /// Requests every cover file and leaves the rest to the callbacks. Set replaceVersion when a
    /// version file is already there, so that its old text does not stay in front of the new.
    /// </summary>
    private void LoadArCoverFile(bool replaceVersion)
    {
        var urls = ArCoverPermissionModel.GetInstance().arCoverFileList ?? [];
        // All names are derived before any request, so one unusable address stops the course
        // before a file is touched.
        var files = new List<(string Url, string Name, string Ext)>();
        try
        {
            foreach (var url in urls)
            {
                var (name, ext) = ContentNames.Split(url);
                files.Add((url, name, ext));
            }
        }
        catch (FormatException ex)
        {
            Fail(ex.Message);
            return;
        }

        // With no files there would be no callback, and neither the scene nor a failure would ever
        // follow.
        if (files.Count == 0)
        {
            Fail("the server lists no cover files");
            return;
        }

        // Kept in a local so that the version recorded at the end is the one read together with
        // this list.
        var version = ArCoverPermissionModel.GetInstance().version;
        string? basePath = null;
        var failed = false;
        // The full total is set before the loop. If the first of two requests calls back inside
        // its call, it sees 1 < 2 and waits, where a running total would already look complete.
        DownloadsTotal = files.Count;
        DownloadsDone = 0;
        foreach (var (url, name, ext) in files)
        {
            var folder = Engine.PersistentDataPath + "/" + name;
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The request still goes out: leaving a file out would keep DownloadsDone below
                // the total and the course would never end.
                Engine.Log.Error($"Cannot create '{folder}': {ex.Message}");
            }

            basePath = folder + "/" + name;
            _txtPath = folder + "/Coverversion.txt";
            HttpsWebRequest.Instance.DownRecoTargets(url, folder, name, "." + ext, result =>
            {
                actionResult?.Invoke(result);
                DownloadsDone++;
                if (result.isNetworkError || result.isHttpError)
                {
                    // Shared by all callbacks of this run, so one lost file decides the outcome
                    // whatever order the results come in.
                    failed = true;
                    Engine.Log.Error($"Cover file {url} not received: {result.error}");
                }

                if (DownloadsDone < DownloadsTotal)
                {
                    return;
                }

                if (failed)
                {
                    // The version goes before the failure is reported, so a retry finds no version
                    // file and downloads the set again.
                    WithdrawVersion();
                    Fail("a cover file did not arrive");
                    return;
                }

                // Only a complete set may be recorded as this version.
                WriteIntoTxt(version);
                if (replaceVersion)
                {
                    // The line above has appended to the old file: 3 became 3 and 4 on two lines,
                    // which would not equal 4 at the next start. Overwriting leaves only the new
                    // version.
                    ReplaceVersion(version);
                    Engine.Log.Info("下载完成修改封面版本信息为" + version);
                }

                LoadScene();
            });
        }

        // Path of the last file without its extension; not null, because the list was checked to
        // be non-empty.
        RecoDefine.Coverpath = basePath;
        Engine.Log.Info("封面本地路径等于" + basePath);
    }

    private void ReplaceVersion(string? version)
    {
        try
        {
            // Reached only from a download callback, after the loop has set the path. A failed
            // write is logged and the scene still opens.
            File.WriteAllText(_txtPath!, version ?? string.Empty);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Cannot write '{_txtPath}': {ex.Message}");
        }
    }

    /// <summary>Some files are new and some old now: nothing may count as current until a full download.</summary>
    private void WithdrawVersion()
    {
        if (_txtPath is null || !File.Exists(_txtPath))
        {
            return;
        }

        try
        {
            File.Delete(_txtPath);
            Engine.Log.Warning($"Cover download incomplete: '{_txtPath}' removed so the next start downloads again");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Cannot remove '{_txtPath}': {ex.Message}");
        }
    }

    /// <summary>
    /// Records and logs the reason but does not throw, so each caller has to return by itself.
    /// </summary>
    private void Fail(string why)
    {
        Failure = why;
        Engine.Log.Error("Cover sync stopped: " + why);
    }
}
