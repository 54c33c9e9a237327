using Xunit;

namespace Ringfall.Tests.Window;

/// <summary>
/// The real program in a real window: Enter starts the game, a click shorter than a frame on the quit
/// panel's NO closes it without touching the ball, a hold smashes through the tower, the back key opens the
/// quit panel and its YES ends the program cleanly; a window destroyed under the program, or a stop signal,
/// ends it cleanly too. Screenshots come from the game's own --screenshot-every; positions are logical pixels
/// of the 540 x 960 view.
/// </summary>
[Collection("Window")]
public sealed class WindowSmokeTests : IDisposable
{
    // Where ScreensBuilder puts the main menu's play button and the quit panel's card and YES button.
    private const float TapToPlayX = 270f, TapToPlayY = 740f;
    private const float YesX = 180f, YesY = 537f;
    private const float NoX = 360f, NoY = 537f;
    // The settings gear of the main menu, and the sound button of the settings row once it has slid in beside it.
    private const float GearX = 495f, GearY = 60f;
    private const float SoundX = 347f, SoundY = 48f;
    // The menu's trophy button, which opens the best runs over the menu, and the row of UNLOCK and the stars
    // under TAP TO PLAY, with white labels.
    private const float TrophyX = 495f, TrophyY = 135f;
    private static readonly (int X0, int Y0, int X1, int Y1) UnlockRow = (160, 852, 500, 898);
    private static readonly (int X0, int Y0, int X1, int Y1) TapToPlayArea = (130, 715, 410, 765);
    private static readonly (int X0, int Y0, int X1, int Y1) ScoreArea = (170, 110, 370, 190);
    private static readonly (int X0, int Y0, int X1, int Y1) QuitCardMargin = (62, 385, 100, 415);
    private static readonly (int X0, int Y0, int X1, int Y1) TowerArea = (40, 300, 500, 900);
    // The settings row's card beside the gear, open (on the menu's title band when closed).
    private static readonly (int X0, int Y0, int X1, int Y1) SettingsRow = (310, 16, 455, 80);
    // Just above the quit card: white only when another card (the failure panel) shows without the quit panel's shade.
    private static readonly (int X0, int Y0, int X1, int Y1) AboveQuitCard = (62, 300, 100, 340);

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly string _dir = Directory.CreateTempSubdirectory("ringfall-window-").FullName;

