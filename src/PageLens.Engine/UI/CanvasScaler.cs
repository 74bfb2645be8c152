using System.Numerics;

namespace PageLens.Engine.UI;

/// <summary>Scales a screen-space canvas so a layout made for one resolution fits another.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>Constant scale for <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    /// <summary>0 fits the width, 1 the height, between blends (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ComputeScale(Vector2 screen)
    {
        if (!IsActiveAndEnabled)
        {
            return 1f;
        }

        if (UiScaleMode == ScaleMode.ConstantPixelSize)
        {
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        }

        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
        {
            return 1f;
        }

        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        var lw = MathF.Log2(screen.X / ReferenceResolution.X);
        var lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}
