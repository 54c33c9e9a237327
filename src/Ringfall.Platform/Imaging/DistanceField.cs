using System.Runtime.CompilerServices;

namespace Ringfall.Platform.Imaging;

/// <summary>
/// Signed distance fields from anti-aliased coverage images (a glyph as the font rasteriser draws it): for every
/// pixel centre, the distance in pixels to the shape's edge, positive inside. A shader that thresholds the field
/// draws the shape sharp at any size, and reads an outline or a shadow from the same texel.
///
/// How: each edge pixel (partly covered) knows where the edge crosses it from its coverage and the direction of
/// the coverage gradient (a straight edge through the pixel). Every other pixel finds its nearest covered pixel
/// by an exact Euclidean distance transform (nearest in its column first, then the lower envelope of those
/// columns' parabolas along its row), and takes the nearest crossing among that pixel and the covered pixels
/// round it (a barely covered pixel's edge lies well beyond its centre). The shape's outside and its inside are
/// measured apart, each as the distance to the other. Within a tenth of a pixel near the edge (a little more deep
/// inside a thick shape, where nothing reads it; corners come out rounded by up to half a pixel), and linear in
/// the pixel count.
///
/// An instance keeps its working memory from one image to the next (a font's glyphs one after another), so
/// making a whole atlas allocates about one glyph's worth. Not for use from two threads at once.
/// </summary>
public sealed class DistanceField
{
    private const float Sqrt2 = 1.41421356f;
    private const int None = int.MinValue / 4;

    private float[] _a = [], _gx = [], _gy = [], _outside = [], _inside = [];
    // Per pixel: the row of the nearest covered pixel in its column (None when the column has none), and the
    // squared distance to it; per row, the envelope's parabolas.
    private int[] _seedRow = [], _columnDist = [], _hull = [];
    private float[] _bounds = [];

    /// <summary>Signed distances of an 8-bit coverage image (top row first), in pixels, positive inside.</summary>
    public static float[] Signed(ReadOnlySpan<byte> coverage, int width, int height)
    {
        var d = new float[coverage.Length];
        new DistanceField().Signed(coverage, width, height, d);
        return d;
    }

    /// <summary>As <see cref="Signed(ReadOnlySpan{byte}, int, int)"/>, into <paramref name="distances"/> (one a pixel).</summary>
    public void Signed(ReadOnlySpan<byte> coverage, int width, int height, Span<float> distances)
    {
        if (width <= 0 || height <= 0 || coverage.Length != width * height) throw new ArgumentException("the coverage does not match the size", nameof(coverage));
        if (distances.Length != coverage.Length) throw new ArgumentException("one distance a pixel", nameof(distances));
        int n = coverage.Length;
        if (_a.Length < n)
        {
            _a = new float[n]; _gx = new float[n]; _gy = new float[n]; _outside = new float[n]; _inside = new float[n];
            _seedRow = new int[n]; _columnDist = new int[n];
        }
        if (_hull.Length < width + 1)
        {
            _hull = new int[width + 1];
            _bounds = new float[width + 2];
        }
        var a = _a.AsSpan(0, n);
        for (int i = 0; i < n; i++) a[i] = coverage[i] / 255f;
        ToShape(width, height, _outside);
        for (int i = 0; i < n; i++) a[i] = 1f - a[i];
        ToShape(width, height, _inside);
        for (int i = 0; i < n; i++) distances[i] = _inside[i] - _outside[i];
    }

    /// <summary>
    /// One byte a distance: 128 on the edge, 255 at <paramref name="spread"/> pixels inside and more, 0 at
    /// <paramref name="spread"/> outside; decoded as (v / 255 - 0.5) * 2 * spread.
    /// </summary>
    public static byte Encode(float distance, float spread) =>
        (byte)Math.Clamp((int)MathF.Round(127.5f + distance * 127.5f / spread), 0, 255);

