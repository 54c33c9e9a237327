using Raylib_cs;

namespace Ringfall.Desktop.Window;

/// <summary>
/// The game's icon on its window, in every size shipped beside the program (Assets/icons): the window
/// manager picks the one that fits its title bar, task switcher or dock. macOS shows the bundle's icon
/// instead and ignores this.
/// </summary>
internal static unsafe class WindowIcon
{
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>Sets the icons that load; a missing or broken file only leaves its size out (raylib logs it).</summary>
    public static void Set()
    {
        var images = stackalloc Image[Sizes.Length];
        int count = 0;
        foreach (int size in Sizes)
        {
            var image = Raylib.LoadImage(Path.Combine(AppContext.BaseDirectory, "Assets", "icons", $"ringfall-{size}.png"));
            if (image.Data == null) continue;
            // The window system takes 8-bit RGBA only.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            images[count++] = image;
        }
        if (count > 0) Raylib.SetWindowIcons(images, count);
        for (int i = 0; i < count; i++) Raylib.UnloadImage(images[i]);
    }
}
