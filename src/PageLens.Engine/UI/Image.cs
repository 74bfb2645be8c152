using System.Numerics;
using PageLens.Engine.Media;

namespace PageLens.Engine.UI;

/// <summary>A picture (or a plain colour when it has none) filling its rectangle.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public bool PreserveAspect { get; set; }
    public float FillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Sizes the rectangle to the picture's own pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null || RectTransform is not { } rt)
        {
            return;
        }

        var size = Sprite.Size * (100f / Sprite.PixelsPerUnit);
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
    }

    public Vector2 PreferredSize => Sprite == null ? Vector2.Zero : Sprite.Size * (100f / Sprite.PixelsPerUnit);
}
