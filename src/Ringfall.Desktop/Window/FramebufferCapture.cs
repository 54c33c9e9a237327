using Raylib_cs;
using Ringfall.Desktop.Rendering;
using RlImage = Raylib_cs.Image;

namespace Ringfall.Desktop.Window;

/// <summary>
/// Reads the view back from the window's framebuffer as it was drawn, at the framebuffer's own pixels: for the
/// program's screenshots and the game's screenshot share. Main thread only, after the frame is drawn and
/// before it is shown (the back buffer still holds it then).
/// </summary>
internal sealed unsafe class FramebufferCapture
{
    // Top row first, alpha always opaque: the framebuffer's own alpha is not part of what the player sees.
    private byte[] _rgba = Array.Empty<byte>();

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Copies the view's rectangle of the framebuffer being drawn; false when nothing could be read.</summary>
    public bool Read(in ViewRect view)
    {
        int w = view.Width, h = view.Height, stride = w * 4;
        if (_rgba.Length != stride * h) _rgba = new byte[stride * h];
        Width = w;
        Height = h;
        if (GlNative.CanReadPixels)
        {
            fixed (byte* p = _rgba) GlNative.ReadPixels(view.X, view.Bottom, w, h, p);
            // OpenGL hands the rows over bottom first.
            Span<byte> swap = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
            for (int y = 0; y < h / 2; y++)
            {
                var top = _rgba.AsSpan(y * stride, stride);
                var bottom = _rgba.AsSpan((h - 1 - y) * stride, stride);
                top.CopyTo(swap);
                bottom.CopyTo(top);
                swap.CopyTo(bottom);
            }
        }
        else
        {
            // raylib's own read takes the whole framebuffer from its corner, already top row first.
            Rlgl.DrawRenderBatchActive();
            int fw = view.FramebufferWidth, fh = view.FramebufferHeight;
            byte* screen = (byte*)Rlgl.ReadScreenPixels(fw, fh);
            if (screen == null) return false;
            try
            {
                for (int y = 0; y < h; y++)
                    new ReadOnlySpan<byte>(screen + ((long)(view.Top + y) * fw + view.X) * 4, stride).CopyTo(_rgba.AsSpan(y * stride, stride));
            }
            finally
            {
                Raylib.MemFree(screen);
            }
        }
        for (int i = 3; i < _rgba.Length; i += 4) _rgba[i] = 255;
        return true;
    }

    /// <summary>The pixels last read as RGB, scaled down to fit <paramref name="maxWidth"/> x <paramref name="maxHeight"/>.</summary>
    public byte[] Rgb24(int maxWidth, int maxHeight)
    {
        var (w, h) = ImageFit.Size(Width, Height, maxWidth, maxHeight);
        return ImageFit.Rgb24(_rgba, Width, Height, w, h);
    }

    /// <summary>
    /// Writes the pixels last read as a PNG through <see cref="SafeFile"/> (a fresh temporary file beside the
    /// target, renamed over it: readers never see half a file and a link at the path is replaced, not
    /// followed). The folder is the program's to prepare at start; false when the file cannot be written.
    /// </summary>
    public bool SavePng(string path)
    {
        if (Width == 0 || Height == 0) return false;
        byte* png;
        int size = 0;
        fixed (byte* p = _rgba)
        fixed (byte* type = ".png\0"u8)
        {
            var img = new RlImage { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            png = (byte*)Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
        }
        if (png == null || size <= 0) return false;
        try
        {
            SafeFile.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size), SafeFile.Shareable);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }
}
