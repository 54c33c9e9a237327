using System.Runtime.CompilerServices;

namespace Ringfall.Platform;

/// <summary>
/// Signed distance fields from anti-aliased coverage images (a glyph as the font rasteriser draws it): for every
/// pixel centre, the distance in pixels to the shape's edge, positive inside. A shader that thresholds the field
/// draws the shape sharp at any size, and reads an outline or a shadow from the same texel.
///
/// How: each edge pixel (partly covered) knows where the edge crosses it from its coverage and the direction of
/// the coverage gradient (a straight edge through the pixel); every other pixel finds its nearest edge pixel by
/// passing nearest-pixel vectors on to its neighbours in two sweeps over the image, repeated until nothing
/// changes, and adds the crossing's offset within that pixel. The shape's outside and its inside are measured
/// apart, each as the distance to the other. Exact for straight edges, within a few hundredths of a pixel on
/// a glyph's curves (corners come out rounded by up to half a pixel), and linear in the pixel count.
///
/// An instance keeps its working memory from one image to the next (a font's glyphs one after another), so
/// making a whole atlas allocates about one glyph's worth. Not for use from two threads at once.
/// </summary>
public sealed class DistanceField
{
    private const float Far = 1e6f;
    private const float Sqrt2 = 1.41421356f;

    private float[] _a = [], _gx = [], _gy = [], _outside = [], _inside = [];
    private short[] _vx = [], _vy = [];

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
            _vx = new short[n]; _vy = new short[n];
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
        int n = w * h;
        float[] a = _a, gx = _gx, gy = _gy;
        Gradient(a, w, h, gx, gy);
        // The nearest edge pixel of each pixel, as the vector from it to the pixel.
        short[] vx = _vx, vy = _vy;
        for (int i = 0; i < n; i++)
        {
            vx[i] = vy[i] = 0;
            dist[i] = a[i] <= 0f ? Far : a[i] < 1f ? EdgeOffset(gx[i], gy[i], a[i]) : 0f;
        }

        bool changed = true;
        for (int sweep = 0; changed && sweep < 8; sweep++)
        {
            changed = false;
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (dist[i] <= 0f) continue;
                    if (x > 0) changed |= Try(a, gx, gy, dist, vx, vy, w, i, i - 1, 1, 0);
                    if (y > 0)
                    {
                        if (x > 0) changed |= Try(a, gx, gy, dist, vx, vy, w, i, i - w - 1, 1, 1);
                        changed |= Try(a, gx, gy, dist, vx, vy, w, i, i - w, 0, 1);
                        if (x < w - 1) changed |= Try(a, gx, gy, dist, vx, vy, w, i, i - w + 1, -1, 1);
                    }
                }
                for (int x = w - 2; x >= 0; x--)
                {
                    int i = y * w + x;
                    if (dist[i] > 0f) changed |= Try(a, gx, gy, dist, vx, vy, w, i, i + 1, -1, 0);
                }
            }
            for (int y = h - 1; y >= 0; y--)
            {
                for (int x = w - 1; x >= 0; x--)
                {
                    int i = y * w + x;
                    if (dist[i] <= 0f) continue;
                    if (x < w - 1) changed |= Try(a, gx, gy, dist, vx, vy, w, i, i + 1, -1, 0);
                    if (y < h - 1)
                    {
                        if (x < w - 1) changed |= Try(a, gx, gy, dist, vx, vy, w, i, i + w + 1, -1, -1);
                        changed |= Try(a, gx, gy, dist, vx, vy, w, i, i + w, 0, -1);
                        if (x > 0) changed |= Try(a, gx, gy, dist, vx, vy, w, i, i + w - 1, 1, -1);
                    }
                }
                for (int x = 1; x < w; x++)
                {
                    int i = y * w + x;
                    if (dist[i] > 0f) changed |= Try(a, gx, gy, dist, vx, vy, w, i, i - 1, 1, 0);
                }
            }
        }
        for (int i = 0; i < n; i++)
            if (dist[i] < 0f) dist[i] = 0f;
    }

    // Pixel i takes its neighbour's nearest edge pixel when that is nearer than its own; (ox, oy) is i minus the
    // neighbour's position.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Try(float[] a, float[] gx, float[] gy, float[] dist, short[] vx, short[] vy, int w, int i, int neighbour, int ox, int oy)
    {
        int cx = vx[neighbour], cy = vy[neighbour];
        int closest = neighbour - cx - cy * w;
        float coverage = a[closest];
        if (coverage <= 0f) return false;
        int nx = cx + ox, ny = cy + oy;
        float reach = MathF.Sqrt(nx * nx + ny * ny);
        float d = reach + EdgeOffset(nx, ny, MathF.Min(coverage, 1f));
        if (d >= dist[i] - 1e-3f) return false;
        dist[i] = d;
        vx[i] = (short)nx;
        vy[i] = (short)ny;
        return true;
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
