using Raylib_cs;
using Ringfall.Platform;
using RlImage = Raylib_cs.Image;

namespace Ringfall.Desktop.Window;

/// <summary>
/// Reads back the last frame drawn into the logical view (the render texture the window scales), for the
/// game's screenshot share and for the program's own screenshots. Main thread only, after the frame is drawn.
/// </summary>
internal sealed unsafe class RenderTextureCapture : IScreenCapture
{
    private readonly RenderTexture2D _target;
    private byte[] _rgba = Array.Empty<byte>();

    public RenderTextureCapture(RenderTexture2D target) { _target = target; }

    public int Width => _target.Texture.Width;

    public int Height => _target.Texture.Height;

    public byte[] ReadRgb24()
    {
        ReadRgbaTopFirst();
        int n = Width * Height;
        var rgb = new byte[n * 3];
        for (int i = 0; i < n; i++)
        {
            rgb[i * 3] = _rgba[i * 4];
            rgb[i * 3 + 1] = _rgba[i * 4 + 1];
            rgb[i * 3 + 2] = _rgba[i * 4 + 2];
        }
        return rgb;
    }

    /// <summary>
    /// Writes the last frame as a PNG through <see cref="SafeFile"/> (a fresh temporary file beside the target,
    /// renamed over it: readers never see half a file and a link at the path is replaced, not followed). The
    /// folder is the program's to prepare at start; false when the file cannot be written.
    /// </summary>
    public bool SavePng(string path)
    {
        ReadRgbaTopFirst();
        for (int i = 3; i < _rgba.Length; i += 4) _rgba[i] = 255;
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

    // OpenGL hands the texture over bottom row first; the game and PNG files want the top row first.
    private void ReadRgbaTopFirst()
    {
        int w = Width, h = Height, stride = w * 4;
        if (_rgba.Length != stride * h) _rgba = new byte[stride * h];
        byte* data = (byte*)Rlgl.ReadTexturePixels(_target.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return;
        try
        {
            for (int y = 0; y < h; y++)
                new ReadOnlySpan<byte>(data + (long)(h - 1 - y) * stride, stride).CopyTo(_rgba.AsSpan(y * stride, stride));
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }
}
