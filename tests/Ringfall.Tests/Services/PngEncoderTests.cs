/*
 * Round-trips small images through PngEncoder and PngFile.Parse, which asserts the signature,
 * chunk CRCs and chunk order itself, so a passing test vouches for the container as well as the
 * pixels.
 */
using Xunit;

namespace Ringfall.Tests.Services;

public class PngEncoderTests
{
    [Fact]
    public void Rgb_pixels_come_back_exactly_as_truecolour_8_bit()
    {
        // Neighbouring bytes that wrap around under the Sub filter (200 after 10, 0 after 255).
        byte[] rgb =
        {
            10, 20, 30,   200, 0, 255,   255, 255, 0,
            0, 0, 0,      1, 2, 3,       250, 128, 7,
        };
        var png = PngFile.Parse(PngEncoder.EncodeRgb24(3, 2, rgb));
        Assert.Equal((3, 2, 8, 2), (png.Width, png.Height, png.BitDepth, png.ColourType));
        Assert.Equal(rgb, png.Pixels);
    }

    [Fact]
    public void A_texture_is_written_with_alpha_and_its_top_row_first()
    {
        var tex = new Texture2D(2, 2);
        tex.SetPixel(0, 0, new Rgba(1f, 0f, 0f, 1f));    // bottom left
        tex.SetPixel(1, 0, new Rgba(0f, 1f, 0f, 0.5f));
        tex.SetPixel(0, 1, new Rgba(0f, 0f, 1f, 0f));    // top left
        tex.SetPixel(1, 1, new Rgba(1f, 1f, 1f, 1f));
        var png = PngFile.Parse(PngEncoder.Encode(tex));
        Assert.Equal((2, 2, 8, 6), (png.Width, png.Height, png.BitDepth, png.ColourType));
        // SetPixel counts y from the bottom, so (0,1) and (1,1) open the list. Alpha 0.5 is 127.5
        // of 255 and must round up to 128.
        Assert.Equal(new byte[] { 0, 0, 255, 0, 255, 255, 255, 255, 255, 0, 0, 255, 0, 255, 0, 128 }, png.Pixels);
    }

    /// <summary>
    /// A zero width is refused although 0 bytes would match it; 2 x 2 needs 12 bytes, so 11 is one
    /// short.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 11)]
    public void Sizes_and_pixel_counts_that_do_not_match_are_refused(int width, int height, int bytes)
    {
        Assert.ThrowsAny<ArgumentException>(() => PngEncoder.EncodeRgb24(width, height, new byte[bytes]));
    }
}
