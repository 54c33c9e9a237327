using Raylib_cs;

namespace Ringfall.Desktop.Window;

/// <summary>
/// Where a frame is drawn: straight into the window's framebuffer at its own pixel size, the logical view in the
/// largest rectangle of its shape that fits (<see cref="ViewRect"/>, black bands around it). The scene is drawn
/// into that rectangle's pixels; the interface over it through a projection that maps the view's logical units
/// onto the same pixels, so shapes and text are rasterised at the size they are shown. Nothing is drawn into a
/// texture and copied: what the frame blends is what the window shows, in the same colours at every size. A
/// screenshot reads the rectangle back before the frame is shown. Main thread only.
/// </summary>
internal sealed class ViewTarget : IScreenCapture
{
    /// <summary>The largest picture a share hands over: a phone's full-HD screen. A bigger view is scaled down to it.</summary>
    public const int ShareMaxWidth = 1080, ShareMaxHeight = 1920;

    private readonly int _logicalWidth, _logicalHeight;
    private readonly FramebufferCapture _capture = new();
    private ViewRect _view;
    private bool _open, _read;

    public ViewTarget(int logicalWidth, int logicalHeight)
    {
        _logicalWidth = logicalWidth;
        _logicalHeight = logicalHeight;
        _view = new ViewRect(0, 0, logicalWidth, logicalHeight, logicalWidth, logicalHeight);
    }

    /// <summary>The view's rectangle in the framebuffer of the frame being drawn (or the last one).</summary>
    public ViewRect View => _view;

    /// <summary>Framebuffer pixels per logical unit of the view.</summary>
    public float Scale => _view.Width / (float)_logicalWidth;

    /// <summary>Starts the frame: the window's framebuffer, cleared, with the viewport and scissor on the view.</summary>
    public void Begin()
    {
        var (width, height) = FramebufferSize();
        _view = ViewRect.Fit(_logicalWidth, _logicalHeight, width, height);
        _open = true;
        _read = false;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(_view.X, _view.Bottom, _view.Width, _view.Height);
        Rlgl.Viewport(_view.X, _view.Bottom, _view.Width, _view.Height);
    }

    /// <summary>
    /// From here on (after the scene) drawing is in the view's logical units, y down, inside the view. The scene
    /// may have bound a texture of its own meanwhile: the viewport and scissor are set again.
    /// </summary>
    public void BeginInterface()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(_view.X, _view.Bottom, _view.Width, _view.Height);
        Rlgl.Viewport(_view.X, _view.Bottom, _view.Width, _view.Height);
        Ortho(_logicalWidth, _logicalHeight);
    }

    /// <summary>Ends the view's drawing; a screenshot may read it from now until <see cref="Present"/>.</summary>
    public void EndView() => Rlgl.DrawRenderBatchActive();

    /// <summary>Shows the frame in the window, leaving raylib's whole-window state as it expects it.</summary>
    public void Present()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, _view.FramebufferWidth, _view.FramebufferHeight);
        Ortho(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.EndDrawing();
        _open = false;
    }

    /// <summary>The share's picture: the view as drawn, scaled down to fit <see cref="ShareMaxWidth"/> x <see cref="ShareMaxHeight"/>.</summary>
    public int Width => ImageFit.Size(_view.Width, _view.Height, ShareMaxWidth, ShareMaxHeight).Width;

    public int Height => ImageFit.Size(_view.Width, _view.Height, ShareMaxWidth, ShareMaxHeight).Height;

    public byte[] ReadRgb24()
    {
        Read();
        return _capture.Rgb24(ShareMaxWidth, ShareMaxHeight);
    }

    /// <summary>Writes the view as drawn, at its pixel size, as a PNG; see <see cref="FramebufferCapture.SavePng"/>.</summary>
    public bool SavePng(string path) => Read() && _capture.SavePng(path);

    // Between the end of the view and the frame being shown the back buffer holds it; read once per frame
    // however many screenshots ask. Outside a frame the last read stands.
    private bool Read()
    {
        if (!_open || _read) return _capture.Width > 0;
        _read = _capture.Read(_view);
        return _read;
    }

    // raylib gives the framebuffer's size in pixels, except on macOS, where it gives the window's size in points
    // and scales its own viewport by the display's factor (2 on a Retina screen).
    private static (int Width, int Height) FramebufferSize()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (!OperatingSystem.IsMacOS()) return (w, h);
        var dpi = Raylib.GetWindowScaleDPI();
        return ((int)MathF.Round(w * dpi.X), (int)MathF.Round(h * dpi.Y));
    }

    private static void Ortho(int width, int height)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
