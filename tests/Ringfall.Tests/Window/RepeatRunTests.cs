using Xunit;

namespace Ringfall.Tests.Window;

/// <summary>
/// Two window runs with the same seed and a fixed frame time draw the same frames: every screenshot comparison
/// between trees relies on it. The run goes through deaths, bounce shakes and a rewarded advert that pays for a
/// revive, whose events reach the game from another thread.
/// </summary>
[Collection("Window")]
public sealed class RepeatRunTests : IDisposable
{
    private const int Frames = 460;
    private const int Every = 4;

    private readonly string _dir = Directory.CreateTempSubdirectory("ringfall-repeat-").FullName;

    [WindowFact]
    public void TwoFixedFrameTimeRunsThroughADeathAndARevivePaidByAnAdvertDrawTheSameFrames()
    {
        string first = Run("a"), second = Run("b");
        var shots = Directory.GetFiles(first, "*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(Frames / Every, shots.Length);
        var differing = shots.Where(s => !File.ReadAllBytes(Path.Combine(first, s!)).AsSpan()
            .SequenceEqual(File.ReadAllBytes(Path.Combine(second, s!)))).ToArray();
        Assert.True(differing.Length == 0, "frames that differ between the two runs: " + string.Join(' ', differing));
    }

    private string Run(string name)
    {
        string shots = Path.Combine(_dir, name);
        Directory.CreateDirectory(shots);
        using var game = GameProcess.Start(_dir, new[]
        {
            "--seed", "7", "--autoplay", "--revive-chance", "1", "--frame-time", "0.0166667", "--uncapped",
            "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot-every", Every.ToString(System.Globalization.CultureInfo.InvariantCulture), shots,
            "--data-dir", Path.Combine(_dir, "data-" + name),
        });
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), "the run did not end");
        Assert.Equal(0, game.ExitCode);
        // The run must have met what it is here for: a death whose revive an advert paid.
        Assert.Contains("rewarded advert ran its course", game.Stderr, StringComparison.Ordinal);
        return shots;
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
