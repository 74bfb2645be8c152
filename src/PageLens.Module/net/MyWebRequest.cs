using PageLens.Engine.Media;

namespace PageLens.Module.net;

/// <summary>The twin web request service that shows bundle progress on the scene's "Slider".</summary>
public sealed partial class MyWebRequest : WebRequestService
{
    private static MyWebRequest? _instance;

    /// <summary>The service object of the current scene, created when first asked for.</summary>
    public static MyWebRequest Instance => GetOrCreate(ref _instance);

    protected override void ReportBundleDownloadProgress(float progress) => ShowProgress(progress, progress * 0.5f, 50f);

    protected override void ReportBundleLoadProgress(float progress) => ShowProgress(progress, progress / 1.5f, 70f);

    private protected override void CompleteTexture(WebRequestResult result, Sprite? sprite, Action<Sprite?>? callback)
    {
        var failed = result.isNetworkError || result.isHttpError;
        callback?.Invoke(failed ? null : sprite);
        result.Release();
    }
}
