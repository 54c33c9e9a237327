using Ringfall.Desktop.Audio;
using Ringfall.SoundFigures;
using Xunit;

namespace Ringfall.Tests.Desktop;

/// <summary>The clips as made at start-up and mixed as the host plays them, measured as a recording would be.</summary>
public class SoundMixTests
{
    private const int Rate = ToneSynth.SampleRate;

    private static float[] Clip(string name) => ToneSynth.Make(name).Select(s => s / 32768f).ToArray();

    [Fact]
    public void Every_clip_peaks_at_its_level_and_a_one_shot_starts_and_ends_in_silence_while_the_loop_has_no_seam()
    {
        foreach (var name in ToneSynth.Clips)
        {
            var x = Clip(name);
            Assert.InRange(AudioFigures.Dbfs(AudioFigures.Peak(x)), ToneSynth.PeakOf(name) - 0.1f, ToneSynth.PeakOf(name) + 0.1f);
            if (!ToneSynth.Loops(name))
            {
                Assert.True(MathF.Abs(x[0]) < 0.01f && MathF.Abs(x[^1]) < 0.01f, $"{name} starts or ends with a click");
                continue;
            }
            // Across the seam the wave moves no more than it usually does from one sample to the next.
            var steps = new float[x.Length - 1];
            for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(x[i + 1] - x[i]);
            Array.Sort(steps);
            Assert.True(MathF.Abs(x[0] - x[^1]) <= steps[steps.Length * 99 / 100], $"{name} jumps where it repeats");
        }
    }

    [Fact]
    public void A_fast_streak_over_the_fire_stays_one_onset_per_layer_and_the_limiter_holds_the_sum_under_its_ceiling()
    {
        var pass = Clip("pass");
        var fire = Clip("fire");
        var splash = Clip("splash");
        // Fourteen layers 80 ms apart with the rules' rising pitch (1.3, 1.6, ...), a landing thud on the
        // first, and the fire's roar under all of it: every clip at full volume, as the host plays them.
        var mix = new float[Rate * 2];
        for (int i = 0; i < mix.Length; i++) mix[i] = fire[i % fire.Length];
        var starts = new List<int>();
        for (int k = 0; k < 14; k++)
        {
            int at = Rate / 10 + k * Rate * 8 / 100;
            starts.Add(at);
            AddResampled(mix, pass, at, 1f + 0.3f * (k + 1));
        }
        AddResampled(mix, splash, starts[0], 1f);
        Assert.True(AudioFigures.Peak(mix) > 1f, "the sum never went over full scale: nothing for the limiter to do");

        var stereo = new float[mix.Length * 2];
        for (int i = 0; i < mix.Length; i++) stereo[2 * i] = stereo[2 * i + 1] = mix[i];
        var limiter = new PeakLimiter(Rate);
        limiter.Process(stereo, 2);
        var left = new float[mix.Length];
        for (int i = 0; i < left.Length; i++) left[i] = stereo[2 * i];
        Assert.True(AudioFigures.Peak(left) <= limiter.Ceiling + 1e-6f);

        var onsets = AudioFigures.Onsets(left, Rate);
        foreach (int at in starts)
            Assert.Single(onsets, o => Math.Abs(o.Sample - at) < Rate / 100);
        // Nothing between the layers reads as a start of its own (the roar's crackles sit well under a pass).
        Assert.All(onsets.Where(o => o.Sample >= starts[0] && o.Sample <= starts[^1]), o => Assert.Contains(starts, at => Math.Abs(o.Sample - at) < Rate / 100));
    }

    [Theory]
    [InlineData(-6f, false)]
    [InlineData(6f, true)]
    public void The_limiter_leaves_a_clip_under_its_ceiling_alone_and_lets_go_soon_after_holding_one_down(float dbfs, bool held)
    {
        var limiter = new PeakLimiter(Rate);
        float amp = MathF.Pow(10f, dbfs / 20f);
        var x = new float[Rate / 2];
        for (int i = 0; i < Rate / 10; i++) x[i] = amp * MathF.Sin(MathF.Tau * 440f * i / Rate);
        for (int i = Rate / 10; i < x.Length; i++) x[i] = 0.1f * MathF.Sin(MathF.Tau * 440f * i / Rate);
        var y = (float[])x.Clone();
        limiter.Process(y, 1);
        Assert.True(AudioFigures.Peak(y) <= limiter.Ceiling + 1e-6f);
        if (!held) Assert.Equal(x, y);
        else
        {
            Assert.True(AudioFigures.Peak(y.AsSpan(0, Rate / 10)) > limiter.Ceiling * 0.99f, "held too far under the ceiling");
            // The quiet tone after the burst is back to its own level within a few release times.
            Assert.InRange(AudioFigures.Peak(y.AsSpan(Rate * 4 / 10)), 0.099f, 0.1001f);
        }
    }

    // Plays the clip at a pitch as a rate change, with linear interpolation, into the mix.
    private static void AddResampled(float[] mix, float[] clip, int at, float pitch)
    {
        for (int i = 0; at + i < mix.Length; i++)
        {
            float p = i * pitch;
            int j = (int)p;
            if (j + 1 >= clip.Length) break;
            float f = p - j;
            mix[at + i] += clip[j] * (1f - f) + clip[j + 1] * f;
        }
    }
}
