namespace Ringfall.SoundFigures;

/// <summary>A sound starting: where the level jumps well above what came just before.</summary>
public readonly record struct Onset(int Sample, double Seconds);

/// <summary>
/// Figures a listener's ear would judge a recording by: peaks and levels in decibels below full scale,
/// where sounds start, and how bright each one is (its spectral centroid).
/// </summary>
public static class AudioFigures
{
    public static float Dbfs(float amplitude) => amplitude <= 0f ? float.NegativeInfinity : 20f * MathF.Log10(amplitude);

    public static float Peak(ReadOnlySpan<float> x)
    {
        float peak = 0f;
        foreach (float v in x) peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    /// <summary>Root mean square level in dBFS (a full-scale sine reads -3).</summary>
    public static float Level(ReadOnlySpan<float> x)
    {
        if (x.IsEmpty) return float.NegativeInfinity;
        double sum = 0;
        foreach (float v in x) sum += v * (double)v;
        return Dbfs((float)Math.Sqrt(sum / x.Length));
    }

    /// <summary>
    /// Onsets: each millisecond's peak compared with the middle (median) of the millisecond peaks 3 to 25 ms
    /// before it, so that one crackle just before a sound does not hide its start; a rise of
    /// <paramref name="riseDb"/> above that, over the floor, starts a sound. Two onsets are at least
    /// <paramref name="minGapSeconds"/> apart, so one sound's own ripples do not count twice.
    /// </summary>
    public static List<Onset> Onsets(ReadOnlySpan<float> x, int rate, float riseDb = 10f, float floorDbfs = -50f, float minGapSeconds = 0.025f)
    {
        int hop = Math.Max(1, rate / 1000);
        int hops = x.Length / hop;
        var env = new float[hops];
        for (int h = 0; h < hops; h++) env[h] = Dbfs(Peak(x.Slice(h * hop, hop)));
        var onsets = new List<Onset>();
        int last = int.MinValue / 2;
        int gap = (int)(minGapSeconds * 1000f);
        var window = new float[23];
        for (int h = 25; h < hops; h++)
        {
            if (env[h] < floorDbfs || h - last < gap) continue;
            Array.Copy(env, h - 25, window, 0, window.Length);
            Array.Sort(window);
            if (env[h] - window[window.Length / 2] < riseDb) continue;
            onsets.Add(new Onset(h * hop, h * hop / (double)rate));
            last = h;
        }
        return onsets;
    }

    /// <summary>Spectral centroid in hertz of up to 2048 samples from the start of the span (Hann window).</summary>
    public static float Centroid(ReadOnlySpan<float> x, int rate)
    {
        const int n = 2048;
        var re = new double[n];
        var im = new double[n];
        int len = Math.Min(n, x.Length);
        for (int i = 0; i < len; i++) re[i] = x[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
        Fft(re, im);
        double weighted = 0, total = 0;
        for (int k = 1; k < n / 2; k++)
        {
            double mag = Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
            weighted += mag * k * rate / (double)n;
            total += mag;
        }
        return total <= 0 ? 0f : (float)(weighted / total);
    }

    // In place, radix 2; the length is a power of two.
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int size = 2; size <= n; size <<= 1)
        {
            double angle = -2 * Math.PI / size;
            for (int start = 0; start < n; start += size)
            {
                for (int k = 0; k < size / 2; k++)
                {
                    double wr = Math.Cos(angle * k), wi = Math.Sin(angle * k);
                    int a = start + k, b = a + size / 2;
                    double tr = re[b] * wr - im[b] * wi, ti = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                }
            }
        }
    }

    /// <summary>A 16-bit PCM WAV file, its channels averaged into one.</summary>
    public static float[] ReadWav(string path, out int rate)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException($"{path}: not a WAV file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException($"{path}: not a WAV file");
        int channels = 0, bits = 0;
        rate = 0;
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            string id = new(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                if (r.ReadInt16() != 1) throw new InvalidDataException($"{path}: only PCM is read");
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                r.BaseStream.Seek(size - 16, SeekOrigin.Current);
            }
            else if (id == "data")
            {
                if (bits != 16 || channels < 1) throw new InvalidDataException($"{path}: only 16-bit PCM is read");
                // A recording stopped by a signal may leave the size unset: read what is there.
                long available = r.BaseStream.Length - r.BaseStream.Position;
                int frames = (int)(Math.Min(size <= 0 ? available : size, available) / (2 * channels));
                var x = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    float sum = 0f;
                    for (int c = 0; c < channels; c++) sum += r.ReadInt16() / 32768f;
                    x[f] = sum / channels;
                }
                return x;
            }
            else r.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
        }
        throw new InvalidDataException($"{path}: no sound data");
    }
}
