namespace Ringfall.Platform.Rendering;

public enum TextureWrap : byte { Repeat, Clamp }

public enum TextureFilter : byte { Point, Bilinear }

/// <summary>A texture in memory; row 0 is the bottom row. <see cref="Apply"/> marks the pixels for upload.</summary>
public sealed class Texture2D
{
    private readonly Rgba[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs at least one pixel.");
        Width = width;
        Height = height;
        _pixels = new Rgba[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Raised by <see cref="Apply"/>; the host re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Rgba c) => _pixels[y * Width + x] = c;

    public Rgba GetPixel(int x, int y) => _pixels[y * Width + x];

    public ReadOnlySpan<Rgba> Pixels => _pixels;

    public void Apply() => Version++;

    /// <summary>Samples with the texture's filter and wrap, u and v in 0..1 from the bottom left.</summary>
    public Rgba Sample(float u, float v)
    {
        if (Filter == TextureFilter.Point)
            return GetPixel(Index(u * Width, Width), Index(v * Height, Height));
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Rgba a = At(x0, y0), b = At(x0 + 1, y0), c = At(x0, y0 + 1), d = At(x0 + 1, y0 + 1);
        return Rgba.Lerp(Rgba.Lerp(a, b, fx), Rgba.Lerp(c, d, fx), fy);
    }

    private Rgba At(int x, int y) => GetPixel(Wrapped(x, Width), Wrapped(y, Height));

    private int Wrapped(int i, int n) => Wrap == TextureWrap.Clamp ? Math.Clamp(i, 0, n - 1) : ((i % n) + n) % n;

    private int Index(float f, int n) => Wrapped((int)MathF.Floor(f), n);
}
