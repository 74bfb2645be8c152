/*
 * Holds the shared colours and builds the paints that Pen and Lettering draw with. Fill and Stroke
 * create a new SKPaint on each call, which the caller must dispose. Darker and Lighter both go
 * through Mix, so its rounding and range rules apply to them too.
 */
using SkiaSharp;

namespace PageLens.Authoring.Art;

/// <summary>The house palette and paint helpers: warm, printed-book colours with a soft brown ink line.</summary>
public static class Ink
{
    /// <summary>
    /// The three-argument constructor makes opaque colours; translucency is added where a colour is
    /// used.
    /// </summary>
    public static readonly SKColor Paper = new(0xFF, 0xF6, 0xE4);
    public static readonly SKColor PaperShade = new(0xF3, 0xE4, 0xC4);
    public static readonly SKColor Line = new(0x5A, 0x36, 0x28);
    public static readonly SKColor Honey = new(0xF6, 0xB7, 0x4E);
    public static readonly SKColor Sun = new(0xFF, 0xD8, 0x5A);
    public static readonly SKColor Peach = new(0xF8, 0xA8, 0x7A);
    public static readonly SKColor Coral = new(0xEE, 0x6C, 0x4D);
    public static readonly SKColor Tomato = new(0xE0, 0x4F, 0x3F);
    public static readonly SKColor Rose = new(0xF6, 0xA9, 0xB8);
    public static readonly SKColor Blush = new(0xF7, 0x8E, 0x9C);
    public static readonly SKColor Sky = new(0xA8, 0xDD, 0xF2);
    public static readonly SKColor SkyDeep = new(0x6F, 0xC1, 0xE6);
    public static readonly SKColor Leaf = new(0x8F, 0xC8, 0x6A);
    public static readonly SKColor Grass = new(0x6E, 0xB0, 0x52);
    public static readonly SKColor Moss = new(0x4E, 0x8E, 0x44);
    public static readonly SKColor Bark = new(0x9A, 0x64, 0x3C);
    public static readonly SKColor Fur = new(0xB9, 0x7A, 0x45);
    public static readonly SKColor FurDark = new(0x8E, 0x56, 0x2E);
    public static readonly SKColor Muzzle = new(0xF4, 0xD7, 0xAA);
    public static readonly SKColor Cream = new(0xFF, 0xF8, 0xEE);
    public static readonly SKColor Lavender = new(0xC9, 0xB6, 0xE6);
    public static readonly SKColor Plum = new(0x8E, 0x6B, 0xC2);
    public static readonly SKColor Teal = new(0x5C, 0xBF, 0xB0);
    public static readonly SKColor Night = new(0x2E, 0x37, 0x6E);
    public static readonly SKColor NightDeep = new(0x1C, 0x22, 0x4C);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);
    public static readonly SKColor Gold = new(0xF7, 0xC2, 0x38);
    public static readonly SKColor GoldDark = new(0xC9, 0x8A, 0x12);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps extend a line by half its width at both ends, which matters for exact lengths and
    /// dashes. A caller needing flat ends must change StrokeCap on the returned paint.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Blends channel by channel: t = 0 gives a and t = 1 gives b. Keep t within that range, since
    /// the byte casts do not clamp. Fractions are cut off: Honey's red 246 mixed 0.15 towards 58 is
    /// 217.8, stored as 217.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + ((b.Red - a.Red) * t)),
        (byte)(a.Green + ((b.Green - a.Green) * t)),
        (byte)(a.Blue + ((b.Blue - a.Blue) * t)),
        (byte)(a.Alpha + ((b.Alpha - a.Alpha) * t)));

    /// <summary>
    /// Moves towards a dark brown instead of black, which keeps shades warm. The target is opaque,
    /// so a translucent colour also gains alpha: 100 becomes 138 at the default t.
    /// </summary>
    public static SKColor Darker(SKColor c, float t = 0.25f) => Mix(c, new SKColor(0x3A, 0x22, 0x18), t);

    /// <summary>
    /// White is opaque as well, so lightening a translucent colour also makes it less transparent.
    /// </summary>
    public static SKColor Lighter(SKColor c, float t = 0.35f) => Mix(c, White, t);

    public static SKColor WithAlpha(SKColor c, byte a) => c.WithAlpha(a);
}
