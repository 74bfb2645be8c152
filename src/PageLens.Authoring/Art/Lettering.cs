/*
 * Measures, draws and wraps text that mixes CJK and Latin characters. Runs cuts a string into
 * stretches that share one typeface, asking FaceFor about each character; Measure and Draw walk
 * those stretches, and Wrap calls Measure as a line grows. The two main typefaces are loaded on
 * first use and then shared, so callers must not dispose them.
 */
using SkiaSharp;

namespace PageLens.Authoring.Art;

/// <summary>
/// Text for pictures. The CJK face has no Latin digits, so each character is drawn with the first
/// face that has its glyph (CJK face, then a Latin face, then the default).
/// </summary>
public static class Lettering
{
    /// <summary>
    /// Tried in this order; the first file that exists and loads wins, so moving an entry can
    /// change how pictures look and where lines break.
    /// </summary>
    private static readonly string[] CjkCandidates =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
    ];

    private static readonly string[] LatinCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
    ];

    // The app ships the same face; a machine without the system package draws with that copy.
    private static readonly Lazy<SKTypeface> CjkFace = new(() => Load([.. CjkCandidates, .. ShippedCjk()], "Noto Sans CJK SC"));
    private static readonly Lazy<SKTypeface> LatinFace = new(() => Load(LatinCandidates, "DejaVu Sans"));

    public static SKTypeface Cjk => CjkFace.Value;

    public static SKTypeface Latin => LatinFace.Value;

    /// <summary>
    /// Yields one path beside the samples folder, or nothing when no folder or parent is found.
    /// Load checks whether the file exists.
    /// </summary>
    private static IEnumerable<string> ShippedCjk()
    {
        string? samples = Cli.FindSamplesFolder();
        if (samples is not null && Path.GetDirectoryName(samples) is { } repository)
        {
            yield return Path.Combine(repository, "assets", "fonts", "DroidSansFallbackFull.ttf");
        }
    }

    /// <summary>
    /// A missing or unreadable file is passed over. When none loads, the system is asked for the
    /// family by name, and the default face is the last resort.
    /// </summary>
    private static SKTypeface Load(string[] files, string family)
    {
        foreach (var f in files)
        {
            if (File.Exists(f) && SKTypeface.FromFile(f) is { } t) { return t; }
        }

        return SKTypeface.FromFamilyName(family, SKFontStyle.Bold) ?? SKTypeface.Default;
    }

    private static SKTypeface FaceFor(int codepoint)
    {
        // Above this bound the CJK face has first say; below it the Latin face does. So '蜜'
        // (U+871C) tries CJK first and '3' tries Latin first.
        if (codepoint > 0x2E80 && Cjk.ContainsGlyph(codepoint)) { return Cjk; }
        if (Latin.ContainsGlyph(codepoint)) { return Latin; }
        return Cjk.ContainsGlyph(codepoint) ? Cjk : SKTypeface.Default;
    }

    /// <summary>
    /// Keeps the text in order, so "第3页" gives three runs when the digit comes from the Latin face.
    /// Empty text gives none.
    /// </summary>
    private static IEnumerable<(string Text, SKTypeface Face)> Runs(string text)
    {
        var sb = new System.Text.StringBuilder();
        SKTypeface? current = null;
        // A surrogate pair takes two chars, so the step is 2 there; otherwise its second half
        // would be read alone and ConvertToUtf32 would throw.
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            int cp = char.ConvertToUtf32(text, i);
            var face = FaceFor(cp);
            if (current is not null && face != current)
            {
                yield return (sb.ToString(), current);
                sb.Clear();
            }

            current = face;
            sb.Append(char.ConvertFromUtf32(cp));
        }

        // The loop emits a run only when the face changes, so the last one is still waiting here.
        if (current is not null && sb.Length > 0) { yield return (sb.ToString(), current); }
    }

    public static float Measure(string text, float size)
    {
        float w = 0;
        foreach (var (t, face) in Runs(text))
        {
            using var font = new SKFont(face, size);
            w += font.MeasureText(t);
        }

        return w;
    }

    public enum Align { Left, Center, Right }

    /// <summary>Draws one line with its baseline at y; an outline colour gives the sticker look of titles.</summary>
    public static void Draw(SKCanvas c, string text, float x, float y, float size, SKColor color, Align align = Align.Left, SKColor? outline = null, float outlineWidth = 0)
    {
        float w = Measure(text, size);
        float start = align switch { Align.Center => x - (w / 2), Align.Right => x - w, _ => x };
        // Without an outline only pass 1, the fill, runs. With one, pass 0 strokes the whole line
        // first, so no letter's outline covers a neighbour's fill.
        for (int pass = outline is null ? 1 : 0; pass < 2; pass++)
        {
            // Both passes start from the same point so that fill and outline line up.
            float cx = start;
            foreach (var (t, face) in Runs(text))
            {
                // Artificial bold is applied to the CJK face only; the listed Latin files are bold
                // already.
                using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias, Embolden = face == Cjk };
                using var paint = pass == 0
                    ? Ink.Stroke(outline!.Value, outlineWidth)
                    : Ink.Fill(color);
                c.DrawText(t, cx, y, SKTextAlign.Left, font, paint);
                cx += font.MeasureText(t);
            }
        }
    }

    /// <summary>Breaks text into lines no wider than width (any character may break; CJK text has no spaces).</summary>
    public static List<string> Wrap(string text, float size, float width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                // Added even when empty, so a blank line in the text stays a blank line.
                lines.Add(line.ToString());
                line.Clear();
                continue;
            }

            line.Append(ch);
            // The length test keeps a single character wider than the limit on its own line
            // instead of pushing out an empty one.
            if (Measure(line.ToString(), size) > width && line.Length > 1)
            {
                // Takes the overflowing character back off. Closing punctuation is then put back,
                // so such a line may exceed the width by that one mark.
                line.Length--;
                // keep closing punctuation with the line it ends
                if ("，。！？、：；”」".Contains(ch)) { line.Append(ch); lines.Add(line.ToString()); line.Clear(); continue; }
                lines.Add(line.ToString());
                line.Clear();
                line.Append(ch);
            }
        }

        // Text that is empty or ends in a newline adds no extra line here.
        if (line.Length > 0) { lines.Add(line.ToString()); }
        return lines;
    }
}
