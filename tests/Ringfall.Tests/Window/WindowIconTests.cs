/*
 * Starts the game, asks xprop for the icon property of its window and compares each picture in it,
 * pixel by pixel, with the PNG of that size under packaging/icons. The test waits for the window
 * first, because ReadIcons needs its id, and ReadIcons then polls until the property exists.
 * XpropFact skips the test where the display or a tool is missing.
 */
using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Ringfall.Tests.Window;

/// <summary>The window carries the game's own icon in every size it ships, as the window manager reads it.</summary>
[Collection("Window")]
public sealed class WindowIconTests : IDisposable
{
    /// <summary>
    /// Keep this ascending: it is compared in order with the sorted sizes read from the window.
    /// </summary>
    private static readonly int[] Shipped = { 16, 24, 32, 48, 64, 128, 256 };
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [XpropFact]
    public void The_window_shows_every_icon_size_and_each_is_the_shipped_picture()
    {
        using var game = GameProcess.Start(_dir.Path, new[] { "--data-dir", Path.Combine(_dir.Path, "data") });
        string window = game.WaitForWindow(TimeSpan.FromSeconds(30));

        var icons = ReadIcons(window);
        // A missing or an extra size fails here, so the lookup by size below cannot miss.
        Assert.Equal(Shipped, icons.Keys.Order().ToArray());
        foreach (int size in Shipped)
        {
            // _NET_WM_ICON holds ARGB words; the shipped file holds RGBA bytes.
            var png = PngImage.Read(Path.Combine(GameProcess.RepoRoot(), "packaging", "icons", $"ringfall-{size}.png"));
            var argb = icons[size];
            int differing = 0;
            for (int i = 0; i < size * size; i++)
            {
                // Bytes 10 20 30 FF (hex) become FF102030; the index steps by four, so the PNG
                // must have an alpha channel.
                uint want = (uint)png.Pixels[i * 4 + 3] << 24 | (uint)png.Pixels[i * 4] << 16 | (uint)png.Pixels[i * 4 + 1] << 8 | png.Pixels[i * 4 + 2];
                if (argb[i] != want) differing++;
            }
            Assert.True(differing == 0, $"{differing} pixels of the {size}-pixel icon differ from packaging/icons/ringfall-{size}.png");
        }
    }

    // The property is a run of (width, height, width x height pixels) entries, one per size.
    private static Dictionary<int, uint[]> ReadIcons(string window)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            var psi = new ProcessStartInfo("xprop") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The seven sizes make 90,190 words, headers included, so the length limit is set far
            // above that to avoid a cut list.
            foreach (var a in new[] { "-id", window, "-len", "100000000", "-notype", "32c", "_NET_WM_ICON" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Read alongside stdout, so that a full stderr pipe cannot block xprop while this side
            // waits for stdout to end.
            var stderr = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // Without an equals sign there is no value yet, and the loop asks again until the
            // deadline.
            int eq = output.IndexOf('=');
            if (eq >= 0)
            {
                var words = output[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                    .Select(w => uint.Parse(w, CultureInfo.InvariantCulture)).ToArray();
                var icons = new Dictionary<int, uint[]>();
                for (int at = 0; at + 2 <= words.Length;)
                {
                    int w = (int)words[at], h = (int)words[at + 1];
                    Assert.True(w == h && at + 2 + w * h <= words.Length, $"a malformed icon entry {w} x {h} at word {at}");
                    icons[w] = words.AsSpan(at + 2, w * h).ToArray();
                    // A 16 x 16 entry moves on by 258 words: two for the header, 256 for pixels.
                    at += 2 + w * h;
                }
                return icons;
            }
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException($"the window has no _NET_WM_ICON: {output} {stderr.Result}");
            Thread.Sleep(200);
        }
    }
}

/// <summary>A window test that reads window properties with xprop; skipped, saying why, where it cannot run.</summary>
public sealed class XpropFactAttribute : FactAttribute
{
    /// <summary>
    /// The first reason found wins; a null Skip lets the test run.
    /// </summary>
    public XpropFactAttribute() => Skip = new WindowFactAttribute().Skip ?? (GameProcess.FindOnPath("xprop") is null ? "xprop (x11-utils) is not installed" : null);
}
