using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Ringfall.Tests.Window;

/// <summary>The frame and memory logs are written as the run goes: a run killed in the middle leaves its data.</summary>
[Collection("Window")]
public sealed class RunLogTests : IDisposable
{
    private readonly TempDir _dir = new();

    [WindowFact]
    public void A_killed_run_leaves_the_frames_and_memory_samples_it_had_so_far()
    {
        string frames = Path.Combine(_dir.Path, "frames.txt"), memory = Path.Combine(_dir.Path, "memory.txt");
        using (var game = GameProcess.Start(_dir.Path, ["--data-dir", Path.Combine(_dir.Path, "data"), "--autoplay", "--uncapped",
            "--frame-log", frames, "--memory-log", memory]))
        {
            // Frames arrive within a second or two of the window opening, with no end of run to write them.
            var clock = Stopwatch.StartNew();
            while (Lines(frames).Length < 30 && clock.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited) Thread.Sleep(100);
            Assert.False(game.HasExited, "the run ended by itself: " + game.Stderr);
            // Leaving the block kills it (SIGKILL: nothing is flushed on the way out).
        }

        var times = Lines(frames);
        Assert.True(times.Length >= 30, $"{times.Length} frame lines before the kill");
        Assert.All(times[..^1], t => Assert.InRange(float.Parse(t, CultureInfo.InvariantCulture), 0.01f, 10_000f));
        // The first sample is taken at the first frame: seconds, resident, managed and collector-held kilobytes.
        var sample = Lines(memory).First(l => !l.StartsWith('#')).Split(' ');
        Assert.Equal(4, sample.Length);
        Assert.InRange(long.Parse(sample[1], CultureInfo.InvariantCulture), 10_000, 10_000_000);
        Assert.InRange(long.Parse(sample[2], CultureInfo.InvariantCulture), 100, 1_000_000);
    }

    private static string[] Lines(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (FileNotFoundException)
        {
            return [];
        }
    }

    public void Dispose() => _dir.Dispose();
}
