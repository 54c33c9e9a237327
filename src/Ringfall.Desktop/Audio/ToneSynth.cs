using System.Runtime.CompilerServices;

namespace Ringfall.Desktop.Audio;

/// <summary>
/// The game's sounds, made in code at start-up (mono, 16 bit): no recorded asset ships with the game. Each
/// clip is drawn from a few plain parts (tones with their own decays, filtered noise, short grains), then
/// brought to the same peak, <see cref="PeakDbfs"/>, so no clip is lost under another or clips on its own;
/// how loud each one sounds against the others is set by its shape, not by a gain at play time. The one
/// exception is the fire's roar, a bed under the play that peaks lower (<see cref="PeakOf"/>).
/// </summary>
internal static class ToneSynth
{
    public const int SampleRate = 44100;

    /// <summary>The peak of every clip, in decibels below full scale: room for two clips at once before the limiter acts.</summary>
    public const float PeakDbfs = -3f;

    /// <summary>The clips the game plays, by name (an audio source's clip). "fire" loops; the rest play once.</summary>
    public static readonly string[] Clips = { "pass", "splash", "death", "win", "click", "countdown", "ignite", "fire" };

    public static bool Loops(string clip) => clip == "fire";

    /// <summary>The clip's peak in dBFS: every clip's is <see cref="PeakDbfs"/> but the roar's, which the passes ring over.</summary>
    public static float PeakOf(string clip) => clip == "fire" ? PeakDbfs - 6f : PeakDbfs;

    /// <summary>Every clip, made side by side (each is independent of the others).</summary>
    public static short[][] MakeAll()
    {
        var made = new short[Clips.Length][];
        Parallel.For(0, Clips.Length, i => made[i] = Make(Clips[i]));
        return made;
    }

    public static short[] Make(string clip)
    {
        var x = Render(clip);
        // A loop runs on into its own start; a one-shot fades in and out over a few milliseconds so that it
        // starts and stops without a click.
        if (!Loops(clip)) Edges(x, 0.0005f, 0.006f);
        return ToPcm(Normalise(x, PeakOf(clip)));
    }

    /// <summary>The clip before it is brought to its peak and made 16 bit.</summary>
    internal static float[] Render(string clip) => clip switch
    {
        "pass" => Pass(),
        "splash" => Thud(),
        "death" => Death(),
        "win" => Fanfare(),
        "click" => Click(),
        "countdown" => Beep(),
        "ignite" => Ignite(),
        "fire" => FireLoop(),
        _ => new float[SampleRate / 20],
    };

    // ------------------------------------------------------------ the clips

    // A layer shattering: a sharp crack, the ring of the broken piece (inharmonic, like a tile; its pitch is
    // what the player hears rise along a streak), and a spray of small debris. Short, so a fast streak stays
    // a string of separate hits.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Pass()
    {
        var x = new float[Samples(0.24f)];
        var noise = new Noise(11);
        var crack = new Svf();
        var snap = new Svf();
        var ring = new Partials(560f, new[] { 1f, 2.32f, 4.25f, 6.63f }, new[] { 1f, 0.62f, 0.42f, 0.26f }, new[] { 0.07f, 0.05f, 0.035f, 0.02f });
        for (int i = 0; i < x.Length; i++)
        {
            float t = T(i);
            float n = noise.Next();
            float click = snap.High(n, 2500f, 0.7f) * Decay(t, 0.0012f);
            float body = crack.Band(n, 1500f, 1.3f) * Decay(t, 0.03f) * 3f;
            x[i] = click * 0.3f + body * 0.8f + ring.Next() * 1.1f * Attack(t, 0.0008f);
        }
        Grains(x, new Noise(12), count: 10, from: 0.015f, to: 0.15f, 2000f, 5000f, gain: 0.08f);
        return x;
    }

