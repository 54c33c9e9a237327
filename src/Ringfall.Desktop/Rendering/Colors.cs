/*
 * Turns float channels into bytes by clamping and rounding, and scales or blends byte colours,
 * where the fraction is dropped instead.
 */
using System.Numerics;
using Raylib_cs;

namespace Ringfall.Desktop.Rendering;

/// <summary>Colour conversions between the game's float colours and raylib's bytes.</summary>
internal static class Colors
{
    public static Color ToColor(Rgba c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Alpha is scaled before the clamp, so a scale above 1 ends at full opacity.
    /// </summary>
    public static Color ToColor(Rgba c, float alphaScale) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alphaScale));

    public static Vector4 ToVector(Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Each channel times <paramref name="k"/> (alpha kept): a pressed button's darker face.</summary>
    public static Color Shade(Color c, float k) => new((byte)Math.Clamp(c.R * k, 0f, 255f), (byte)Math.Clamp(c.G * k, 0f, 255f), (byte)Math.Clamp(c.B * k, 0f, 255f), c.A);

    /// <summary>
    /// Alpha 150 at 0.75 gives 112.5, stored as 112.
    /// </summary>
    public static Color WithAlpha(Color c, float alphaScale) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alphaScale, 0f, 255f));

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// Adding 0.5 makes the cast round to nearest: 0.5 gives 128, and 1 gives 255.5, cut to 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