    // Distance of each pixel of _a to the shape (coverage 1 inside): 0 inside, the in-pixel estimate at the edge.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ToShape(int w, int h, float[] dist)
    {
        float[] a = _a, gx = _gx, gy = _gy;
        Gradient(a, w, h, gx, gy);
        int[] seedRow = _seedRow, columnDist = _columnDist, hull = _hull;
        float[] bounds = _bounds;

        // Down each column, then back up: the nearest covered pixel in the column.
        for (int x = 0; x < w; x++)
        {
            int last = None;
            for (int y = 0; y < h; y++)
            {
                if (a[y * w + x] > 0f) last = y;
                seedRow[y * w + x] = last;
            }
            last = None;
            for (int y = h - 1; y >= 0; y--)
            {
                int i = y * w + x;
                if (a[i] > 0f) last = y;
                if (last != None && (seedRow[i] == None || last - y < y - seedRow[i])) seedRow[i] = last;
                columnDist[i] = seedRow[i] == None ? int.MaxValue : (y - seedRow[i]) * (y - seedRow[i]);
            }
        }

        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            // The lower envelope of the parabolas (x - q)^2 + columnDist(q) over the columns q that have one.
            int k = -1;
            for (int q = 0; q < w; q++)
            {
                int fq = columnDist[row + q];
                if (fq == int.MaxValue) continue;
                float s = float.NegativeInfinity;
                while (k >= 0)
                {
                    int p = hull[k];
                    s = ((fq + q * q) - (columnDist[row + p] + p * p)) / (2f * (q - p));
                    if (s > bounds[k]) break;
                    k--;
                }
                k++;
                hull[k] = q;
                bounds[k] = k == 0 ? float.NegativeInfinity : s;
            }
            bounds[k + 1] = float.PositiveInfinity;

            for (int x = 0, j = 0; x < w; x++)
            {
                int i = row + x;
                float ai = a[i];
                if (ai >= 1f) { dist[i] = 0f; continue; }
                if (ai > 0f) { dist[i] = MathF.Max(0f, EdgeOffset(gx[i], gy[i], ai)); continue; }
                if (k < 0) { dist[i] = float.PositiveInfinity; continue; }
                while (bounds[j + 1] < x) j++;
                int sx = hull[j], sy = seedRow[row + sx];
                float best = float.PositiveInfinity;
                for (int cy = Math.Max(0, sy - 1); cy <= Math.Min(h - 1, sy + 1); cy++)
                {
                    for (int cx = Math.Max(0, sx - 1); cx <= Math.Min(w - 1, sx + 1); cx++)
                    {
                        float ac = a[cy * w + cx];
                        if (ac <= 0f) continue;
                        int dx = x - cx, dy = y - cy;
                        best = MathF.Min(best, MathF.Sqrt(dx * dx + dy * dy) + EdgeOffset(dx, dy, MathF.Min(ac, 1f)));
                    }
                }
                dist[i] = MathF.Max(0f, best);
            }
        }
    }

    // The coverage gradient of partly covered pixels (a 3 x 3 kernel weighted by distance), as a unit vector.
    private static void Gradient(float[] a, int w, int h, float[] gx, float[] gy)
    {
        Array.Clear(gx, 0, w * h);
        Array.Clear(gy, 0, w * h);
        for (int y = 1; y < h - 1; y++)
        {
            for (int x = 1; x < w - 1; x++)
            {
                int i = y * w + x;
                if (a[i] <= 0f || a[i] >= 1f) continue;
                float x0 = -a[i - w - 1] - Sqrt2 * a[i - 1] - a[i + w - 1] + a[i - w + 1] + Sqrt2 * a[i + 1] + a[i + w + 1];
                float y0 = -a[i - w - 1] - Sqrt2 * a[i - w] - a[i - w + 1] + a[i + w - 1] + Sqrt2 * a[i + w] + a[i + w + 1];
                float len = MathF.Sqrt(x0 * x0 + y0 * y0);
                if (len <= 0f) continue;
                gx[i] = x0 / len;
                gy[i] = y0 / len;
            }
        }
    }

    /// <summary>
    /// Distance from a pixel's centre to a straight edge through the pixel that leaves it <paramref name="a"/>
    /// covered, the edge at right angles to (<paramref name="gx"/>, <paramref name="gy"/>): positive when the
    /// centre is outside. Near an axis the edge cuts two opposite sides; nearer a diagonal it cuts a corner.
    /// </summary>
    internal static float EdgeOffset(float gx, float gy, float a)
    {
        if (gx == 0f || gy == 0f) return 0.5f - a;
        float len = MathF.Sqrt(gx * gx + gy * gy);
        gx = MathF.Abs(gx / len);
        gy = MathF.Abs(gy / len);
        if (gx < gy) (gx, gy) = (gy, gx);
        float corner = 0.5f * gy / gx;
        if (a < corner) return 0.5f * (gx + gy) - MathF.Sqrt(2f * gx * gy * a);
        if (a < 1f - corner) return (0.5f - a) * gx;
        return -0.5f * (gx + gy) + MathF.Sqrt(2f * gx * gy * (1f - a));
    }
}
