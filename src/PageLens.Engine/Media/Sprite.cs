using System.Numerics;

namespace PageLens.Engine.Media;

/// <summary>A region of a picture drawn as a unit, with its pivot.</summary>
public sealed class Sprite
{
    public Sprite(Image texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        if (Rect.X < 0 || Rect.Y < 0 || Rect.XMax > texture.Width || Rect.YMax > texture.Height || Rect.Width <= 0 || Rect.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), $"{Rect} is not inside the {texture.Width}x{texture.Height} picture");
        }

        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Name = texture.Name;
    }

    public string Name { get; set; }
    public Image Texture { get; }

    /// <summary>Pixel region of <see cref="Texture"/>, origin at the top-left pixel.</summary>
    public Rect Rect { get; }

    /// <summary>Normalised pivot inside the region, (0,0) bottom-left.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in pixels (what "native size" of an image means).</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => Rect.Size / PixelsPerUnit;

    public static Sprite FromImage(Image image) => new(image);
}
