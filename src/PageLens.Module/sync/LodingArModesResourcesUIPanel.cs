/*
 * Shows book loading progress and switches between two pictures, driven by three events it listens
 * to only while enabled. LodingprogressData carries the progress value; LodingwebAsset and
 * LodingStreamingAssetsAsset each show one picture and hide the other, so the latest event
 * decides. Children absent from the panel leave their fields null, and the handlers then skip
 * them.
 */
using System.Globalization;
using PageLens.Engine;
using PageLens.Engine.UI;
using PageLens.Module.core;

namespace PageLens.Module.sync;

/// <summary>The loading panel of a book fetch: progress bar, percentage, and which picture says where content comes from.</summary>
public class LodingArModesResourcesUIPanel : Behaviour
{
    public Slider? loadingSlider;
    public Text? loadingText;
    public SceneObject? longding;
    public SceneObject? StreamingAssetslongding;

    protected override void OnCreate()
    {
        var slider = Transform.Find("Slider");
        loadingSlider = slider?.SceneObject.GetComponent<Slider>();
        loadingText = slider?.Find("SlidersText")?.SceneObject.GetComponent<Text>();
        longding = Transform.Find("longding")?.SceneObject;
        StreamingAssetslongding = Transform.Find("StreamingAssetslongding")?.SceneObject;
    }

    protected override void OnEnable()
    {
        EventCenter.AddEventListener(EEvent.LodingprogressData, LodingprogressDataMethod);
        EventCenter.AddEventListener(EEvent.LodingwebAsset, LodingwebAsset);
        EventCenter.AddEventListener(EEvent.LodingStreamingAssetsAsset, LodingStreamingAssetsAsset);
    }

    protected override void OnDisable()
    {
        EventCenter.RemoveEventListener(EEvent.LodingprogressData, LodingprogressDataMethod);
        EventCenter.RemoveEventListener(EEvent.LodingwebAsset, LodingwebAsset);
        EventCenter.RemoveEventListener(EEvent.LodingStreamingAssetsAsset, LodingStreamingAssetsAsset);
    }

    public void LodingprogressDataMethod(Events e)
    {
        // Formatting and parsing both use the invariant culture, so 0.5 survives on devices that
        // write decimals with a comma. Null or non-numeric data is logged and leaves the bar as it
        // was.
        var text = Convert.ToString(e.Data, CultureInfo.InvariantCulture);
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var x))
        {
            Engine.Log.Warning($"Loading progress '{text}' is not a number");
            return;
        }

        // Looked up again on every report, replacing the references OnCreate took from the panel's
        // own children.
        var slider = Engine.Find("Slider");
        loadingSlider = slider?.GetComponent<Slider>();
        loadingText = slider?.Transform.Find("SlidersText")?.SceneObject.GetComponent<Text>();
        if (loadingSlider is null)
        {
            return;
        }

        loadingSlider.Value = x;
        if (loadingText is not null)
        {
            // Reads the value back from the slider so that text and bar agree; 0.426 shows as 43%.
            loadingText.Value = (loadingSlider.Value * 100).ToString("F0", CultureInfo.InvariantCulture) + "%";
        }
    }

    public void LodingwebAsset(Events e)
    {
        longding?.SetActive(true);
        StreamingAssetslongding?.SetActive(false);
    }

    public void LodingStreamingAssetsAsset(Events e)
    {
        StreamingAssetslongding?.SetActive(true);
        longding?.SetActive(false);
    }
}
