using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace Ringfall.Tests.Window;

/// <summary>
/// Leaving out the ring pieces that cannot show changes no pixel: the same fixed-frame-time runs, on the menu's
/// close camera and in play, with it on and with it off (RINGFALL_CULL=off), draw the same frames byte for byte,
/// while the runs with it on send fewer draws.
/// </summary>
[Collection("Window")]
public sealed partial class HiddenPiecesWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ringfall-hidden-").FullName;

    [WindowTheory]
    [InlineData("menu", 200)]
    [InlineData("play", 480)]
    public void The_frames_are_the_same_with_hidden_pieces_left_out_and_drawn(string scene, int frames)
    {
        var (onShots, onDraws) = Run(scene, frames, "on");
        var (offShots, offDraws) = Run(scene, frames, "off");
        var shots = Directory.GetFiles(onShots, "*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(frames / 20, shots.Length);
        var differing = shots.Where(s => !File.ReadAllBytes(Path.Combine(onShots, s!)).AsSpan()
            .SequenceEqual(File.ReadAllBytes(Path.Combine(offShots, s!)))).ToArray();
        Assert.True(differing.Length == 0, $"{scene}: frames that differ with the hidden pieces left out: " + string.Join(' ', differing));
        Assert.True(onDraws < offDraws, $"{scene}: {onDraws} draws a frame with hidden pieces left out, {offDraws} without: nothing was left out");
    }

    private (string Shots, double Draws) Run(string scene, int frames, string cull)
    {
        string shots = Path.Combine(_dir, scene + "-" + cull);
        Directory.CreateDirectory(shots);
        var args = new List<string>
        {
            "--seed", "3", "--frame-time", "0.0166667", "--uncapped",
            "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--screenshot-every", "20", shots, "--data-dir", Path.Combine(_dir, "data-" + scene + "-" + cull),
            // The frame log is what prints the window's line with its draws a frame.
            "--frame-log", Path.Combine(_dir, scene + "-" + cull + ".frames"),
        };
        if (scene == "play") args.Add("--autoplay");
        using var game = GameProcess.Start(_dir, args, new Dictionary<string, string?> { ["RINGFALL_CULL"] = cull });
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), "the run did not end");
        Assert.Equal(0, game.ExitCode);
        var draws = DrawCalls().Match(game.Stderr);
        Assert.True(draws.Success, "no window line: " + game.Stderr);
        return (shots, double.Parse(draws.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"draw_calls_per_frame=([0-9.]+)")]
    private static partial Regex DrawCalls();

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
