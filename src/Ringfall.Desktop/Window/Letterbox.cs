using System.Numerics;

namespace Ringfall.Desktop.Window;

/// <summary>Where the logical view sits in the window: scaled to fit, keeping its shape, centred with bands.</summary>
internal readonly record struct Letterbox(float X, float Y, float Width, float Height, float Scale)
{
    public static Letterbox Fit(int viewW, int viewH, int windowW, int windowH)
    {
        if (windowW <= 0 || windowH <= 0) return new Letterbox(0, 0, viewW, viewH, 1f);
        float scale = MathF.Min(windowW / (float)viewW, windowH / (float)viewH);
        float w = viewW * scale, h = viewH * scale;
        return new Letterbox((windowW - w) * 0.5f, (windowH - h) * 0.5f, w, h, scale);
    }

    /// <summary>A window pixel as a logical pixel (outside the view when in a band).</summary>
    public Vector2 ToLogical(Vector2 window) => new((window.X - X) / Scale, (window.Y - Y) / Scale);
}
