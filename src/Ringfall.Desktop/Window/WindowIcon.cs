using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Ringfall.Desktop.Window;

/// <summary>
/// The game's icon on its window, in every size shipped beside the program (Assets/icons): the window
/// manager picks the one that fits its title bar, task switcher or dock. macOS shows the bundle's icon
/// instead and ignores this.
/// </summary>
internal static unsafe class WindowIcon
{
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256 };

    // Decoded on a worker while the window opens (a good ten milliseconds of the start-up otherwise).
    private static Task<Image[]>? s_loading;

    /// <summary>Starts decoding the icons on a worker thread; <see cref="Set"/> takes them from there.</summary>
    public static void Preload() => s_loading ??= Task.Run(Load);

    /// <summary>Sets the icons that load; a missing or broken file only leaves its size out (raylib logs it).</summary>
    public static void Set()
    {
        var images = s_loading is { } loading ? loading.GetAwaiter().GetResult() : Load();
        s_loading = null;
        if (images.Length > 0)
            fixed (Image* p = images) Raylib.SetWindowIcons(p, images.Length);
        foreach (var image in images) Raylib.UnloadImage(image);
    }

    private static Image[] Load()
    {
        var images = new List<Image>(Sizes.Length);
        foreach (int size in Sizes)
        {
            var image = Raylib.LoadImage(Path.Combine(AppContext.BaseDirectory, "Assets", "icons", $"ringfall-{size}.png"));
            if (image.Data == null) continue;
            // The window system takes 8-bit RGBA only.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        return images.ToArray();
    }
}
