namespace Ringfall.Platform.Rendering;

/// <summary>A colour of four floats (red, green, blue, alpha) in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba White => new(1f, 1f, 1f, 1f);
    public static Rgba Black => new(0f, 0f, 0f, 1f);
    public static Rgba Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Linear interpolation of all four channels, t clamped to 0..1.</summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Rgba FromHex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}

/// <summary>A 32-bit colour of four bytes; converts to <see cref="Rgba"/> by dividing each byte by 255.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A = 255)
{
    public static implicit operator Rgba(Rgba32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
