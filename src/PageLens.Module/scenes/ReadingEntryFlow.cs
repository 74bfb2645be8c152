using System.Globalization;
using PageLens.Engine;
using PageLens.Engine.UI;
using PageLens.Module.core;
using PageLens.Module.sync;

namespace PageLens.Module.scenes;

/// <summary>
/// Behind the loading bar of the entry scene: opens the reading view once the book's bundles are in memory and
/// its dataset files have all arrived, and keeps the bar and its percentage moving meanwhile.
/// </summary>
public sealed class ReadingEntryFlow : Behaviour
{
    public string nextScene = "ReadingView";
    public Slider? bar;
    public Text? percent;
    public LoadRecoImageTargetsManage? datasetSync;
    public LoadArAnimatorResources? bundleSync;
    public Text? title;
    public SceneObject? failedNotice;
    public string failedTitle = "绘本没有下载下来";

    private bool _bundlesReady;
    private bool _opened;
    private float _shown;

    /// <summary>A download or load of the book failed: the bar stops, the notice shows and only the way back is left.</summary>
    public bool ShowsFailure { get; private set; }

    /// <summary>How far the sync has come, 0 to 1, from the steps finished so far.</summary>
    public float Progress { get; private set; }

    protected override void OnEnable() => EventCenter.AddEventListener(EEvent.InitResources, OnBundlesReady);

    protected override void OnDisable() => EventCenter.RemoveEventListener(EEvent.InitResources, OnBundlesReady);

    private void OnBundlesReady(Events e) => _bundlesReady = true;

    protected override void OnUpdate()
    {
        if (ShowsFailure)
        {
            return;
        }

        if (!_opened && (datasetSync is { DownloadFailed: true } || bundleSync is { Failed: true }))
        {
            // A half-fetched book would open with pages that show nothing; the stored copies stay for another try.
            ShowFailure();
            return;
        }

        Progress = Estimate();
        if (bundleSync is { IsLoading: true })
        {
            // While a bundle loads the web service shows its own progress on this bar; carry on from there after.
            _shown = Math.Max(_shown, bar?.Value ?? 0f);
        }
        else
        {
            // The bar eases towards the estimate, so steps read as movement rather than jumps.
            _shown = Math.Max(_shown, Math.Min(Progress, _shown + Math.Max(0.01f, (Progress - _shown) * 0.2f)));
            if (bar is not null)
            {
                bar.Value = _shown;
            }

            if (percent is not null)
            {
                percent.Value = (_shown * 100).ToString("F0", CultureInfo.InvariantCulture) + "%";
            }
        }

        if (_opened || !_bundlesReady || datasetSync is { DownloadsInFlight: > 0 })
        {
            return;
        }

        // Ready: the book opens now rather than after the bar's easing has caught up.
        _opened = true;
        _shown = 1f;
        if (bar is not null)
        {
            bar.Value = 1f;
        }

        if (percent is not null)
        {
            percent.Value = "100%";
        }

        Engine.Scenes.LoadScene(nextScene);
    }

    /// <summary>
    /// The reader gives up waiting: whatever arrived so far is let go, as when leaving the reading view, and the host
    /// is asked to close the module. Downloads in flight end with this scene and leave no version behind.
    /// </summary>
    public void Leave()
    {
        _opened = true;
        ArAnimatorResourcesList.GetInstance().clearobjs();
        LoadRecoImageTargetsData.GetInstance().ClearList();
        LoadArAnimatorResourcesdata.GetInstance().ClearList();
        RecoDefine.path = null;
        Engine.Scenes.LoadScene("longding");
        SelectPlatform.SendMessage("CloseUnity", "退出U3D");
    }

    private void ShowFailure()
    {
        ShowsFailure = true;
        Engine.Log.Warning("The book could not be fetched: the loading screen shows the failure and waits for the reader to go back");
        if (title is not null)
        {
            title.Value = failedTitle;
        }

        // The notice takes the place of the status line.
        bundleSync?.ResourcesUI?.SetActive(false);
        bundleSync?.localResourcesUI?.SetActive(false);
        failedNotice?.SetActive(true);
    }

    private float Estimate()
    {
        var datasets = LoadRecoImageTargetsData.GetInstance().identificationUrlList?.Count ?? 0;
        var bundles = LoadArAnimatorResourcesdata.GetInstance().resourceUrlList?.Count ?? 0;
        var total = datasets + bundles;
        if (total == 0)
        {
            return 0f;
        }

        var datasetsDone = RecoDefine.path is null ? 0 : datasets - (datasetSync?.DownloadsInFlight ?? 0);
        var bundlesDone = _bundlesReady ? bundles : Math.Min(bundles, ArAnimatorResourcesList.GetInstance().ABobjs.Count);
        return Math.Clamp((float)(datasetsDone + bundlesDone) / total, 0f, 1f);
    }
}
