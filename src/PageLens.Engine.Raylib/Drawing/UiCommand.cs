using System.Numerics;
using Raylib_cs;

namespace PageLens.Engine.Raylib.Drawing;

using Color = Raylib_cs.Color;

/// <summary>One UI draw in screen pixels (top-left origin), in painting order.</summary>
public struct UiCommand
{
    public UiCommandKind Kind;

    // Quad: corners in the order top-left, bottom-left, bottom-right, top-right.
    public Vector2 TopLeft, BottomLeft, BottomRight, TopRight;
    public Texture2D Texture;
    public Rectangle Uv;
    public Color Tint;
    public DrawMaterial? Material;
    /// <summary>For materials that work in canvas units: the canvas origin in framebuffer pixels
    /// (bottom-left origin) and pixels per unit. Zero scale uses the list's values.</summary>
    public Vector2 CanvasOriginGl;
    public float CanvasScale;

    // Text: laid out inside the axis-aligned rectangle Rect.
    public Rectangle Rect;
    public string? Text;
    public float PixelSize;
    public HorizontalAlign HAlign;
    public VerticalAlign VAlign;
    public bool Wrap;
    public float LineSpacing;
    /// <summary>Draw the text caret after the last character (a focused input field).</summary>
    public bool Caret;

    public static UiCommand Quad(Rectangle rect, Texture2D texture, Color tint, DrawMaterial? material = null) => new()
    {
        Kind = UiCommandKind.Quad,
        TopLeft = new Vector2(rect.X, rect.Y),
        BottomLeft = new Vector2(rect.X, rect.Y + rect.Height),
        BottomRight = new Vector2(rect.X + rect.Width, rect.Y + rect.Height),
        TopRight = new Vector2(rect.X + rect.Width, rect.Y),
        Texture = texture,
        Uv = new Rectangle(0, 0, 1, 1),
        Tint = tint,
        Material = material,
    };

    public static UiCommand Label(Rectangle rect, string text, float pixelSize, Color color,
        HorizontalAlign h = HorizontalAlign.Left, VerticalAlign v = VerticalAlign.Top, bool wrap = true) => new()
    {
        Kind = UiCommandKind.Text,
        Rect = rect,
        Text = text,
        PixelSize = pixelSize,
        Tint = color,
        HAlign = h,
        VAlign = v,
        Wrap = wrap,
        LineSpacing = 1f,
    };
}
