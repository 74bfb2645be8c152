using PageLens.Engine.Media;
using PageLens.Module.core;

namespace PageLens.Module.net;

/// <summary>The web request service that reports bundle progress on the event bus.</summary>
public sealed class HttpsWebRequest : WebRequestService
{
    private static HttpsWebRequest? _instance;

    /// <summary>The service object of the current scene, created when first asked for.</summary>
    public static HttpsWebRequest Instance => GetOrCreate(ref _instance);

    protected override void ReportBundleDownloadProgress(float progress)
    {
        EventCenter.SendEvent(new Events(EEvent.LodingwebAsset, null));
        EventCenter.SendEvent(new Events(EEvent.LodingprogressData, progress));
    }

    protected override void ReportBundleLoadProgress(float progress)
    {
        EventCenter.SendEvent(new Events(EEvent.LodingStreamingAssetsAsset, null));
        EventCenter.SendEvent(new Events(EEvent.LodingprogressData, progress));
    }

    private protected override void CompleteTexture(WebRequestResult result, Sprite? sprite, Action<Sprite?>? callback)
    {
        // Success is judged by the error text here; the picture request stays readable afterwards.
        if (!string.IsNullOrEmpty(result.error) || sprite is null)
        {
            Engine.Log.Warning("GetTexture failed: " + result.error);
            return;
        }

        if (callback is null)
        {
            Engine.Log.Error("GetTexture needs a callback on this service; the picture was dropped");
            return;
        }

        callback(sprite);
        Engine.Log.Info("GetTexture " + sprite.Name);
    }
}
