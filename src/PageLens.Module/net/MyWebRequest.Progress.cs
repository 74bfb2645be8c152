using System.Globalization;
using PageLens.Engine.UI;

namespace PageLens.Module.net;

public sealed partial class MyWebRequest
{
    /// <summary>Shows progress on the scene's "Slider" and its "SlidersText"; a scene without them shows nothing.</summary>
    private void ShowProgress(float progress, float sliderValue, float textScale)
    {
        if (Engine.Find("Slider")?.GetComponent<Slider>() is { } slider)
        {
            slider.Value = sliderValue;

            // Read back: the slider keeps the value inside its own range.
            if (slider.Transform.Find("SlidersText")?.SceneObject.GetComponent<Text>() is { } text)
            {
                text.Value = ((int)MathF.Round(slider.Value * textScale)).ToString(CultureInfo.InvariantCulture) + "%";
            }
        }

        Engine.Log.Info(progress.ToString(CultureInfo.InvariantCulture));
    }
}