    [WindowFact]
    public void PlayHoldAndQuitThroughTheWindow()
    {
        using var game = GameProcess.Start(_dir, new[]
        {
            "--seed", "5", "--data-dir", Path.Combine(_dir, "data"),
            "--screenshot-every", "6", Path.Combine(_dir, "shots"),
        });
        var window = game.WaitForWindow(Patience);
        var (menuFrame, menu) = game.ShotAfter(20, Patience);

        // Enter presses the main menu's TAP TO PLAY.
        GameProcess.Key(window, "Return");
        var (leaving, started) = game.ShotAfter(game.NewestShot().Frame + 12, Patience);
        double menuGone = PngImage.MeanDifference(menu, started, TapToPlayArea.X0, TapToPlayArea.Y0, TapToPlayArea.X1, TapToPlayArea.Y1);
        Assert.True(menuGone > 20.0, $"Enter did not start play ({menuGone:0.0})");
        // The menu fades out over the score for a quarter of a second from the frame that saw the key, which on a
        // loaded machine comes a few frames after the key was sent: the score is read once 30 frames (half a
        // second at most 60 frames a second) have passed since the menu was seen going.
        var (_, playing) = game.ShotAfter(leaving + 30, Patience);

        // A 4-ms click on NO closes the quit panel and never reaches the ball.
        Assert.True(OpenQuitPanel(game, window), "no quit panel card after Escape");
        GameProcess.QuickClick(window, NoX, NoY);
        var (_, afterNo) = game.ShotAfter(game.NewestShot().Frame + 30, Patience);
        Assert.False(QuitPanelShown(afterNo), "the 4-ms click on NO did not close the quit panel");
        double scoreChange = PngImage.MeanDifference(playing, afterNo, ScoreArea.X0, ScoreArea.Y0, ScoreArea.X1, ScoreArea.Y1);
        Assert.True(scoreChange < 1.0, $"the score changed after NO ({scoreChange:0.0})");

        GameProcess.Press(window, TapToPlayX, 600f, TimeSpan.FromSeconds(1));
        var (heldFrame, held) = game.ShotAfter(game.NewestShot().Frame + 6, Patience);
        Assert.True(heldFrame > menuFrame);
        double towerChange = PngImage.MeanDifference(menu, held, TowerArea.X0, TowerArea.Y0, TowerArea.X1, TowerArea.Y1);
        Assert.True(towerChange > 6.0, $"the tower area barely changed after play and a hold ({towerChange:0.0})");

        Assert.True(OpenQuitPanel(game, window), "no quit panel card after Escape");
        GameProcess.Press(window, YesX, YesY, TimeSpan.FromMilliseconds(250));
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), "the quit panel's YES did not end the program");
        Assert.Equal(0, game.ExitCode);
        int? score = game.SummaryScore();
        Assert.True(score > 0, $"the score did not rise: {game.Stdout}");
    }

    [WindowTheory]
    [InlineData("windowclose")]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void AWindowDestroyedUnderTheProgramOrAStopSignalEndsItWithZeroAndTheStoreWritten(string end)
    {
        string data = Path.Combine(_dir, "data");
        using var game = GameProcess.Start(_dir, new[] { "--seed", "5", "--data-dir", data, "--screenshot-every", "6", Path.Combine(_dir, "shots") });
        var window = game.WaitForWindow(Patience);
        game.ShotAfter(20, Patience);
        // Sound off, from the settings panel: a stored change made late in the run.
        GameProcess.QuickClick(window, GearX, GearY);
        game.ShotAfter(game.NewestShot().Frame + 24, Patience);
        GameProcess.QuickClick(window, SoundX, SoundY);
        game.ShotAfter(game.NewestShot().Frame + 6, Patience);

        if (end == "windowclose") GameProcess.Xdotool("windowclose", window);
        else game.Signal(end);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), $"the program did not end on {end}");
        Assert.Equal(0, game.ExitCode);
        Assert.DoesNotContain("BadDrawable", game.Stderr);
        // The host's own watch on the window saw it go (the look before each frame's drawing relies on it).
        if (end == "windowclose") Assert.Contains("the window was destroyed", game.Stderr);
        Assert.Contains("summary:", game.Stdout);
        string prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        Assert.Matches("\"soundsOn_brelmont\": *0", prefs);
    }

    [WindowTheory]
    [InlineData("click")]
    [InlineData("Enter")]
    public void LosingFocusPausesTheGameAndThePressThatResumesPressesNothing(string resume)
    {
        using var game = GameProcess.Start(_dir, new[] { "--seed", "5", "--data-dir", Path.Combine(_dir, "data"), "--screenshot-every", "6", Path.Combine(_dir, "shots") });
        var window = game.WaitForWindow(Patience);
        var (_, menu) = game.ShotAfter(20, Patience);
        GameProcess.Xdotool("windowfocus", window);
        game.ShotAfter(game.NewestShot().Frame + 6, Patience);

        // Focus to the root window, as a click on another application would take it.
        var (_, root) = GameProcess.Xdotool("search", "--maxdepth", "0", "--name", "");
        GameProcess.Xdotool("windowfocus", root.Trim());
        Thread.Sleep(500);
        long frozen = game.NewestShot().Frame;
        Thread.Sleep(1500);
        Assert.Equal(frozen, game.NewestShot().Frame); // no frame of the game runs while paused

        // A click or Enter goes on, and is not a press on TAP TO PLAY (Enter presses the focused button).
        if (resume == "click") GameProcess.QuickClick(window, TapToPlayX, TapToPlayY);
        else GameProcess.Key(window, "Return");
        var (_, resumed) = game.ShotAfter(frozen + 18, Patience);
        double menuChange = PngImage.MeanDifference(menu, resumed, TapToPlayArea.X0, TapToPlayArea.Y0, TapToPlayArea.X1, TapToPlayArea.Y1);
        Assert.True(menuChange < 10.0, $"the {resume} that resumed also pressed TAP TO PLAY ({menuChange:0.0})");
        if (resume == "click") GameProcess.QuickClick(window, TapToPlayX, TapToPlayY);
        else GameProcess.Key(window, "Return");
        var (_, playing) = game.ShotAfter(game.NewestShot().Frame + 12, Patience);
        double menuGone = PngImage.MeanDifference(menu, playing, TapToPlayArea.X0, TapToPlayArea.Y0, TapToPlayArea.X1, TapToPlayArea.Y1);
        Assert.True(menuGone > 20.0, $"the next {resume} did not start play ({menuGone:0.0})");
    }

    // The menu's labels are drawn together as late as they can be; the best runs' shade, drawn by the host over
    // the menu, must still cover every one of them rather than be painted over.
    [WindowFact]
    public void TheBestRunsShadeCoversTheMenusLabels()
    {
        using var game = GameProcess.Start(_dir, new[] { "--seed", "5", "--data-dir", Path.Combine(_dir, "data"), "--screenshot-every", "6", Path.Combine(_dir, "shots") });
        var window = game.WaitForWindow(Patience);
        var (_, menu) = game.ShotAfter(40, Patience);
        var row = UnlockRow;
        double whiteBefore = menu.ShareAtLeast(235, row.X0, row.Y0, row.X1, row.Y1);
        Assert.True(whiteBefore > 0.02, $"the labels under TAP TO PLAY are not white on the menu ({whiteBefore:P1})");

        GameProcess.QuickClick(window, TrophyX, TrophyY);
        var (_, board) = game.ShotAfter(game.NewestShot().Frame + 36, Patience);
        double whiteAfter = board.ShareAtLeast(235, row.X0, row.Y0, row.X1, row.Y1);
        Assert.True(whiteAfter == 0, $"{whiteAfter:P1} of the row under TAP TO PLAY stays white over the best runs' shade");
    }

    [WindowFact]
    public void EscapeClosesTheOpenSettingsRowAndOnlyThenOpensTheQuitPanel()
    {
        using var game = GameProcess.Start(_dir, new[] { "--seed", "5", "--data-dir", Path.Combine(_dir, "data"), "--screenshot-every", "6", Path.Combine(_dir, "shots") });
        var window = game.WaitForWindow(Patience);
        var (_, menu) = game.ShotAfter(40, Patience);
        GameProcess.QuickClick(window, GearX, GearY);
        var (_, open) = game.ShotAfter(game.NewestShot().Frame + 24, Patience);
        double shown = PngImage.MeanDifference(menu, open, SettingsRow.X0, SettingsRow.Y0, SettingsRow.X1, SettingsRow.Y1);
        Assert.True(shown > 20.0, $"the gear did not open the settings row ({shown:0.0})");

        GameProcess.HoldKey(window, "Escape", TimeSpan.FromMilliseconds(250));
        var (_, closed) = game.ShotAfter(game.NewestShot().Frame + 24, Patience);
        double left = PngImage.MeanDifference(menu, closed, SettingsRow.X0, SettingsRow.Y0, SettingsRow.X1, SettingsRow.Y1);
        Assert.True(left < 5.0, $"Escape did not close the settings row ({left:0.0})");
        Assert.False(QuitPanelShown(closed), "Escape opened the quit panel over the open settings row");

        Assert.True(OpenQuitPanel(game, window), "no quit panel after the row was closed");
    }

    /// <summary>A keyboard player is never stuck on an advert: Escape closes it, as its close control does.
    /// The built-in player plays until the advert comes (it closes adverts only once they have run their 3 s).</summary>
    [WindowTheory]
    [InlineData("interstitial", 1)]
    [InlineData("rewarded advert", 2)]
    public void EscapeClosesAnAdvert(string advert, int seed)
    {
        using var game = GameProcess.Start(_dir, new[]
        {
            "--autoplay", "--revive-chance", "1", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--frame-time", "0.0166667", "--data-dir", Path.Combine(_dir, "data"),
        });
        var window = game.WaitForWindow(Patience);
        Assert.True(WaitFor(() => game.Stderr.Contains($"[ads] {advert} shown", StringComparison.Ordinal), TimeSpan.FromSeconds(90)),
            $"no {advert} came: {game.Stderr}");
        GameProcess.Key(window, "Escape");
        Assert.True(WaitFor(() => game.Stderr.Contains($"[ads] {advert} closed by the player with the back key", StringComparison.Ordinal), TimeSpan.FromSeconds(10)),
            $"Escape did not close the {advert}: {game.Stderr}");
        Assert.False(game.HasExited, "Escape must not close the window");
    }

    private static bool WaitFor(Func<bool> done, TimeSpan patience)
    {
        var until = DateTime.UtcNow + patience;
        while (!done() && DateTime.UtcNow < until) Thread.Sleep(50);
        return done();
    }

    /// <summary>
    /// Escape is the back key: it opens the quit panel, or first closes an open panel with a "no" (a hold may
    /// have ended on a deadly ring, and the revive offer's "no thanks" goes before the quit panel). Each press
    /// waits out a whole entrance of the quit panel (under half a second) before the next: on the open panel
    /// Escape is its NO, so a press while the card was still growing closed the panel, and a click meant for NO
    /// then went to the ball.
    /// </summary>
    private static bool OpenQuitPanel(GameProcess game, string window)
    {
        for (int tries = 0; tries < 3; tries++)
        {
            GameProcess.HoldKey(window, "Escape", TimeSpan.FromMilliseconds(250));
            // Frames are paced at no more than 60 a second, so 120 frames are at least two seconds of the game's time.
            long frame = game.NewestShot().Frame, last = frame + 120;
            while (frame <= last)
            {
                (frame, var shot) = game.ShotAfter(frame, Patience);
                Assert.False(game.HasExited, "Escape must not close the window");
                if (QuitPanelShown(shot)) return true;
            }
        }
        return false;
    }

    private static bool QuitPanelShown(PngImage shot) =>
        shot.ShareAtLeast(215, QuitCardMargin.X0, QuitCardMargin.Y0, QuitCardMargin.X1, QuitCardMargin.Y1) > 0.9
        && shot.ShareAtLeast(215, AboveQuitCard.X0, AboveQuitCard.Y0, AboveQuitCard.X1, AboveQuitCard.Y1) < 0.5;

    // raylib would crash the process in each case: no display named, a display that is not there, and a Wayland
    // session without XWayland.
    [Theory]
    [InlineData(null, null, "no display (DISPLAY is not set)")]
    [InlineData(":9999", null, "no display (")]
    [InlineData(null, "wayland-0", "the game needs X11, or XWayland on a Wayland desktop")]
    public void WithoutADisplayItSaysSoAndExitsWithTwo(string? display, string? wayland, string says)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var game = GameProcess.Start(_dir, new[] { "--data-dir", Path.Combine(_dir, "data"), "--frames", "5" },
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });
        Assert.True(game.WaitForExit(Patience));
        Assert.Equal(2, game.ExitCode);
        Assert.Contains(says, Assert.Single(game.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
