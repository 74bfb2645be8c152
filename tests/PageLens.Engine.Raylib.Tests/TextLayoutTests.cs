/*
 * Checks line breaking against a real glyph atlas, so the widths come from measuring the loaded
 * font instead of fixed pixel counts. Atlas prepares the glyphs, and Lines turns the start and
 * length of each break result back into text. The fonts come from the shared window fixture.
 */
using PageLens.Engine.Raylib.Text;

namespace PageLens.Engine.Raylib.Tests;

[Collection("window")]
public class TextLayoutTests(WindowFixture gl)
{
    private GlyphAtlas Atlas(string text)
    {
        // The text's characters are requested before the atlas is fetched, because both measuring
        // and breaking depend on its glyphs.
        gl.Fonts.Require(text);
        return gl.Fonts.Get(20);
    }

    private static string[] Lines(GlyphAtlas atlas, string text, float width) =>
        TextLayout.BreakLines(atlas, text, width, wrap: true).Select(l => text.Substring(l.Start, l.Length)).ToArray();

    [Fact]
    public void Latin_breaks_at_spaces_and_Chinese_anywhere()
    {
        var atlas = Atlas("read the book 小熊在森林里");
        float word = atlas.Measure("read the");
        Assert.Equal(["read the", "book"], Lines(atlas, "read the book", word + 2));
        float three = atlas.Measure("小熊在");
        Assert.Equal(["小熊在", "森林里"], Lines(atlas, "小熊在森林里", three + 1));
    }

    [Fact]
    public void Newlines_force_breaks_and_no_wrap_keeps_one_line()
    {
        var atlas = Atlas("第一行\n第二行");
        Assert.Equal(["第一行", "第二行"], Lines(atlas, "第一行\n第二行", 1000));
        // Width 5 would force breaks if wrapping were on.
        Assert.Single(TextLayout.BreakLines(atlas, "小熊在森林里", 5, wrap: false));
    }

    [Fact]
    public void A_word_longer_than_the_line_still_breaks()
    {
        var atlas = Atlas("abcdefghij");
        var lines = Lines(atlas, "abcdefghij", atlas.Measure("abcd") + 1);
        Assert.Equal("abcdefghij", string.Concat(lines));
        Assert.All(lines, l => Assert.True(atlas.Measure(l) <= atlas.Measure("abcd") + 1));
    }
}
