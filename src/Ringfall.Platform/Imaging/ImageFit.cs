namespace Ringfall.Platform.Imaging;

/// <summary>
/// Makes a picture no larger than a box: RGBA pixels in, RGB pixels out (top row first both). A picture that
/// fits is copied as it is; a larger one is scaled down keeping its shape, each new pixel the mean of the area
/// of old pixels it covers (partly covered pixels by their share), so thin lines and small text keep their weight.
/// </summary>
public static class ImageFit
{
    /// <summary>The size a picture of <paramref name="width"/> x <paramref name="height"/> gets inside the box.</summary>
    public static (int Width, int Height) Size(int width, int height, int maxWidth, int maxHeight)
    {
        if (width <= 0 || height <= 0 || maxWidth <= 0 || maxHeight <= 0) throw new ArgumentOutOfRangeException(nameof(width), "sizes must be positive");
        if (width <= maxWidth && height <= maxHeight) return (width, height);
        double k = Math.Min(maxWidth / (double)width, maxHeight / (double)height);
        return (Math.Clamp((int)Math.Round(width * k), 1, maxWidth), Math.Clamp((int)Math.Round(height * k), 1, maxHeight));
    }

    /// <summary>The RGBA picture as RGB at <paramref name="outWidth"/> x <paramref name="outHeight"/> (no larger than it).</summary>
    public static byte[] Rgb24(ReadOnlySpan<byte> rgba, int width, int height, int outWidth, int outHeight)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("the pixels do not match the size", nameof(rgba));
        if (outWidth <= 0 || outHeight <= 0 || outWidth > width || outHeight > height) throw new ArgumentOutOfRangeException(nameof(outWidth), "the new size must be positive and no larger");
        var rgb = new byte[outWidth * outHeight * 3];
        if (outWidth == width && outHeight == height)
        {
            for (int i = 0, o = 0; o < rgb.Length; i += 4, o += 3)
            {
                rgb[o] = rgba[i];
                rgb[o + 1] = rgba[i + 1];
                rgb[o + 2] = rgba[i + 2];
            }
            return rgb;
        }

        // Across first, into one row of sums per source row; then down, weighting those rows.
        var across = new float[height * outWidth * 3];
        double sx = width / (double)outWidth, sy = height / (double)outHeight;
        for (int y = 0; y < height; y++)
        {
            int row = y * width * 4, dst = y * outWidth * 3;
            for (int ox = 0; ox < outWidth; ox++)
            {
                double from = ox * sx, to = from + sx;
                float r = 0, g = 0, b = 0;
                for (int x = (int)from; x < to && x < width; x++)
                {
                    float w = (float)(Math.Min(to, x + 1) - Math.Max(from, x));
                    int i = row + x * 4;
                    r += rgba[i] * w;
                    g += rgba[i + 1] * w;
                    b += rgba[i + 2] * w;
                }
                across[dst + ox * 3] = r;
                across[dst + ox * 3 + 1] = g;
                across[dst + ox * 3 + 2] = b;
            }
        }
        float area = (float)(sx * sy);
        var sum = new float[outWidth * 3];
        for (int oy = 0; oy < outHeight; oy++)
        {
            Array.Clear(sum);
            double from = oy * sy, to = from + sy;
            for (int y = (int)from; y < to && y < height; y++)
            {
                float w = (float)(Math.Min(to, y + 1) - Math.Max(from, y));
                int src = y * outWidth * 3;
                for (int i = 0; i < sum.Length; i++) sum[i] += across[src + i] * w;
            }
            int dst = oy * outWidth * 3;
            for (int i = 0; i < sum.Length; i++) rgb[dst + i] = (byte)Math.Clamp((int)(sum[i] / area + 0.5f), 0, 255);
        }
        return rgb;
    }
}
