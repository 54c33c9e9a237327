using System.Runtime.Versioning;
using Xunit;

namespace Ringfall.Tests.Window;

/// <summary>
/// The window's desktop services through the real program: SHARE saves a picture to the pictures folder and
/// says so in a toast whose OPEN hands the picture to the desktop's opener; RATE hands it the store page, and
/// the cross-promotion tile the promoted app's page.
/// The opener is a stand-in script first on PATH that notes its arguments, so no browser is needed.
/// </summary>
[Collection("Window")]
public sealed class DesktopServicesWindowTests : IDisposable
{
    // Logical pixels: the menu's share and rate buttons, the toast's OPEN button and a spot of its background.
    private const float ShareX = 45f, ShareY = 135f, RateX = 45f, RateY = 285f, OpenX = 402f, OpenY = 38f, PromoX = 52f, PromoY = 780f;
    private const int ToastX = 440, ToastY = 120;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [WindowFact]
    [SupportedOSPlatform("linux")]
    public void Share_saves_to_the_pictures_folder_with_a_toast_whose_open_the_rate_button_and_the_promoted_app_reach_the_desktop_opener()
    {
        string bin = Path.Combine(_dir.Path, "bin");
        Directory.CreateDirectory(bin);
        string opened = Path.Combine(_dir.Path, "opened.txt");
        string opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#:$1\" >> '{opened}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string pictures = Path.Combine(_dir.Path, "Pictures");
        var env = new Dictionary<string, string?>
        {
            ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
            ["XDG_PICTURES_DIR"] = pictures,
            ["XDG_CACHE_HOME"] = Path.Combine(_dir.Path, "cache"),
        };

        using var game = GameProcess.Start(_dir.Path, ["--seed", "4", "--data-dir", Path.Combine(_dir.Path, "data"),
            "--screenshot-every", "3", Path.Combine(_dir.Path, "shots")], env);
        var window = game.WaitForWindow(Patience);
        // Past the menu's entrance, so its buttons are in place and take presses.
        var (_, menu) = game.ShotAfter(40, Patience);

        // A press can still be missed on a loaded machine: press again until a picture is saved.
        string folder = Path.Combine(pictures, "Ringfall");
        string[] saved = [];
        for (int attempt = 0; attempt < 4 && saved.Length == 0; attempt++)
        {
            GameProcess.Press(window, ShareX, ShareY, TimeSpan.FromMilliseconds(250));
            // Saved pictures only: the file being written is a hidden temporary one until it is renamed.
            saved = WaitFor(() => Directory.Exists(folder) ? Directory.GetFiles(folder, "ringfall-*.png") : [], f => f.Length > 0, TimeSpan.FromSeconds(8), mustSucceed: false);
        }
        Assert.True(saved.Length > 0, $"no picture saved after four presses on SHARE; the game's stderr: {game.Stderr}");
        string picture = Assert.Single(saved);
        Assert.Matches(@"ringfall-\d{8}-\d{6}\.png$", picture);
        Assert.Equal((byte)0x89, File.ReadAllBytes(picture)[0]);

        var (_, toast) = game.ShotAfter(game.NewestShot().Frame + 3, Patience);
        var px = toast[ToastX, ToastY];
        Assert.True(Math.Abs(px.R - 34) + Math.Abs(px.G - 38) + Math.Abs(px.B - 58) < 36, $"no toast: the spot shows {px}, on the menu it was {menu[ToastX, ToastY]}");

        GameProcess.Press(window, OpenX, OpenY, TimeSpan.FromMilliseconds(250));
        WaitFor(() => File.Exists(opened) ? File.ReadAllLines(opened) : [], l => l.Length >= 1);
        GameProcess.Press(window, RateX, RateY, TimeSpan.FromMilliseconds(250));
        WaitFor(() => File.Exists(opened) ? File.ReadAllLines(opened) : [], l => l.Length >= 2);
        // The first scene of a run shows the second promoted app; its first press already opens its page.
        GameProcess.Press(window, PromoX, PromoY, TimeSpan.FromMilliseconds(250));
        var lines = WaitFor(() => File.Exists(opened) ? File.ReadAllLines(opened) : [], l => l.Length >= 3);
        // The toast names the latest picture, which OPEN hands over.
        string latest = Directory.GetFiles(folder, "ringfall-*.png").OrderBy(File.GetLastWriteTimeUtc).Last();
        Assert.Equal(new[] { "1:" + latest, "1:https://play.example/store/apps/details?id=com.ringfall.game",
            "1:https://play.example/store/apps/details?id=com.ringfall.orbithop" }, lines);
        Assert.False(game.HasExited);
        Assert.DoesNotContain("Exception", game.Stderr, StringComparison.Ordinal);
    }

    private static T WaitFor<T>(Func<T> read, Func<T, bool> done, TimeSpan? patience = null, bool mustSucceed = true)
    {
        var until = DateTime.UtcNow + (patience ?? Patience);
        T value = read();
        while (!done(value) && DateTime.UtcNow < until)
        {
            Thread.Sleep(100);
            value = read();
        }
        if (mustSucceed) Assert.True(done(value), "timed out waiting");
        return value;
    }
}
