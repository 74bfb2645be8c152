using System.Globalization;
using PageLens.Engine;
using PageLens.Engine.UI;
using PageLens.Module.sync;

namespace PageLens.Module.scenes;

/// <summary>
/// The screen of the cover sync: the bar follows the cover files as they arrive, and a sync that stops shows a
/// notice with a way to try again and a way back.
/// </summary>
public sealed class CoverSyncScreen : Behaviour
{
    public Slider? bar;
    public Text? percent;
    public LoadArCoverResources? sync;
    public SceneObject? failure;

    private float _shown;

    protected override void OnUpdate()
    {
        if (sync is null)
        {
            return;
        }

        if (sync.Failure is not null)
        {
            failure?.SetActive(true);
            return;
        }

        var target = sync.SceneRequested ? 1f
            : sync.DownloadsTotal > 0 ? 0.1f + (0.85f * sync.DownloadsDone / sync.DownloadsTotal)
            : 0.1f;
        // Creep on towards the next step while a file is on its way, so a long download still shows movement.
        var ceiling = sync.SceneRequested ? 1f : Math.Min(0.95f, target + 0.08f);
        _shown = Math.Min(ceiling, Math.Max(_shown + (Engine.Time.DeltaTime * 0.05f), _shown + ((target - _shown) * 0.2f)));
        if (bar is not null)
        {
            bar.Value = _shown;
        }

        if (percent is not null)
        {
            percent.Value = (_shown * 100).ToString("F0", CultureInfo.InvariantCulture) + "%";
        }
    }

    public void Retry()
    {
        failure?.SetActive(false);
        sync?.Retry();
    }

    public void Leave() => ReadingExit.Leave(Engine);
}
