using System.Runtime.InteropServices;
using Raylib_cs;

namespace PageLens.Engine.Raylib.Text;

using Color = Raylib_cs.Color;

/// <summary>
/// Glyphs of both faces rasterised at one pixel size into one texture, so a line that mixes
/// Chinese and Latin is drawn from a single atlas without scaling (scaling blurs small text).
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    private const int Padding = 2;
    // Shared baseline, one em = PixelSize: the CJK face rises to ~1.04 em, both descend < 0.25 em.
    private const float AscentEm = 1.05f;
    private const float LineHeightEm = 1.35f;
    private readonly Dictionary<int, int> _index = new();
    private Font _font;
    private bool _disposed;

    private GlyphAtlas(int pixelSize, Font font, IReadOnlyList<int> missing)
    {
        PixelSize = pixelSize;
        _font = font;
        Missing = missing;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            _index[font.Glyphs[i].Value] = i;
        }

        LineHeight = MathF.Ceiling(pixelSize * LineHeightEm);
    }

    public int PixelSize { get; }
    public float LineHeight { get; }
    public int GlyphCount => _font.GlyphCount;
    public Texture2D Texture => _font.Texture;
    public Font Font => _font;

    /// <summary>Codepoints that neither face has; they are left out of the text.</summary>
    public IReadOnlyList<int> Missing { get; }

    public bool Contains(int codepoint) => _index.ContainsKey(codepoint);

    public bool TryGetGlyph(int codepoint, out GlyphMetrics glyph)
    {
        if (!_index.TryGetValue(codepoint, out int i))
        {
            glyph = default;
            return false;
        }
        var info = _font.Glyphs[i];
        var rec = _font.Recs[i];
        float advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
        glyph = new GlyphMetrics(
            new Rectangle(rec.X - Padding, rec.Y - Padding, rec.Width + 2 * Padding, rec.Height + 2 * Padding),
            info.OffsetX - Padding, info.OffsetY - Padding, advance);
        return true;
    }

    public float Measure(ReadOnlySpan<char> text)
    {
        float width = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (TryGetGlyph(rune.Value, out var g))
            {
                width += g.Advance;
            }
        }

        return width;
    }

    public static GlyphAtlas Build(FontFiles files, int pixelSize, IEnumerable<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(files);
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        var wanted = new SortedSet<int>(codepoints.Where(c => c >= 32 && c != 0x7F));
        wanted.Add(' ');

        var latinFirst = wanted.Where(FontFiles.PrefersLatin).ToArray();
        var cjkFirst = wanted.Where(c => !FontFiles.PrefersLatin(c)).ToArray();

        var found = new List<GlyphInfo>(wanted.Count);
        int baseline = (int)MathF.Round(pixelSize * AscentEm);
        var latin = (files.Latin, files.LatinMetrics);
        var cjk = (files.Cjk, files.CjkMetrics);
        var retryCjk = Rasterise(latin, pixelSize, baseline, latinFirst, found);
        var retryLatin = Rasterise(cjk, pixelSize, baseline, cjkFirst.Concat(retryCjk).ToArray(), found);
        var missing = Rasterise(latin, pixelSize, baseline, retryLatin.Where(c => !FontFiles.PrefersLatin(c)).ToArray(), found);
        missing.AddRange(retryLatin.Where(FontFiles.PrefersLatin));

        // The font owns its glyph array and frees it on unload, so it must come from raylib's heap.
        int count = found.Count;
        var glyphs = (GlyphInfo*)RL.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        for (int i = 0; i < count; i++)
        {
            glyphs[i] = found[i];
        }

        Rectangle* recs = null;
        var atlasImage = RL.GenImageFontAtlas(glyphs, &recs, count, pixelSize, Padding, 0);
        var texture = RL.LoadTextureFromImage(atlasImage);
        RL.UnloadImage(atlasImage);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);

        var font = new Font
        {
            BaseSize = pixelSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        return new GlyphAtlas(pixelSize, font, missing);
    }

    /// <summary>Adds the glyphs the face has to <paramref name="found"/>; returns the codepoints it lacks.</summary>
    private static List<int> Rasterise((byte[] Data, FaceMetrics Metrics) face, int emPixels, int baseline, int[] codepoints,
        List<GlyphInfo> found)
    {
        var lacking = new List<int>();
        if (codepoints.Length == 0)
        {
            return lacking;
        }

        int rasterSize = face.Metrics.RasterSizeForEm(emPixels);
        int shift = baseline - face.Metrics.AscentPixels(rasterSize);
        GlyphInfo* glyphs;
        fixed (byte* data = face.Data)
        fixed (int* cps = codepoints)
        {
            glyphs = RL.LoadFontData(data, face.Data.Length, rasterSize, cps, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            lacking.AddRange(codepoints);
            return lacking;
        }
        for (int i = 0; i < codepoints.Length; i++)
        {
            var g = glyphs[i];
            // A face without the glyph yields no bitmap and no advance; the space has an advance.
            if (g.AdvanceX == 0 && g.Image.Data == null)
            {
                lacking.Add(codepoints[i]);
                continue;
            }
            if (g.Image.Data == null)
            {
                // Blank glyphs still need a (transparent) bitmap for the atlas packer.
                var blank = RL.GenImageColor(Math.Max(1, g.AdvanceX), emPixels, new Color(0, 0, 0, 0));
                RL.ImageFormat(ref blank, PixelFormat.UncompressedGrayscale);
                g.Image = blank;
            }
            g.OffsetY += shift;
            found.Add(g);
        }
        // Only the array itself: the bitmaps now belong to the merged set.
        RL.MemFree(glyphs);
        return lacking;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (RL.IsWindowReady())
        {
            RL.UnloadFont(_font);
        }
        else
        {
            RL.UnloadFontData(_font.Glyphs, _font.GlyphCount);
        }

        _font = default;
    }
}
