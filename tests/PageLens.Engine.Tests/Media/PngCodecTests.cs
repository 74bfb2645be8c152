/*
 * Checks the PNG codec by encoding pictures and decoding them again, then the refusal of broken
 * files and the building of mipmaps. Pixels are compared through GetPixel32, which gives the same
 * four-channel view for both pixel formats.
 */
using PageLens.Engine.Media;

namespace PageLens.Engine.Tests.Media;

public class PngCodecTests
{
    [Theory]
    [InlineData(PixelFormat.Rgba8, 7, 5)]
    [InlineData(PixelFormat.Rgb8, 1, 1)]
    [InlineData(PixelFormat.Rgb8, 33, 17)]
    public void Encoded_picture_decodes_to_the_same_pixels(PixelFormat format, int w, int h)
    {
        var img = new Image(w, h, format);
        // Seeding from the size gives each case its own noise, the same on every run.
        var rnd = new Random(w * 31 + h);
        rnd.NextBytes(img.Pixels);

        var back = Image.DecodePng(img.EncodeToPng());

        Assert.Equal((w, h), (back.Width, back.Height));
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                Assert.Equal(img.GetPixel32(x, y), back.GetPixel32(x, y));
            }
        }
    }

    [Fact]
    public void Top_row_comes_first_in_the_file()
    {
        var img = new Image(2, 2, PixelFormat.Rgb8);
        img.SetPixel32(0, 0, 255, 0, 0);
        var back = Image.DecodePng(img.EncodeToPng());
        Assert.Equal((255, 0, 0, 255), ((int)back.GetPixel32(0, 0).R, (int)back.GetPixel32(0, 0).G, (int)back.GetPixel32(0, 0).B, (int)back.GetPixel32(0, 0).A));
        Assert.Equal(0, back.GetPixel32(0, 1).R);
        // Flipping two rows moves the red pixel from row 0 to row 1.
        Assert.Equal(255, img.FlippedVertically().GetPixel32(0, 1).R);
    }

    [Fact]
    public void Damaged_or_oversized_png_is_refused_with_InvalidDataException()
    {
        var good = new Image(4, 4).EncodeToPng();
        Assert.Throws<InvalidDataException>(() => Image.DecodePng("hello"u8));
        // The signature takes 8 bytes and the header chunk 25, so 40 bytes end inside the chunk
        // that follows.
        Assert.Throws<InvalidDataException>(() => Image.DecodePng(good.AsSpan(0, 40)));
        var huge = (byte[])good.Clone();
        // Byte 16 is the highest byte of the big-endian width, after the signature and the header
        // chunk's length and type.
        huge[16] = 0x7f; // width ~2 billion
        Assert.Throws<InvalidDataException>(() => Image.DecodePng(huge));
    }

    [Fact]
    public void Mipmap_chain_halves_down_to_one_pixel_and_averages()
    {
        var img = new Image(5, 2, PixelFormat.Rgb8);
        img.Fill(200, 100, 0);
        img.SetPixel32(0, 0, 0, 0, 0);
        img.GenerateMipmaps();
        // Sizes are halved rounding down but not below 1: 5 by 2, then 2 by 1, then 1 by 1. The
        // full-size picture is not part of the list.
        Assert.Equal([(2, 1), (1, 1)], img.Mipmaps.Select(m => (m.Width, m.Height)));
        // The first pixel averages a 2 by 2 block with one black corner: (0 + 200 + 200 + 200) / 4
        // = 150.
        Assert.Equal(150, img.Mipmaps[0].GetPixel32(0, 0).R);
    }
}
