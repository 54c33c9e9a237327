using Xunit;

namespace Ringfall.Tests.Window;

/// <summary>A test that needs a real X display and xdotool; skipped, saying why, where either is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the window test drives X11 with xdotool (Linux only)";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no display (DISPLAY is not set); run under xvfb-run";
        else if (GameProcess.FindOnPath("xdotool") is null) Skip = "xdotool is not installed";
    }
}
