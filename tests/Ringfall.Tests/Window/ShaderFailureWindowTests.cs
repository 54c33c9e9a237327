using Xunit;

namespace Ringfall.Tests.Window;

/// <summary>
/// A shader the graphics driver rejects (spoiled for the test through RINGFALL_TEST_BAD_SHADER) ends the start
/// with a message that names it, on stderr and on the error card, and exit code 1: never a crash on a program that
/// raylib quietly swapped for its own.
/// </summary>
[Collection("Window")]
public sealed class ShaderFailureWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    // A shader that does not compile comes back from raylib with no program; one that does not link comes back as
    // raylib's own default program, which looks loaded and has none of the game's uniforms.
    [WindowTheory]
    [InlineData("text", "text", "it did not compile", false)]
    [InlineData("lit:link", "lit", "it did not link", true)]
    [InlineData("edge-strips", "edge-strips", "it did not compile", false)]
    public void A_rejected_shader_stops_the_start_with_its_name_on_the_card_and_exit_code_1(string spoiled, string name, string problem, bool defaultProgram)
    {
        string shots = Path.Combine(_dir.Path, "shots");
        using var game = GameProcess.Start(_dir.Path, ["--data-dir", Path.Combine(_dir.Path, "data"), "--frames", "6", "--screenshot-every", "5", shots],
            new Dictionary<string, string?> { ["RINGFALL_TEST_BAD_SHADER"] = spoiled });
        Assert.True(game.WaitForExit(Patience), "the run did not end");

        Assert.True(game.ExitCode == 1, $"exit code {game.ExitCode} (above 128: a signal); stderr: {game.Stderr}");
        var line = Assert.Single(game.Stderr.Split('\n'), l => l.StartsWith("Ringfall cannot start: ", StringComparison.Ordinal));
        Assert.Contains($"rejected the game's {name} shader: {problem}", line);
        Assert.Contains("OpenGL 3.3", line);
        Assert.Equal(defaultProgram, game.Stderr.Contains("using default shader", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", game.Stderr);
        Assert.DoesNotContain("summary:", game.Stdout);

        // The card was shown in the game's window: its red title band.
        var card = PngImage.Read(Path.Combine(shots, "frame-000005.png"));
        var px = card[60, 270];
        Assert.True(Math.Abs(px.R - 196) + Math.Abs(px.G - 52) + Math.Abs(px.B - 58) < 24, $"the card's title band shows {px}");
    }

    // The older filter pass makes its shader on the first frame it draws, in play: rejected, it costs the
    // smoothing, not the game, and the frames are the unsmoothed ones.
    [WindowTheory]
    [InlineData("edge-filter")]
    [InlineData("edge-filter:link")]
    public void A_rejected_edge_filter_is_a_warning_and_the_scene_is_drawn_without_it(string spoiled)
    {
        var unsmoothed = Run("off", null);
        var game = Run("edge", spoiled);

        Assert.True(game.Code == 0, $"exit code {game.Code}; stderr: {game.Stderr}");
        Assert.Single(game.Stderr.Split('\n'), l => l.StartsWith("Ringfall: warning: The graphics driver rejected the game's edge-filter shader", StringComparison.Ordinal)
            && l.EndsWith("The scene is drawn without the edge filter.", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(unsmoothed.Shot), File.ReadAllBytes(game.Shot));
    }

    private (int Code, string Stderr, string Shot) Run(string smoothing, string? spoiled)
    {
        string run = Path.Combine(_dir.Path, smoothing);
        string shot = Path.Combine(run, "frame-40.png");
        using var game = GameProcess.Start(_dir.Path, ["--data-dir", Path.Combine(run, "data"), "--seed", "3", "--frames", "41", "--frame-time", "0.0166667", "--screenshot-at", "40", shot],
            new Dictionary<string, string?> { ["RINGFALL_AA"] = smoothing, ["RINGFALL_TEST_BAD_SHADER"] = spoiled });
        Assert.True(game.WaitForExit(Patience), "the run did not end");
        return (game.ExitCode, game.Stderr, shot);
    }
}
