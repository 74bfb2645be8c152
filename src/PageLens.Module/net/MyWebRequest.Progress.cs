namespace PageLens.Module.net;

public sealed partial class MyWebRequest
{
    private void ShowProgress(float progress, float sliderValue, float textScale)
    {
        Engine.Log.Info(progress.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
