namespace Ringfall.Desktop.Audio;

/// <summary>The game's sounds, made in code at start-up: short tones, sweeps and noise bursts (mono, 16 bit).</summary>
internal static class ToneSynth
{
    public const int SampleRate = 44100;

    /// <summary>The clips the game plays, by name.</summary>
    public static readonly string[] Clips = { "pass", "splash", "death", "win", "click", "countdown" };

    public static short[] Make(string clip) => clip switch
    {
        // A bright rising blip for each layer passed (the game raises its pitch along a streak).
        "pass" => Render(0.09f, (t, d) => Sine(Sweep(t, d, 880f, 1320f), t) * Decay(t, d, 5f) * 0.5f),
        // A soft thud with a little spray on landing.
        "splash" => Render(0.14f, (t, d) => (Sine(Sweep(t, d, 190f, 90f), t) * 0.7f + Noise(t) * 0.25f * Decay(t, d, 12f)) * Decay(t, d, 6f) * 0.6f),
        // A falling buzz when a dark segment is hit.
        "death" => Render(0.55f, (t, d) => (Square(Sweep(t, d, 420f, 110f), t) * 0.35f + Noise(t) * 0.15f * Decay(t, d, 8f)) * Decay(t, d, 2.5f) * 0.55f),
        // A rising four-note arpeggio for a finished level.
        "win" => Render(0.6f, (t, d) => Arpeggio(t) * 0.45f),
        // A short tick for interface buttons.
        "click" => Render(0.035f, (t, d) => Sine(2200f, t) * Decay(t, d, 9f) * 0.35f),
        // One beep per second of the revive countdown.
        "countdown" => Render(0.16f, (t, d) => (Sine(660f, t) * 0.8f + Sine(1320f, t) * 0.2f) * Envelope(t, d) * 0.45f),
        _ => Render(0.05f, (t, d) => 0f),
    };

    private static short[] Render(float seconds, Func<float, float, float> f)
    {
        int n = (int)(seconds * SampleRate);
        var samples = new short[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // A few milliseconds of fade at both ends keep the clip free of clicks.
            float edge = Math.Min(1f, Math.Min(t / 0.003f, (seconds - t) / 0.006f));
            samples[i] = (short)(Math.Clamp(f(t, seconds) * edge, -1f, 1f) * short.MaxValue);
        }
        return samples;
    }

    // Phase of a sweep from f0 to f1 over d seconds, integrated so the tone does not warble.
    private static float Sweep(float t, float d, float f0, float f1) => f0 + (f1 - f0) * 0.5f * (t / d);

    private static float Sine(float freq, float t) => MathF.Sin(MathF.Tau * freq * t);

    private static float Square(float freq, float t) => MathF.Sin(MathF.Tau * freq * t) >= 0f ? 1f : -1f;

    private static float Decay(float t, float d, float rate) => MathF.Exp(-rate * t / d);

    private static float Envelope(float t, float d) => Math.Min(1f, t / 0.01f) * Math.Min(1f, (d - t) / 0.05f);

    private static float Noise(float t)
    {
        uint h = (uint)(t * SampleRate) * 747796405u + 2891336453u;
        h = ((h >> (int)((h >> 28) + 4)) ^ h) * 277803737u;
        h = (h >> 22) ^ h;
        return h / (float)uint.MaxValue * 2f - 1f;
    }

    private static readonly float[] s_notes = { 523.25f, 659.25f, 783.99f, 1046.5f };

    private static float Arpeggio(float t)
    {
        var notes = s_notes;
        const float step = 0.11f;
        float sum = 0f;
        for (int k = 0; k < notes.Length; k++)
        {
            float s = t - k * step;
            if (s < 0f) continue;
            sum += (Sine(notes[k], s) * 0.8f + Sine(notes[k] * 2f, s) * 0.2f) * MathF.Exp(-s * 6f) * Math.Min(1f, s / 0.005f);
        }
        return sum * 0.6f;
    }
}
