using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace Ringfall.Tests.Window;

/// <summary>A paused window keeps its last picture and draws next to nothing until the player comes back.</summary>
[Collection("Window")]
public sealed partial class RestingWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly string _dir = Directory.CreateTempSubdirectory("ringfall-rest-").FullName;

    [GeneratedRegex(@"rested_frames=(\d+)")]
    private static partial Regex Rested();

    [WindowFact]
    public void APausedWindowSkipsItsUnchangedFramesAndDrawsAgainOnceResumed()
    {
        using var game = GameProcess.Start(_dir, new[]
        {
            "--seed", "5", "--data-dir", Path.Combine(_dir, "data"), "--frame-log", Path.Combine(_dir, "frames.log"),
            "--screenshot-every", "6", Path.Combine(_dir, "shots"),
        });
        var window = game.WaitForWindow(Patience);
        game.ShotAfter(20, Patience);
        GameProcess.Xdotool("windowfocus", window);
        game.ShotAfter(game.NewestShot().Frame + 6, Patience);

        var (_, root) = GameProcess.Xdotool("search", "--maxdepth", "0", "--name", "");
        GameProcess.Xdotool("windowfocus", root.Trim());
        Thread.Sleep(2500);
        GameProcess.QuickClick(window, 270f, 500f);
        // Drawn frames again: the screenshots of the game's frames go on.
        game.ShotAfter(game.NewestShot().Frame + 12, Patience);

        game.Signal("TERM");
        Assert.True(game.WaitForExit(Patience), "the game did not end");
        var rested = Rested().Match(game.Stderr);
        Assert.True(rested.Success, "no rested_frames in the summary: " + game.Stderr);
        // About two seconds paused at 60 fps: all but the few refreshes of a quarter of a second rest.
        int n = int.Parse(rested.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(n, 60, 200);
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
