namespace Ringfall.Desktop.Audio;

/// <summary>
/// Keeps the mixed output under a ceiling: when clips pile up (a landing break and a pass in one frame, a
/// streak over the fire's roar) the gain drops at once to hold the peak at the ceiling, then comes back
/// over the release time. A clip on its own peaks below the ceiling and passes untouched.
/// Runs on the audio thread; no allocation, no lock.
/// </summary>
internal sealed class PeakLimiter
{
    /// <summary>The ceiling, in decibels below full scale.</summary>
    public const float CeilingDbfs = -1f;

    private readonly float _ceiling = MathF.Pow(10f, CeilingDbfs / 20f);
    private readonly float _release;
    private float _gain = 1f;

    public PeakLimiter(int sampleRate, float releaseSeconds = 0.08f)
    {
        _release = 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate));
    }

    public float Ceiling => _ceiling;

    /// <summary>The gain now applied (1 when nothing is being held down).</summary>
    public float Gain => _gain;

    /// <summary>Limits interleaved frames in place; every channel of a frame gets the same gain, so the image holds.</summary>
    public void Process(Span<float> samples, int channels)
    {
        for (int f = 0; f + channels <= samples.Length; f += channels)
        {
            float peak = 0f;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[f + c]));
            _gain += (1f - _gain) * _release;
            if (peak * _gain > _ceiling) _gain = _ceiling / peak;
            for (int c = 0; c < channels; c++) samples[f + c] *= _gain;
        }
    }
}
