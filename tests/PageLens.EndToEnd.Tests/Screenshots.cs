using PageLens.Engine.Media;

namespace PageLens.EndToEnd.Tests;

public static class Screenshots
{
    /// <summary>Distinct colours on a coarse grid: a blank or black frame has one or two.</summary>
    public static int Variety(Image img)
    {
        ArgumentNullException.ThrowIfNull(img);
        var seen = new HashSet<int>();
        for (var y = 5; y < img.Height; y += 23)
        {
            for (var x = 5; x < img.Width; x += 23)
            {
                var c = img.GetPixel32(x, y);
                seen.Add((c.R >> 4 << 8) | (c.G >> 4 << 4) | (c.B >> 4));
            }
        }

        return seen.Count;
    }
}
