using Raylib_cs;

namespace Ringfall.Desktop.Widgets;

/// <summary>
/// A font atlas made ready on the processor, so a worker thread can do it before the window opens: kept as
/// coverage alone (one byte a texel, half of raylib's grey-and-alpha atlas, and a software rasteriser keeps
/// every texture in the program's memory), with its mipmaps.
/// </summary>
internal static unsafe class AtlasMipmaps
{
    /// <summary>Turns a grey-and-alpha atlas (its grey is always white) into one byte of coverage a texel.</summary>
    public static void ToCoverage(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps != 1) return;
        int n = image.Width * image.Height;
        byte* coverage = (byte*)Raylib.MemAlloc((uint)n);
        byte* grayAlpha = (byte*)image.Data;
        for (int i = 0; i < n; i++) coverage[i] = grayAlpha[2 * i + 1];
        Raylib.MemFree(image.Data);
        image.Data = coverage;
        image.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>
    /// Back to white with the coverage as alpha, mipmaps included: for a graphics library that cannot show a
    /// one-channel texture as alpha.
    /// </summary>
    public static void ToGrayAlpha(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayscale) return;
        int n = ChainBytes(image.Width, image.Height, image.Mipmaps, 1);
        byte* grayAlpha = (byte*)Raylib.MemAlloc((uint)(2 * n));
        byte* coverage = (byte*)image.Data;
        for (int i = 0; i < n; i++)
        {
            grayAlpha[2 * i] = 255;
            grayAlpha[2 * i + 1] = coverage[i];
        }
        Raylib.MemFree(image.Data);
        image.Data = grayAlpha;
        image.Format = PixelFormat.UncompressedGrayAlpha;
    }

    private static int ChainBytes(int w, int h, int levels, int bpp)
    {
        int total = 0;
        for (int i = 0; i < levels; i++)
        {
            total += w * h * bpp;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return total;
    }

    /// <summary>
    /// The atlas's whole mipmap chain, each level the rounded mean of 2 x 2 texels of the one above (one texel
    /// row or column where a side is down to 1), as the driver makes it: the first mipmap generation of a run
    /// costs the driver a good tenth of a second, here it costs a few milliseconds on this thread.
    /// </summary>
    public static void Add(ref Image image)
    {
        int bpp = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            _ => 0,
        };
        if (bpp == 0 || image.Mipmaps != 1) return;
        int w = image.Width, h = image.Height, levels = 1, total = w * h * bpp;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += lw * lh * bpp;
        }
        byte* chain = (byte*)Raylib.MemAlloc((uint)total);
        Buffer.MemoryCopy(image.Data, chain, total, w * h * bpp);
        byte* src = chain;
        for (int sw = w, sh = h; sw > 1 || sh > 1;)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* dst = src + sw * sh * bpp;
            int dx = sw > 1 ? 1 : 0, dy = sh > 1 ? 1 : 0;
            for (int y = 0; y < dh; y++)
            {
                byte* r0 = src + (2 * y) * sw * bpp, r1 = src + (2 * y + dy) * sw * bpp;
                for (int x = 0; x < dw; x++)
                {
                    int x0 = 2 * x * bpp, x1 = (2 * x + dx) * bpp;
                    for (int c = 0; c < bpp; c++)
                    {
                        // Two rounded halvings, across then down, as the rasteriser's filter blends (where a
                        // side is down to 1 the same texel is taken twice).
                        int top = (r0[x0 + c] + r0[x1 + c] + 1) >> 1, bottom = (r1[x0 + c] + r1[x1 + c] + 1) >> 1;
                        dst[(y * dw + x) * bpp + c] = (byte)((top + bottom + 1) >> 1);
                    }
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
        Raylib.MemFree(image.Data);
        image.Data = chain;
        image.Mipmaps = levels;
    }
}
