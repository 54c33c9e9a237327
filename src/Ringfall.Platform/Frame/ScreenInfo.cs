namespace Ringfall.Platform.Frame;

/// <summary>The logical screen the game lays itself out on (the host scales it into its window).</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height) { Width = width; Height = height; }

    public int Width { get; internal set; }
    public int Height { get; internal set; }

    /// <summary>True once the game asked the display never to dim or sleep.</summary>
    public bool NeverSleep { get; set; }
}
