namespace Ringfall.Desktop.Window;

/// <summary>
/// Where the logical view sits in a framebuffer, in whole pixels: the largest rectangle of the view's shape that
/// fits, centred, with bands where the shapes differ. <see cref="Top"/> counts rows from the top, as the window
/// does; <see cref="Bottom"/> from the bottom, as OpenGL's viewport, scissor and pixel reads do.
/// </summary>
internal readonly record struct ViewRect(int X, int Top, int Width, int Height, int FramebufferWidth, int FramebufferHeight)
{
    /// <summary>Framebuffer rows below the view.</summary>
    public int Bottom => FramebufferHeight - Top - Height;

    public static ViewRect Fit(int viewW, int viewH, int framebufferW, int framebufferH)
    {
        if (framebufferW <= 0 || framebufferH <= 0) return new ViewRect(0, 0, viewW, viewH, viewW, viewH);
        float scale = MathF.Min(framebufferW / (float)viewW, framebufferH / (float)viewH);
        // Rounded to whole pixels, never past the framebuffer: a side that fits exactly stays exact.
        int w = Math.Clamp((int)MathF.Round(viewW * scale), 1, framebufferW);
        int h = Math.Clamp((int)MathF.Round(viewH * scale), 1, framebufferH);
        return new ViewRect((framebufferW - w) / 2, (framebufferH - h) / 2, w, h, framebufferW, framebufferH);
    }
}
