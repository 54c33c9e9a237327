using System.Text.Json;
using Raylib_cs;
using Ringfall.Desktop.Native;
using Ringfall.Host.Diagnostics;
using Ringfall.Host.Startup;

namespace Ringfall.Desktop.Window;

/// <summary>
/// Opens the window at a size that fits the screen: the one the player left it at last time when it still
/// fits, else 540 x 960, or the largest 9:16 size inside 90 % of the work area when that is too tall,
/// centred. The size and position are kept in the data folder when the window closes.
/// </summary>
internal static class WindowPlacement
{
    public const string FileName = "window.json";

    /// <summary>A window's place takes some 60 bytes; anything much larger is not ours.</summary>
    public const int MaxFileBytes = 4096;

    /// <summary>Share of the work area the first window may take, so title bar and panels still fit.</summary>
    public const float ScreenShare = 0.9f;

    private static string? s_rememberIn;

    /// <summary>Where the window opens and how big, in screen pixels.</summary>
    public readonly record struct Rect(int X, int Y, int Width, int Height)
    {
        public bool Inside(Rect outer) =>
            Width > 0 && Height > 0 && X >= outer.X && Y >= outer.Y && X + Width <= outer.X + outer.Width && Y + Height <= outer.Y + outer.Height;
    }

    /// <summary>Opens the (hidden, then placed and shown) window; false when raylib could not open it.</summary>
    public static bool Open(string? dataFolder, bool remember)
    {
        // A Retina framebuffer on macOS (else the window is drawn at half its pixels and scaled up). Elsewhere the
        // framebuffer already has the window's pixels, and raylib's flag would scale the window itself instead.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(WindowHost.ViewWidth, WindowHost.ViewHeight, "Ringfall");
        if (!Raylib.IsWindowReady()) return false;
        StartupTrace.Mark("init-window");
        // Set while the window is still hidden, so the desktop never shows it without one.
        WindowIcon.Set();
        StartupTrace.Mark("icons");
        var area = WorkArea();
        var place = Saved(dataFolder) is { } saved && saved.Inside(area) ? saved : Fit(area);
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        StartupTrace.Mark("placed");
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        s_rememberIn = remember ? dataFolder : null;
        return true;
    }

    /// <summary>540 x 960 centred in <paramref name="area"/> when it fits in 90 % of it, else the largest 9:16 size that does.</summary>
    public static Rect Fit(Rect area)
    {
        int w = WindowHost.ViewWidth, h = WindowHost.ViewHeight;
        float roomW = area.Width * ScreenShare, roomH = area.Height * ScreenShare;
        if (w > roomW || h > roomH)
        {
            // Whole steps of 9 x 16 keep the shape exact, so the view fills the window without bands.
            int k = Math.Max(1, (int)MathF.Min(roomW / 9f, roomH / 16f));
            (w, h) = (9 * k, 16 * k);
        }
        return new Rect(area.X + (area.Width - w) / 2, area.Y + (area.Height - h) / 2, w, h);
    }

    /// <summary>Keeps the window's size and position for the next run (only for the game's own window).</summary>
    public static void Save()
    {
        if (s_rememberIn is not { } folder || !Raylib.IsWindowReady()) return;
        var pos = Raylib.GetWindowPosition();
        var r = new Rect((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        try
        {
            SafeFile.Write(Path.Combine(folder, FileName), stream =>
            {
                using var json = new Utf8JsonWriter(stream);
                json.WriteStartObject();
                json.WriteNumber("x", r.X);
                json.WriteNumber("y", r.Y);
                json.WriteNumber("width", r.Width);
                json.WriteNumber("height", r.Height);
                json.WriteEndObject();
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Terminal.Error($"Ringfall: could not keep the window's place in {folder} ({e.Message}).");
        }
    }

    private static Rect? Saved(string? folder)
    {
        if (folder is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.ReadAllBytes(Path.Combine(folder, FileName), MaxFileBytes));
            var root = doc.RootElement;
            return new Rect(root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32(),
                root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // None yet, or not ours to trust: the window opens at its fitted size.
            return null;
        }
    }

    // The monitor the window opened on, less the panels where the window manager says where they are, or on
    // Windows less the taskbar as the system reports it.
    private static unsafe Rect WorkArea()
    {
        int m = Raylib.GetCurrentMonitor();
        var pos = Raylib.GetMonitorPosition(m);
        var monitor = new Rect((int)pos.X, (int)pos.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        if (monitor.Width <= 0 || monitor.Height <= 0) return new Rect(0, 0, WindowHost.ViewWidth, WindowHost.ViewHeight);
        int x = 0, y = 0, w = 0, h = 0;
        bool known = OperatingSystem.IsWindows()
            ? Win32WorkArea.TryGet((nint)Raylib.GetWindowHandle(), out x, out y, out w, out h)
            : OperatingSystem.IsLinux() && X11Display.TryWorkArea(out x, out y, out w, out h);
        if (!known) return monitor;
        int x0 = Math.Max(monitor.X, x), y0 = Math.Max(monitor.Y, y);
        int x1 = Math.Min(monitor.X + monitor.Width, x + w), y1 = Math.Min(monitor.Y + monitor.Height, y + h);
        return x1 - x0 > 0 && y1 - y0 > 0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : monitor;
    }
}
