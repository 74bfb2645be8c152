using System.Text;

namespace PageLens.Engine.Raylib.Text;

/// <summary>
/// Breaks text into lines that fit a width: Chinese may break between any two characters,
/// Latin words only at spaces (a word longer than the line still breaks where it must).
/// </summary>
public static class TextLayout
{
    public static List<TextLine> BreakLines(GlyphAtlas atlas, string text, float maxWidth, bool wrap)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        var lines = new List<TextLine>();
        if (string.IsNullOrEmpty(text))
        {
            return lines;
        }

        wrap &= maxWidth > 0;

        int lineStart = 0;
        float width = 0;
        int lastSpace = -1;        // index just after the last space on this line
        float widthAtSpace = 0;    // line width up to (not including) that space

        int i = 0;
        while (i < text.Length)
        {
            var status = Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
            if (status != System.Buffers.OperationStatus.Done) { rune = Rune.ReplacementChar; used = 1; }

            if (rune.Value == '\n')
            {
                lines.Add(new TextLine(lineStart, i - lineStart, width));
                i += used;
                lineStart = i;
                width = 0;
                lastSpace = -1;
                continue;
            }
            if (rune.Value == '\r') { i += used; continue; }

            float advance = atlas.TryGetGlyph(rune.Value, out var g) ? g.Advance : 0;
            if (wrap && width + advance > maxWidth && i > lineStart && rune.Value != ' ')
            {
                if (lastSpace > lineStart && !IsBreakAnywhere(rune.Value))
                {
                    lines.Add(new TextLine(lineStart, lastSpace - 1 - lineStart, widthAtSpace));
                    width -= widthAtSpace + SpaceAdvance(atlas);
                    lineStart = lastSpace;
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0;
                }
                lastSpace = -1;
            }

            if (rune.Value == ' ')
            {
                widthAtSpace = width;
                lastSpace = i + used;
            }
            width += advance;
            i += used;
        }
        lines.Add(new TextLine(lineStart, text.Length - lineStart, width));
        return lines;
    }

    private static float SpaceAdvance(GlyphAtlas atlas) => atlas.TryGetGlyph(' ', out var g) ? g.Advance : 0;

    /// <summary>Ideographs and full-width signs stand alone; a line may end before any of them.</summary>
    public static bool IsBreakAnywhere(int codepoint) =>
        codepoint >= 0x2E80 && codepoint <= 0x9FFF ||
        codepoint >= 0xF900 && codepoint <= 0xFAFF ||
        codepoint >= 0xFF00 && codepoint <= 0xFFEF ||
        codepoint >= 0x20000 && codepoint <= 0x2FFFF;
}
