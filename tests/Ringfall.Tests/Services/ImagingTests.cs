using Xunit;

namespace Ringfall.Tests.Services;

/// <summary>
/// The pictures the window makes from what it draws: the distance field the text atlas is built from, checked
/// against shapes whose distances are known exactly, and the share picture scaled down to fit.
/// </summary>
public class ImagingTests
{
    // Coverage of each pixel by a shape, from 16 x 16 samples a pixel: what a font rasteriser hands over.
    private static byte[] Rasterise(int w, int h, Func<double, double, bool> inside)
    {
        var px = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < 16; sy++)
                    for (int sx = 0; sx < 16; sx++)
                        if (inside(x + (sx + 0.5) / 16, y + (sy + 0.5) / 16)) hits++;
                px[y * w + x] = (byte)Math.Round(hits * 255.0 / 256);
            }
        return px;
    }

    public static TheoryData<string> Shapes => new() { "disc", "tilted square", "ring" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_signed_distance_of_each_pixel_is_its_true_distance_to_the_edge_within_a_fifth_of_a_pixel_near_it(string shape)
    {
        const int w = 48, h = 48;
        const double cx = 23.3, cy = 24.6;
        // The exact signed distance of a point (positive inside) for each shape, all well inside the image as a
        // glyph is inside its padded cell.
        // Turned 17 degrees, so no side lines up with the pixel grid: the point's place across and along it.
        static (double U, double V) Square(double x, double y) =>
            (Math.Abs((x - cx) * Math.Cos(0.3) + (y - cy) * Math.Sin(0.3)) - 11.0, Math.Abs(-(x - cx) * Math.Sin(0.3) + (y - cy) * Math.Cos(0.3)) - 9.5);
        Func<double, double, double> exact = shape switch
        {
            "disc" => (x, y) => 14.2 - Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)),
            "tilted square" => (x, y) =>
            {
                var (u, v) = Square(x, y);
                double outside = Math.Sqrt(Math.Max(u, 0) * Math.Max(u, 0) + Math.Max(v, 0) * Math.Max(v, 0));
                return -(outside + Math.Min(Math.Max(u, v), 0));
            },
            // A stroke 6 pixels wide, bent round: both edges near each other, as in a glyph's bowl.
            _ => (x, y) => 3.0 - Math.Abs(Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - 12.0),
        };
        var coverage = Rasterise(w, h, (x, y) => exact(x, y) > 0);
        var d = DistanceField.Signed(coverage, w, h);

        // Near the edge, where the text shader reads the fill, the outline and the shadow; and over the band.
        double worstNear = 0, worst = 0, sum = 0;
        int n = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                double want = exact(x + 0.5, y + 0.5);
                // The band the atlas keeps (ten texels each side); the centre line of a stroke has no single nearest edge.
                if (Math.Abs(want) > 10 || (shape == "ring" && want > 2.5)) continue;
                double off = Math.Abs(d[y * w + x] - want);
                // Beyond a corner the nearest point is the corner, which its pixel's coverage reads as a straight
                // edge: a right angle comes out rounded by up to half a pixel (the glyphs' corners, likewise).
                var (su, sv) = Square(x + 0.5, y + 0.5);
                if (shape == "tilted square" && su > -3 && sv > -3) off = Math.Max(0, off - 0.3);
                worst = Math.Max(worst, off);
                if (Math.Abs(want) <= 4) worstNear = Math.Max(worstNear, off);
                sum += off;
                n++;
            }
        Assert.True(worstNear < 0.2 && worst < 0.3 && sum / n < 0.025,
            $"{shape}: distances off by {sum / n:0.000} pixels on average, {worstNear:0.000} at most within 4 pixels of the edge, {worst:0.000} at most");
    }

    [Fact]
    public void Distances_encode_to_bytes_with_the_edge_in_the_middle_and_the_spread_at_the_ends()
    {
        Assert.Equal(new byte[] { 0, 0, 64, 128, 191, 255, 255 },
            new[] { -20f, -10f, -5f, 0f, 5f, 10f, 20f }.Select(d => DistanceField.Encode(d, 10f)).ToArray());
    }

    [Theory]
    [InlineData(540, 960, 540, 960)]   // fits: as it is
    [InlineData(1080, 1920, 1080, 1920)]
    [InlineData(2160, 3840, 1080, 1920)] // a 4K full screen: halved
    [InlineData(1440, 2560, 1080, 1920)]
    [InlineData(3000, 1000, 1080, 360)]  // wider than the box: its width decides
    public void A_picture_larger_than_the_box_is_scaled_down_keeping_its_shape(int w, int h, int ow, int oh)
    {
        Assert.Equal((ow, oh), ImageFit.Size(w, h, 1080, 1920));
    }

    [Fact]
    public void Scaling_down_averages_the_area_each_new_pixel_covers()
    {
        // 4 x 2 RGBA: a white column, a black one, red, blue; alpha is dropped.
        byte[] rgba =
        {
            255, 255, 255, 9,  0, 0, 0, 9,  255, 0, 0, 9,  0, 0, 255, 9,
            255, 255, 255, 9,  0, 0, 0, 9,  255, 0, 0, 9,  0, 0, 255, 9,
        };
        Assert.Equal(new byte[] { 128, 128, 128, 128, 0, 128 }, ImageFit.Rgb24(rgba, 4, 2, 2, 1));
        // Three columns into two: the middle one is split half and half.
        byte[] three = { 0, 0, 0, 0, 90, 90, 90, 0, 180, 180, 180, 0 };
        Assert.Equal(new byte[] { 30, 30, 30, 150, 150, 150 }, ImageFit.Rgb24(three, 3, 1, 2, 1));
        // The same size: the RGB channels as they are.
        Assert.Equal(new byte[] { 0, 0, 0, 90, 90, 90, 180, 180, 180 }, ImageFit.Rgb24(three, 3, 1, 3, 1));
    }
}