    // A landing with weight: a low body that drops in pitch as it settles, a knock for its edge, and a wet
    // splat; softly driven so that the low body is heard on small speakers too.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Thud()
    {
        var x = new float[Samples(0.3f)];
        var noise = new Noise(21);
        var knock = new Svf();
        var splat = new Svf();
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = T(i);
            float f = 55f + 115f * Decay(t, 0.035f);
            phase += f / SampleRate;
            float body = MathF.Sin(MathF.Tau * (float)phase) * Decay(t, 0.035f) * Attack(t, 0.0015f);
            float n = noise.Next();
            float edge = knock.Low(n, 1600f, 0.7f) * Decay(t, 0.006f) * 2.6f;
            float wet = splat.Band(n, 750f, 0.9f) * Decay(t, 0.03f) * 0.9f;
            x[i] = Drive(body + edge * 0.5f, 1.4f) + wet * 0.3f;
        }
        return x;
    }

    // The ball bursting on a dark segment: a heavy crunch and a low boom, the ball's own shatter, and a tone
    // that falls an octave and a half, so that the end of a run is never taken for a landing.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Death()
    {
        var x = new float[Samples(0.9f)];
        var noise = new Noise(31);
        var burst = new Svf();
        var tone = new Svf();
        var shatter = new Partials(310f, new[] { 1f, 2.76f, 5.4f }, new[] { 1f, 0.6f, 0.35f }, new[] { 0.11f, 0.11f, 0.11f });
        double boom = 0, fall = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = T(i);
            float n = noise.Next();
            float crunch = burst.Low(n, 700f + 6000f * Decay(t, 0.05f), 0.8f) * Decay(t, 0.045f) * Attack(t, 0.001f);
            boom += (36f + 90f * Decay(t, 0.06f)) / SampleRate;
            float low = MathF.Sin(MathF.Tau * (float)boom) * Decay(t, 0.16f) * Attack(t, 0.002f);
            float shards = shatter.Next();
            float s = MathF.Max(0f, t - 0.06f);
            fall += 392f * MathF.Pow(0.25f, MathF.Min(1f, s / 0.7f)) / SampleRate;
            float saw = Saw((float)fall, 6);
            float wail = tone.Low(saw, 1800f, 0.7f) * (t < 0.06f ? 0f : Attack(s, 0.02f) * (1f - s / 0.84f));
            x[i] = Drive(crunch * 1.1f + low * 1.1f, 1.5f) + shards * 0.22f + wail * 0.32f;
        }
        return x;
    }

    private static readonly float[] s_fanfareNotes = { 392f, 523.25f, 659.25f, 783.99f };
    private static readonly float[] s_fanfareChord = { 523.25f, 659.25f, 783.99f, 1046.5f };

    // A level done: four quick rising notes into a held major chord, with a warm low note under the chord
    // and a few sparkles over it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Fanfare()
    {
        var x = new float[Samples(1.5f)];
        const float step = 0.085f, chordAt = 0.34f;
        for (int k = 0; k < s_fanfareNotes.Length; k++) AddNote(x, Brass(s_fanfareNotes[k], 0.09f), k * step, 0.5f, 0.8f);
        // The chord's notes a few milliseconds apart, as a section of players never quite lands together.
        for (int k = 0; k < s_fanfareChord.Length; k++) AddNote(x, Brass(s_fanfareChord[k], 0.45f), chordAt + k * 0.012f, 1.1f, 0.45f);
        AddNote(x, new Partials(130.81f, new[] { 1f }, new[] { 1f }, new[] { 0.25f }), chordAt, 1f, 0.35f);
        Grains(x, new Noise(41), count: 14, from: chordAt, to: 1.2f, 2600f, 6200f, gain: 0.12f, pings: true);
        return x;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddNote(float[] x, Partials note, float at, float seconds, float gain)
    {
        int start = Samples(at), end = Math.Min(x.Length, start + Samples(seconds));
        for (int i = start; i < end; i++) x[i] += note.Next() * Attack(T(i - start), 0.006f) * gain;
    }

    // A brassy tone: harmonics that fall away, the upper ones darkening first.
    private static Partials Brass(float freq, float tau)
    {
        int count = Math.Min(7, (int)(16000f / freq));
        var ratios = new float[count];
        var gains = new float[count];
        var taus = new float[count];
        for (int h = 1; h <= count; h++)
        {
            ratios[h - 1] = h;
            gains[h - 1] = 1f / MathF.Pow(h, 1.3f);
            taus[h - 1] = tau * MathF.Min(1f, 2.5f / h);
        }
        return new Partials(freq, ratios, gains, taus);
    }

    // A crisp, short tick for the interface's buttons.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Click()
    {
        var x = new float[Samples(0.04f)];
        var noise = new Noise(51);
        var hp = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            float t = T(i);
            float tick = hp.High(noise.Next(), 3000f, 0.7f) * Decay(t, 0.0012f);
            x[i] = tick * 0.8f + (Sine(1900f, t, 0f) * Decay(t, 0.006f) + 0.5f * Sine(3400f, t, 0f) * Decay(t, 0.003f)) * Attack(t, 0.0003f);
        }
        return x;
    }

    // One second of the revive offer gone: a clean, bright beep with a clear start that rings away.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Beep()
    {
        var x = new float[Samples(0.2f)];
        var tone = new Partials(880f, new[] { 1f, 2f, 3f }, new[] { 1f, 0.3f, 0.12f }, new[] { 0.06f, 0.04f, 0.025f });
        for (int i = 0; i < x.Length; i++) x[i] = tone.Next() * Attack(T(i), 0.002f);
        return x;
    }

    // Fire power catching: a breath of air that opens up and a low rise under it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Ignite()
    {
        var x = new float[Samples(0.5f)];
        var noise = new Noise(61);
        var air = new Svf();
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = T(i);
            float open = MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.5f));
            float breath = air.Band(noise.Next(), 300f + 2600f * open, 0.9f) * Attack(t, 0.06f) * Decay(t, 0.16f) * 2.2f;
            phase += (70f + 80f * MathF.Min(1f, t / 0.25f)) / SampleRate;
            float rise = MathF.Sin(MathF.Tau * (float)phase) * Attack(t, 0.03f) * Decay(t, 0.14f);
            x[i] = breath + Drive(rise, 1.6f) * 0.6f;
        }
        return x;
    }

    // The ball burning, two seconds that repeat without a seam: a flickering roar, a sizzle, and crackles.
    // The roar sits well under the other clips so that the layers burnt through are still heard over it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] FireLoop()
    {
        const float loop = 2f, overlap = 0.12f, warm = 0.2f;
        int n = Samples(loop), fade = Samples(overlap), lead = Samples(warm);
        var raw = new float[lead + n + fade];
        var noise = new Noise(71);
        var roar = new Svf();
        var sizzle = new Svf();
        float brown = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            float t = T(i - lead);
            float w = noise.Next();
            brown = brown * 0.985f + w * 0.1f;
            // Whole cycles in the loop's length, so the flicker itself repeats without a step.
            float flicker = 0.7f + 0.15f * MathF.Sin(MathF.Tau * 1.5f * t) + 0.1f * MathF.Sin(MathF.Tau * 3.5f * t + 1f) + 0.05f * MathF.Sin(MathF.Tau * 9f * t + 2f);
            float body = roar.Band(brown, 420f, 0.6f) * 2.4f + brown * 0.5f;
            raw[i] = body * flicker * 0.45f + sizzle.High(w, 5000f, 0.7f) * 0.03f;
        }
        var pops = new Noise(72);
        for (int k = 0; k < 50; k++)
        {
            int at = lead + (int)(pops.Unit() * (n + fade - Samples(0.01f)));
            float a = 0.15f + 0.85f * MathF.Pow(pops.Unit(), 3f);
            var hp = new Svf();
            for (int j = 0; j < Samples(0.008f); j++)
                raw[at + j] += hp.High(pops.Next(), 2500f, 0.8f) * a * Decay(T(j), 0.0012f) * 1.4f;
        }
        // The loop's end runs on into its start: the overlap fades the run-on out over the start fading in.
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            float v = raw[lead + i];
            if (i < fade)
            {
                float p = i / (float)fade * MathF.PI * 0.5f;
                v = v * MathF.Sin(p) + raw[lead + n + i] * MathF.Cos(p);
            }
            x[i] = v;
        }
        return x;
    }

    // ------------------------------------------------------------ parts

    // Short bright grains scattered over a span: debris of a shatter, or sparkles (pings) over a chord.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Grains(float[] x, Noise rand, int count, float from, float to, float lowHz, float highHz, float gain, bool pings = false)
    {
        int len = Samples(pings ? 0.06f : 0.006f);
        for (int k = 0; k < count; k++)
        {
            float u = rand.Unit();
            // Debris thins out as it falls; sparkles spread evenly.
            float at = from + (to - from) * (pings ? u : u * u);
            int start = Samples(at);
            float freq = lowHz + (highHz - lowHz) * rand.Unit();
            float a = gain * (pings ? 1f : 1f - 0.7f * u);
            var hp = new Svf();
            for (int j = 0; j < len && start + j < x.Length; j++)
            {
                float t = T(j);
                float g = pings ? Sine(freq, t, 0f) * Decay(t, 0.018f) * Attack(t, 0.001f) : hp.Band(rand.Next(), freq, 2f) * Decay(t, 0.0015f) * 2f;
                x[start + j] += g * a;
            }
        }
    }

    // A band-limited sawtooth at a phase (in turns): the harmonics by turning the fundamental's phasor.
    private static float Saw(float turns, int harmonics)
    {
        float c = MathF.Cos(MathF.Tau * turns), s = MathF.Sin(MathF.Tau * turns);
        float re = c, im = s, sum = 0f;
        for (int h = 1; h <= harmonics; h++)
        {
            sum += im / h;
            (re, im) = (re * c - im * s, re * s + im * c);
        }
        return sum;
    }

    private static int Samples(float seconds) => (int)(seconds * SampleRate);

    private static float T(int i) => i / (float)SampleRate;

    private static float Sine(float freq, float t, float phase) => MathF.Sin(MathF.Tau * freq * t + phase);

    private static float Decay(float t, float tau) => MathF.Exp(-t / tau);

    private static float Attack(float t, float seconds) => MathF.Min(1f, t / seconds);

    // Soft saturation that keeps the level: adds the harmonics that let a low tone be heard on a small speaker.
    private static float Drive(float x, float amount) => MathF.Tanh(amount * x) / MathF.Tanh(amount);

    private static void Edges(float[] x, float fadeIn, float fadeOut)
    {
        int a = Samples(fadeIn), b = Samples(fadeOut);
        for (int i = 0; i < a && i < x.Length; i++) x[i] *= i / (float)a;
        for (int i = 0; i < b && i < x.Length; i++) x[x.Length - 1 - i] *= i / (float)b;
    }

    private static float[] Normalise(float[] x, float peakDbfs)
    {
        float peak = 0f;
        for (int i = 0; i < x.Length; i++) peak = MathF.Max(peak, MathF.Abs(x[i]));
        if (peak <= 0f) return x;
        float gain = MathF.Pow(10f, peakDbfs / 20f) / peak;
        for (int i = 0; i < x.Length; i++) x[i] *= gain;
        return x;
    }

    private static short[] ToPcm(float[] x)
    {
        var pcm = new short[x.Length];
        for (int i = 0; i < x.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(x[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    /// <summary>White noise from a fixed seed: the same clip on every start.</summary>
    private struct Noise
    {
        private uint _state;

        public Noise(uint seed) { _state = seed * 2654435761u + 1u; }

        /// <summary>Uniform in [0, 1).</summary>
        public float Unit()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) / 16777216f;
        }

        /// <summary>Uniform in [-1, 1).</summary>
        public float Next() => Unit() * 2f - 1f;
    }

    /// <summary>A state-variable filter (trapezoidal), cheap to sweep: low, band and high outputs at a cut-off and Q.</summary>
    private struct Svf
    {
        private float _ic1, _ic2;
        private float _hz, _q, _k, _a1, _a2, _a3;

        public float Low(float x, float hz, float q) => Step(x, hz, q).Low;

        public float Band(float x, float hz, float q) => Step(x, hz, q).Band;

        public float High(float x, float hz, float q) => Step(x, hz, q).High;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private (float Low, float Band, float High) Step(float x, float hz, float q)
        {
            // Most filters hold their cut-off: work the coefficients out again only when it moves.
            if (hz != _hz || q != _q)
            {
                _hz = hz;
                _q = q;
                float g = MathF.Tan(MathF.PI * MathF.Min(hz, SampleRate * 0.45f) / SampleRate);
                _k = 1f / q;
                _a1 = 1f / (1f + g * (g + _k));
                _a2 = g * _a1;
                _a3 = g * _a2;
            }
            float k = _k, a1 = _a1, a2 = _a2, a3 = _a3;
            float v3 = x - _ic2;
            float v1 = a1 * _ic1 + a2 * v3;
            float v2 = _ic2 + a2 * _ic1 + a3 * v3;
            _ic1 = 2f * v1 - _ic1;
            _ic2 = 2f * v2 - _ic2;
            return (v2, v1, x - k * v1 - v2);
        }
    }

    /// <summary>
    /// Decaying sine partials over a base frequency, made by turning phasors sample by sample: no sine or
    /// exponential per sample, which keeps the start-up cheap.
    /// </summary>
    private sealed class Partials
    {
        private readonly float[] _re, _im, _stepRe, _stepIm, _amp, _fall;

        public Partials(float freq, float[] ratios, float[] gains, float[] taus)
        {
            int n = ratios.Length;
            _re = new float[n]; _im = new float[n]; _stepRe = new float[n]; _stepIm = new float[n]; _amp = new float[n]; _fall = new float[n];
            for (int k = 0; k < n; k++)
            {
                double w = 2 * Math.PI * freq * ratios[k] / SampleRate;
                _stepRe[k] = (float)Math.Cos(w);
                _stepIm[k] = (float)Math.Sin(w);
                // A starting phase of its own for each partial, so they do not all peak together.
                _re[k] = MathF.Cos(k * 0.7f);
                _im[k] = MathF.Sin(k * 0.7f);
                _amp[k] = freq * ratios[k] < SampleRate * 0.45f ? gains[k] : 0f;
                _fall[k] = MathF.Exp(-1f / (taus[k] * SampleRate));
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Next()
        {
            float sum = 0f;
            for (int k = 0; k < _re.Length; k++)
            {
                sum += _im[k] * _amp[k];
                float re = _re[k] * _stepRe[k] - _im[k] * _stepIm[k];
                float im = _re[k] * _stepIm[k] + _im[k] * _stepRe[k];
                // Renormalised each step: float rounding would otherwise let the phasor grow or shrink.
                float norm = 1.5f - 0.5f * (re * re + im * im);
                _re[k] = re * norm;
                _im[k] = im * norm;
                _amp[k] *= _fall[k];
            }
            return sum;
        }
    }
}
