namespace PageLens.Engine.UI;

public enum ImageType
{
    Simple,
    Sliced,

    /// <summary>Shows <see cref="Image.FillAmount"/> of the picture, from the left.</summary>
    Filled,
}
