using Xunit;

namespace Ringfall.Tests.Window;

/// <summary>
/// The real program in a real window: a player's press starts the game, a hold smashes through the tower,
/// the back key opens the quit panel and its YES ends the program cleanly. Screenshots come from the game's
/// own --screenshot-every; positions are logical pixels of the 540 x 960 view.
/// </summary>
[Collection("Window")]
public sealed class WindowSmokeTests : IDisposable
{
    // Where ScreensBuilder puts the main menu's play button and the quit panel's card and YES button.
    private const float TapToPlayX = 270f, TapToPlayY = 740f;
    private const float YesX = 180f, YesY = 537f;
    private static readonly (int X0, int Y0, int X1, int Y1) QuitCardMargin = (62, 385, 100, 415);
    private static readonly (int X0, int Y0, int X1, int Y1) TowerArea = (40, 300, 500, 900);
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

        GameProcess.Press(window, TapToPlayX, TapToPlayY, TimeSpan.FromMilliseconds(250));
        Thread.Sleep(200);
        GameProcess.Press(window, TapToPlayX, 600f, TimeSpan.FromSeconds(1));
        var (heldFrame, held) = game.ShotAfter(game.NewestShot().Frame + 6, Patience);
        Assert.True(heldFrame > menuFrame);
        double towerChange = PngImage.MeanDifference(menu, held, TowerArea.X0, TowerArea.Y0, TowerArea.X1, TowerArea.Y1);
        Assert.True(towerChange > 6.0, $"the tower area barely changed after play and a hold ({towerChange:0.0})");

        // Escape is the back key: it opens the quit panel, or first closes an open panel with a "no" (the hold
        // may have ended on a deadly ring, and the revive offer's "no thanks" goes before the quit panel).
        double white = 0;
        for (int tries = 0; tries < 3 && white <= 0.9; tries++)
        {
            GameProcess.HoldKey(window, "Escape", TimeSpan.FromMilliseconds(250));
            var (_, quit) = game.ShotAfter(game.NewestShot().Frame + 6, Patience);
            Assert.False(game.HasExited, "Escape must not close the window");
            white = quit.ShareAtLeast(215, QuitCardMargin.X0, QuitCardMargin.Y0, QuitCardMargin.X1, QuitCardMargin.Y1);
            if (quit.ShareAtLeast(215, AboveQuitCard.X0, AboveQuitCard.Y0, AboveQuitCard.X1, AboveQuitCard.Y1) > 0.5) white = 0;
        }
        Assert.True(white > 0.9, $"no quit panel card after Escape ({white:P0} white)");

        GameProcess.Press(window, YesX, YesY, TimeSpan.FromMilliseconds(250));
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), "the quit panel's YES did not end the program");
        Assert.Equal(0, game.ExitCode);
        int? score = game.SummaryScore();
        Assert.True(score > 0, $"the score did not rise: {game.Stdout}");
    }

    // raylib would crash the process in both cases: no display named, and a display that is not there.
    [Theory]
    [InlineData(null)]
    [InlineData(":9999")]
    public void WithoutADisplayItSaysSoAndExitsWithTwo(string? display)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var game = GameProcess.Start(_dir, new[] { "--data-dir", Path.Combine(_dir, "data"), "--frames", "5" },
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.True(game.WaitForExit(Patience));
        Assert.Equal(2, game.ExitCode);
        Assert.Contains("DISPLAY", game.Stderr);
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
