/*
 * Decodes a PNG into one flat byte array and measures areas of it. Read walks the chunks, joins
 * and inflates the compressed data, then undoes each row's filter, with Paeth as the predictor for
 * one of them. Callers give logical coordinates, which PixelX and PixelY turn into image pixels
 * before Pixel fetches the colour. MeanDifference and ShareAtLeast convert only the corners of
 * their rectangle and then visit the real pixels between them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Ringfall.Tests.Window;

/// <summary>
/// Reads the 8-bit RGB and RGBA PNGs the game writes for its screenshots (every row filter). A screenshot is
/// the view at the window's own pixel size, so the pixel accessors take the view's logical units (540 x 960)
/// and read the pixel there, whatever the size the window had.
/// </summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public int Channels { get; }
    /// <summary>
    /// Rows run top to bottom without padding or filter bytes, Channels bytes to a pixel.
    /// </summary>
    public byte[] Pixels { get; }

    /// <summary>The pixel at a logical point of the view.</summary>
    public (byte R, byte G, byte B) this[int x, int y] => Pixel(PixelX(x), PixelY(y));

    /// <summary>
    /// Takes image pixels, not logical units, and ignores alpha. In an RGB image 540 wide, pixel
    /// (2, 1) starts at (540 + 2) * 3 = 1626.
    /// </summary>
    private (byte R, byte G, byte B) Pixel(int px, int py)
    {
        int i = (py * Width + px) * Channels;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    /// <summary>
    /// Adding 0.5 samples the middle of the logical pixel: in an image 1080 wide, logical 10 gives
    /// 10.5 * 1080 / 540 = 21. The clamp keeps points outside the view on an edge pixel.
    /// </summary>
    private int PixelX(int logical) => Math.Clamp((int)((logical + 0.5) * Width / GameProcess.ViewWidth), 0, Width - 1);

    private int PixelY(int logical) => Math.Clamp((int)((logical + 0.5) * Height / GameProcess.ViewHeight), 0, Height - 1);

    public static PngImage Read(string path)
    {
        var png = File.ReadAllBytes(path);
        if (png.Length < 8 || png[0] != 0x89 || png[1] != (byte)'P') throw new InvalidDataException(path + " is not a PNG");
        int pos = 8, w = 0, h = 0, type = 0;
        // The IDAT chunks are pieces of a single zlib stream, so they are joined before inflating.
        var idat = new MemoryStream();
        while (pos + 8 <= png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string name = Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            if (name == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Another bit depth or interlacing would change the row layout that the loop below
                // relies on.
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                type = data[9];
            }
            else if (name == "IDAT") idat.Write(data);
            else if (name == "IEND") break;
            // The 12 covers the length, name and checksum, four bytes each, around the data.
            pos += 12 + len;
        }
        // Type 2 is RGB and 6 is RGBA. A file without IHDR leaves type at 0 and is refused here
        // too.
        int channels = type switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("colour type " + type) };
        int stride = w * channels;
        // Writing left the position at the end, where the decompressor would find nothing.
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var rows = raw.ToArray();
        var px = new byte[h * stride];
        for (int y = 0; y < h; y++)
        {
            // Each inflated row starts with its filter byte, hence stride + 1.
            int src = y * (stride + 1);
            byte filter = rows[src];
            for (int i = 0; i < stride; i++)
            {
                // The neighbours left, above and above left are taken from the decoded output, so
                // rows and bytes must be handled in this order. Outside the image they count as 0.
                int a = i >= channels ? px[y * stride + i - channels] : 0;
                int b = y > 0 ? px[(y - 1) * stride + i] : 0;
                int c = y > 0 && i >= channels ? px[(y - 1) * stride + i - channels] : 0;
                int v = rows[src + 1 + i];
                // The cast keeps the low eight bits, as PNG filters work modulo 256: 250 + 10
                // becomes 4.
                px[y * stride + i] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException("row filter " + filter),
                });
            }
        }
        return new PngImage(w, h, channels, px);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Mean absolute difference of the RGB channels of two same-sized images over a logical rectangle, 0..255.</summary>
    public static double MeanDifference(PngImage p, PngImage q, int x0, int y0, int x1, int y1)
    {
        // The bounds come from p alone but index both images, so the sizes must match.
        if (p.Width != q.Width || p.Height != q.Height) throw new ArgumentException($"images of {p.Width} x {p.Height} and {q.Width} x {q.Height} pixels");
        long sum = 0, n = 0;
        for (int y = p.PixelY(y0); y < p.PixelY(y1); y++)
            for (int x = p.PixelX(x0); x < p.PixelX(x1); x++)
            {
                var (r1, g1, b1) = p.Pixel(x, y);
                var (r2, g2, b2) = q.Pixel(x, y);
                sum += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2);
                // Counts channels, not pixels: a lone pixel differing by (30, 0, 0) gives 10.
                n += 3;
            }
        // An empty rectangle gives 0 instead of dividing zero by zero.
        return n == 0 ? 0 : sum / (double)n;
    }

    /// <summary>Share of the logical rectangle's pixels whose channels are all at least <paramref name="min"/>.</summary>
    public double ShareAtLeast(byte min, int x0, int y0, int x1, int y1)
    {
        int hit = 0, n = 0;
        for (int y = PixelY(y0); y < PixelY(y1); y++)
            for (int x = PixelX(x0); x < PixelX(x1); x++)
            {
                var (r, g, b) = Pixel(x, y);
                // The darkest channel decides: with min 200, (255, 255, 199) does not count.
                if (r >= min && g >= min && b >= min) hit++;
                n++;
            }
        return n == 0 ? 0 : hit / (double)n;
    }
}
