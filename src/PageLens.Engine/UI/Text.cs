namespace PageLens.Engine.UI;

/// <summary>A text label. The renderer lays the glyphs out from these settings.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    /// <summary>The string shown.</summary>
    public string Value { get; set; } = "";

    /// <summary>Font file under the app's fonts folder or a bundle path; empty is the default font.</summary>
    public string Font { get; set; } = "";
    public int FontSize { get; set; } = 14;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Break lines at the rectangle's width (otherwise they run over).</summary>
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    public bool RichText { get; set; }

    public override string ToString() => $"Text({SceneObject.Path}: \"{Value}\")";
}
