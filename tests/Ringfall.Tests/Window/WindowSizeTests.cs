using System.Diagnostics;
using Xunit;

namespace Ringfall.Tests.Window;

/// <summary>
/// The same menu frame in a 540 x 960 window, in the 387 x 688 window of a 1366 x 768 screen, and in full screen
/// on a 1080 x 1920 screen, each on its own virtual screen: the same colours at every size, and the full screen's
/// edges as steep as the window's (drawn at the screen's pixels, not the 540 x 960 picture scaled up).
/// </summary>
[Collection("Window")]
public sealed class WindowSizeTests : IDisposable
{
    private const int Frame = 150;

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [SmallScreenFact]
    public void The_menu_has_the_same_colours_and_edges_as_steep_in_a_small_window_and_in_full_screen()
    {
        var window = Shot("1280x1100", fullScreen: false);
        var small = Shot("1366x768", fullScreen: false);
        var full = Shot("1080x1920", fullScreen: true);
        Assert.Equal((540, 960), (window.Width, window.Height));
        Assert.Equal((387, 688), (small.Width, small.Height));
        Assert.Equal((1080, 1920), (full.Width, full.Height));

        // Compared at one size, each scaled down by area: colours that are the same come out the same.
        var reference = Mean(window, 387, 688);
        foreach (var (name, shot) in new[] { ("387 x 688", small), ("full screen", full) })
        {
            var mean = Mean(shot, 387, 688);
            for (int band = 0; band < 2; band++)
                for (int c = 0; c < 3; c++)
                    Assert.True(Math.Abs(mean[band][c] - reference[band][c]) <= 4.0,
                        $"{name}: the mean colour of the {(band == 0 ? "window" : "top band")} is ({string.Join(", ", mean[band].Select(v => v.ToString("0.0")))}), at 540 x 960 ({string.Join(", ", reference[band].Select(v => v.ToString("0.0")))})");
        }

        // The steepest step between neighbouring pixels along the row through TAP TO PLAY (its ends and its letters):
        // a picture scaled up to twice its size spreads each edge over two pixels and halves it.
        double steep = Steepest(window), fullSteep = Steepest(full);
        Assert.True(fullSteep >= 0.8 * steep, $"full screen: steepest edge {fullSteep:0} against {steep:0} at 540 x 960");
    }

    // The whole picture's mean colour, and its top tenth's, after scaling to w x h.
    private static double[][] Mean(PngImage shot, int w, int h)
    {
        var rgba = new byte[shot.Width * shot.Height * 4];
        for (int i = 0, p = 0; i < rgba.Length; i += 4, p += shot.Channels)
        {
            rgba[i] = shot.Pixels[p];
            rgba[i + 1] = shot.Pixels[p + 1];
            rgba[i + 2] = shot.Pixels[p + 2];
        }
        var rgb = ImageFit.Rgb24(rgba, shot.Width, shot.Height, w, h);
        var sums = new[] { new double[3], new double[3] };
        int top = h / 10;
        for (int i = 0; i < rgb.Length; i++)
        {
            sums[0][i % 3] += rgb[i];
            if (i / 3 / w < top) sums[1][i % 3] += rgb[i];
        }
        return [sums[0].Select(s => s / (w * h)).ToArray(), sums[1].Select(s => s / (w * top)).ToArray()];
    }

    private static double Steepest(PngImage shot)
    {
        int y = (int)(740.0 * shot.Height / GameProcess.ViewHeight);
        int x0 = (int)(100.0 * shot.Width / GameProcess.ViewWidth), x1 = (int)(440.0 * shot.Width / GameProcess.ViewWidth);
        double best = 0;
        for (int x = x0; x < x1; x++)
        {
            int a = (y * shot.Width + x) * shot.Channels, b = a + shot.Channels;
            best = Math.Max(best, Math.Abs(shot.Pixels[a] - shot.Pixels[b]) + Math.Abs(shot.Pixels[a + 1] - shot.Pixels[b + 1]) + Math.Abs(shot.Pixels[a + 2] - shot.Pixels[b + 2]));
        }
        return best;
    }

    /// <summary>Frame <see cref="Frame"/> of a fixed-frame-time run on its own virtual screen, F11 pressed first for full screen.</summary>
    private PngImage Shot(string screen, bool fullScreen)
    {
        string dir = Path.Combine(_dir.Path, screen);
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "shot.png"), script = Path.Combine(dir, "run.sh");
        File.WriteAllText(script, $$"""
            dotnet "$1" --seed 1 --frame-time 0.0166667 --frames {{Frame + 1}} --screenshot-at {{Frame}} "$2" --data-dir "$3" &
            game=$!
            if [ "$4" = full ]; then
              for i in $(seq 1 200); do
                w=$(xdotool search --name '^Ringfall$' 2>/dev/null | tail -1)
                [ -n "$w" ] && break
                sleep 0.05
              done
              xdotool key --window "$w" F11
            fi
            wait $game
            """);
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}x24", "sh", script, GameProcess.BuiltGame(), shot, Path.Combine(dir, "data"), fullScreen ? "full" : "window" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(90_000), $"the run on {screen} did not end");
        Assert.True(p.ExitCode == 0 && File.Exists(shot), $"the run on {screen} gave no screenshot: {stderr.Result}");
        return PngImage.Read(shot);
    }
}
