using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Xunit;

namespace Ringfall.Tests.Window;

/// <summary>
/// The window at start: a start that fails shows its reason on a card with a QUIT button, and the window
/// fits the screen it opens on. Positions are logical pixels of the 540 x 960 view.
/// </summary>
[Collection("Window")]
public sealed class StartupWindowTests : IDisposable
{
    // Where the error card draws its title band, body and QUIT button, and the backdrop around it.
    private const float QuitX = 270f, QuitY = 648f;
    private static readonly (int X, int Y, byte R, byte G, byte B)[] CardColours =
    [
        (60, 270, 196, 52, 58),   // title band
        (480, 600, 250, 250, 252), // card body, right of the text
        (200, 670, 45, 48, 71),   // QUIT button
        (20, 100, 30, 32, 48),    // backdrop
    ];

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    // The card reads its input as the game does: a click shorter than a frame and a quick Enter count.
    [WindowTheory]
    [InlineData("content", 1, "Ringfall cannot start: ", "#12345Q", "quick click")]
    [InlineData("font", 1, "Ringfall cannot start: ", "DejaVuSans-Bold.ttf is missing", "press")]
    [InlineData("second game", 3, "Ringfall is already running: ", "Another Ringfall game is using the data folder", "Enter")]
    public void A_start_that_cannot_go_on_shows_the_error_card_in_the_window_and_quit_exits_with_its_code(string fault, int code, string title, string detail, string quit)
    {
        string data = Path.Combine(_dir.Path, "data");
        Directory.CreateDirectory(data);
        var args = new List<string> { "--data-dir", data, "--screenshot-every", "3", Path.Combine(_dir.Path, "shots") };
        string? dll = null;
        DataFolderLock? first = null;
        switch (fault)
        {
            case "content":
                string content = Path.Combine(_dir.Path, "content");
                CopyContent(content);
                string skins = Path.Combine(content, "skins.json");
                string text = File.ReadAllText(skins);
                int at = text.IndexOf("\"#", text.IndexOf("\"ball\"", StringComparison.Ordinal), StringComparison.Ordinal);
                File.WriteAllText(skins, text[..at] + "\"#12345Q\"" + text[(text.IndexOf('"', at + 1) + 1)..]);
                args.AddRange(["--content-dir", content]);
                break;
            case "font":
                // A copy of the built game without its font (the shared build stays whole for the other tests).
                string copy = Path.Combine(_dir.Path, "game");
                CopyTree(Path.GetDirectoryName(GameProcess.BuiltGame())!, copy);
                File.Delete(Path.Combine(copy, "Assets", "DejaVuSans-Bold.ttf"));
                dll = Path.Combine(copy, "Ringfall.dll");
                break;
            default:
                first = DataFolderLock.TryTake(data);
                Assert.NotNull(first);
                break;
        }
        using var held = first;

        using var game = GameProcess.Start(_dir.Path, args, dll: dll);
        var window = game.WaitForWindow(Patience);
        var (_, card) = game.ShotAfter(6, Patience);

        foreach (var (x, y, r, g, b) in CardColours)
        {
            var px = card[x, y];
            Assert.True(Math.Abs(px.R - r) + Math.Abs(px.G - g) + Math.Abs(px.B - b) < 24,
                $"at ({x}, {y}) the card shows {px}, expected ({r}, {g}, {b})");
        }
        Assert.False(game.HasExited, "the error card must wait for the player");
        var line = Assert.Single(game.Stderr.Split('\n'), l => l.StartsWith(title, StringComparison.Ordinal));
        Assert.Contains(detail, line);

        switch (quit)
        {
            case "quick click": GameProcess.QuickClick(window, QuitX, QuitY); break;
            case "Enter": GameProcess.Key(window, "Return"); break;
            default: GameProcess.Press(window, QuitX, QuitY, TimeSpan.FromMilliseconds(250)); break;
        }
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), $"QUIT ({quit}) did not end the program");
        Assert.Equal(code, game.ExitCode);
        Assert.DoesNotContain("   at ", game.Stderr);
        Assert.DoesNotContain("summary:", game.Stdout);
    }

    // What stands at prefs.json, then whether the window says that progress is not being saved: a toast across
    // the top of the menu, whose background shows at this spot.
    [WindowTheory]
    [InlineData("a progress file", false)]
    [InlineData("a FIFO", true)]
    public void A_progress_file_that_cannot_be_read_is_told_in_a_toast(string what, bool toast)
    {
        string data = Path.Combine(_dir.Path, "data");
        Directory.CreateDirectory(data);
        string prefs = Path.Combine(data, PreferenceStore.FileName);
        if (what == "a FIFO") Storage.OddFiles.MakeFifo(prefs);
        else File.WriteAllText(prefs, "{\"currentLevel\": 2}");

        using var game = GameProcess.Start(_dir.Path, ["--data-dir", data, "--frame-time", "0.0166667", "--screenshot-every", "10", Path.Combine(_dir.Path, "shots")]);
        game.WaitForWindow(Patience);
        var (_, shot) = game.ShotAfter(40, Patience);

        var px = shot[440, 120];
        bool shown = Math.Abs(px.R - 34) + Math.Abs(px.G - 38) + Math.Abs(px.B - 58) < 36;
        Assert.True(shown == toast, $"the spot of the toast shows {px}");
        Assert.Equal(toast, game.Stderr.Contains("Preferences: cannot read", StringComparison.Ordinal));
        Assert.False(game.HasExited);
    }


    // The audio device opens on a worker while the window opens. Without a sound server or card (as under CI),
    // the run says so once and none of raylib's own audio complaints, and the window's start-up still lists
    // every step up to the first frame.
    [WindowFact]
    public void Without_an_audio_device_the_window_says_so_once_and_starts_as_before()
    {
        using var game = GameProcess.Start(_dir.Path, ["--data-dir", Path.Combine(_dir.Path, "data"), "--frames", "20", "--frame-log", Path.Combine(_dir.Path, "frames.txt")],
            new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:" + Path.Combine(_dir.Path, "no-such-server"), ["ALSA_CONFIG_PATH"] = Path.Combine(_dir.Path, "no-such-alsa.conf") });
        Assert.True(game.WaitForExit(Patience), "the run did not end");
        Assert.Equal(0, game.ExitCode);
        var lines = game.Stderr.Split('\n');
        Assert.Single(lines, l => l == "Ringfall: no audio device; playing without sound.");
        Assert.DoesNotContain(lines, l => l.Contains("AUDIO", StringComparison.Ordinal));
        var startup = Assert.Single(lines, l => l.StartsWith("startup: ", StringComparison.Ordinal));
        foreach (var step in new[] { "window:", "session:", "fonts:", "sounds:", "first-frame:" }) Assert.Contains(step, startup);
    }
    [SmallScreenFact]
    public void On_a_1366_by_768_screen_the_window_fits_centred_and_opens_where_it_was_left_next_time()
    {
        string data = Path.Combine(_dir.Path, "data");

        var first = OpenOnSmallScreen(data);
        // 90 % of 768 is 691 pixels: the largest 9:16 size below it is 387 x 688, centred on the screen.
        Assert.Equal((489, 40, 387, 688), first);

        File.WriteAllText(Path.Combine(data, "window.json"), """{"x":30,"y":20,"width":360,"height":640}""");
        Assert.Equal((30, 20, 360, 640), OpenOnSmallScreen(data));

        // A remembered place that the screen can no longer hold is not used.
        File.WriteAllText(Path.Combine(data, "window.json"), """{"x":0,"y":0,"width":540,"height":960}""");
        Assert.Equal(first, OpenOnSmallScreen(data));

        // Nor is one that is no file: it is never waited on or read without end, and a file replaces it at the close.
        string kept = Path.Combine(data, "window.json");
        File.Delete(kept);
        File.CreateSymbolicLink(kept, "/dev/zero");
        Assert.Equal(first, OpenOnSmallScreen(data));
        File.Delete(kept);
        Storage.OddFiles.MakeFifo(kept);
        Assert.Equal(first, OpenOnSmallScreen(data));
    }

    // An X server with no other client resets when its last connection closes, and a connection made during the
    // reset waits for it or is refused (raylib does not survive that). The server's audit log shows the game's
    // connections: from the first (the look for a display) to the last, at least one stays open.
    [SmallScreenFact]
    public void On_a_bare_X_server_the_game_keeps_a_connection_open_from_its_first_look_until_the_window_closes()
    {
        string log = Path.Combine(_dir.Path, "server.log");
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-e", log, "-s", "-audit 4 -screen 0 1280x1100x24", "dotnet", GameProcess.BuiltGame(), "--frames", "3", "--data-dir", Path.Combine(_dir.Path, "data") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the run did not end");
        Assert.True(p.ExitCode == 0, $"the run failed: {stderr.Result}");

        int open = 0, connections = 0;
        var emptied = new List<int>();
        foreach (var line in File.ReadLines(log))
        {
            if (line.Contains(" connected from ", StringComparison.Ordinal)) (open, connections) = (open + 1, connections + 1);
            else if (line.EndsWith(" disconnected", StringComparison.Ordinal) && --open == 0) emptied.Add(connections);
        }
        Assert.True(connections >= 2, $"expected the look and the window's own connection: {File.ReadAllText(log)}");
        Assert.Equal([connections], emptied);
    }

    /// <summary>Runs the game for a moment on its own 1366 x 768 virtual screen; the window's place as X reports
    /// it while open, checked against the place the game keeps for the next run.</summary>
    private (int X, int Y, int W, int H) OpenOnSmallScreen(string data)
    {
        string script = Path.Combine(_dir.Path, "run.sh");
        File.WriteAllText(script, $$"""
            dotnet "$1" --frames 90 --data-dir "$2" &
            game=$!
            for i in $(seq 1 100); do
              w=$(xdotool search --name '^Ringfall$' 2>/dev/null | tail -1)
              [ -n "$w" ] && xdotool getwindowgeometry --shell "$w" | grep -q 'WIDTH=[0-9]' && sleep 0.5 && break
              sleep 0.2
            done
            xdotool getwindowgeometry --shell "$w"
            wait $game
            """);
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1366x768x24", "sh", script, GameProcess.BuiltGame(), data }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the run on the small screen did not end");
        Assert.True(p.ExitCode == 0, $"the run on the small screen failed: {stderr.Result}");
        var x = new Dictionary<string, int>();
        foreach (var line in output.Split('\n'))
        {
            var kv = line.Split('=');
            if (kv.Length == 2 && int.TryParse(kv[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) x[kv[0]] = n;
        }
        Assert.True(x.ContainsKey("WIDTH"), "no window geometry: " + output + stderr.Result);
        var seen = (x["X"], x["Y"], x["WIDTH"], x["HEIGHT"]);
        Assert.True(seen.Item1 >= 0 && seen.Item2 >= 0 && seen.Item1 + seen.Item3 <= 1366 && seen.Item2 + seen.Item4 <= 768, $"the window {seen} does not fit 1366 x 768");

        using var kept = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "window.json")));
        var k = kept.RootElement;
        Assert.Equal(seen, (k.GetProperty("x").GetInt32(), k.GetProperty("y").GetInt32(), k.GetProperty("width").GetInt32(), k.GetProperty("height").GetInt32()));
        return seen;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    private static void CopyContent(string to)
    {
        string from = GameContent.DefaultDirectory();
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*.json")) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }
}

/// <summary>A test that starts its own virtual screen with xvfb-run and reads the window with xdotool; skipped,
/// saying why, where either is missing.</summary>
public sealed class SmallScreenFactAttribute : FactAttribute
{
    public SmallScreenFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the small-screen test runs its own X server (Linux only)";
        else if (GameProcess.FindOnPath("xvfb-run") is null) Skip = "xvfb-run is not installed";
        else if (GameProcess.FindOnPath("xdotool") is null) Skip = "xdotool is not installed";
    }
}

/// <summary>A table of window cases; skipped, saying why, where there is no display or no xdotool.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = new WindowFactAttribute().Skip;
}
