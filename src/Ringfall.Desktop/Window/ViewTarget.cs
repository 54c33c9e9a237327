using System.Numerics;
using Raylib_cs;
using Ringfall.Desktop.Rendering;
using Ringfall.Platform;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Ringfall.Desktop.Window;

/// <summary>
/// Where a frame of the logical view is drawn. When the view sits in the window pixel for pixel, straight into
/// the window's back buffer, inside the letterbox (no render texture, no full-view copy each frame); otherwise
/// (a scaled window) into the view texture, which is then scaled into the window. The frame is read back only
/// when a screenshot asks for it. Main thread only.
/// </summary>
internal sealed unsafe class ViewTarget : IScreenCapture, IDisposable
{
    private readonly int _width, _height;
    // RINGFALL_VIEW_TEXTURE=1 keeps every frame in the view texture (to compare the two ways, or to work round a driver).
    private readonly bool _textureOnly = Environment.GetEnvironmentVariable("RINGFALL_VIEW_TEXTURE") == "1";
    // Made on first need: a window that shows the view pixel for pixel and takes no screenshot never needs it,
    // and a software rasteriser keeps every texture in the program's own memory.
    private RenderTexture2D _view;
    private RenderTextureCapture? _capture;
    private byte[] _copy = Array.Empty<byte>();
    private Letterbox _box;
    private int _x, _bottom;
    private bool _direct, _open, _copied;

    public ViewTarget(int width, int height)
    {
        _width = width;
        _height = height;
    }

    private RenderTextureCapture View()
    {
        if (_capture is null)
        {
            _view = Raylib.LoadRenderTexture(_width, _height);
            Raylib.SetTextureFilter(_view.Texture, TextureFilter.Bilinear);
            _capture = new RenderTextureCapture(_view);
        }
        return _capture;
    }

    /// <summary>Whether the frame being drawn goes straight into the window.</summary>
    public bool Direct => _direct;

    /// <summary>Window rows below the view (OpenGL counts rows from the bottom): 0 inside the texture.</summary>
    public int Bottom => _direct ? _bottom : 0;

    public int Width => _width;

    public int Height => _height;

    /// <summary>Starts drawing the view, in the place <paramref name="box"/> gives it in the window.</summary>
    public void Begin(Letterbox box)
    {
        _box = box;
        int screenW = Raylib.GetScreenWidth(), screenH = Raylib.GetScreenHeight();
        _x = (int)MathF.Floor(box.X);
        int top = (int)MathF.Floor(box.Y);
        _bottom = screenH - top - _height;
        _direct = !_textureOnly && box.Width == _width && box.Height == _height
            && Raylib.GetRenderWidth() == screenW && Raylib.GetRenderHeight() == screenH;
        _open = true;
        _copied = false;
        if (_direct)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            // The scissor keeps the cameras' clears inside the view; the viewport and projection make the
            // view's own pixel coordinates land in it.
            Raylib.BeginScissorMode(_x, top, _width, _height);
            Rlgl.Viewport(_x, _bottom, _width, _height);
            Ortho(_width, _height);
        }
        else
        {
            View();
            Raylib.BeginTextureMode(_view);
        }
    }

    /// <summary>Ends the view's drawing; a screenshot may read it from now until <see cref="Present"/>.</summary>
    public void EndView()
    {
        if (!_direct) Raylib.EndTextureMode();
        else Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Shows the frame in the window.</summary>
    public void Present(DrawStats stats)
    {
        if (_direct)
        {
            Raylib.EndScissorMode();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Ortho(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        else
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexturePro(_view.Texture, new Rectangle(0, 0, _width, -_height), new Rectangle(_box.X, _box.Y, _box.Width, _box.Height), Vector2.Zero, 0f, Color.White);
            stats.Calls++;
        }
        Raylib.EndDrawing();
        _open = false;
    }

    public byte[] ReadRgb24()
    {
        PrepareRead();
        return View().ReadRgb24();
    }

    /// <summary>Writes the frame as a PNG; see <see cref="RenderTextureCapture.SavePng"/>.</summary>
    public bool SavePng(string path)
    {
        PrepareRead();
        return View().SavePng(path);
    }

    // A frame drawn into the window is copied into the view texture (the top row first becomes OpenGL's bottom
    // row first), so both kinds of frame are read the same way. Outside a frame the texture holds the last copy.
    private void PrepareRead()
    {
        if (!_direct || !_open || _copied) return;
        Rlgl.DrawRenderBatchActive();
        int screenW = Raylib.GetRenderWidth(), screenH = Raylib.GetRenderHeight();
        byte* screen = (byte*)Rlgl.ReadScreenPixels(screenW, screenH);
        if (screen == null) return;
        int stride = _width * 4, top = screenH - _bottom - _height;
        if (_copy.Length != stride * _height) _copy = new byte[stride * _height];
        try
        {
            for (int y = 0; y < _height; y++)
                new ReadOnlySpan<byte>(screen + ((long)(top + y) * screenW + _x) * 4, stride).CopyTo(_copy.AsSpan((_height - 1 - y) * stride, stride));
        }
        finally
        {
            Raylib.MemFree(screen);
        }
        View();
        fixed (byte* p = _copy) Raylib.UpdateTexture(_view.Texture, p);
        _copied = true;
    }

    private static void Ortho(int width, int height)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public void Dispose()
    {
        if (_view.Id != 0) Raylib.UnloadRenderTexture(_view);
    }
}
