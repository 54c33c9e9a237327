namespace Ringfall.Platform.Services;

/// <summary>The last frame the host drew, as 24-bit RGB pixels (top row first).</summary>
public interface IScreenCapture
{
    /// <summary>Width and height in pixels of the screen as drawn.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>Copies the rendered screen; call at the end of a frame, after it was drawn.</summary>
    byte[] ReadRgb24();
}

/// <summary>Without a window nothing is drawn: the screen reads as one flat colour at the logical size.</summary>
public sealed class BlankScreenCapture : IScreenCapture
{
    private readonly World _world;

    public BlankScreenCapture(World world) { _world = world; }

    public int Width => _world.Screen.Width;

    public int Height => _world.Screen.Height;

    public Rgba32 Fill { get; set; } = new(40, 44, 70);

    public byte[] ReadRgb24()
    {
        var px = new byte[Width * Height * 3];
        for (int i = 0; i < px.Length; i += 3)
        {
            px[i] = Fill.R;
            px[i + 1] = Fill.G;
            px[i + 2] = Fill.B;
        }
        return px;
    }
}
