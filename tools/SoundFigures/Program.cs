using System.Globalization;
using Ringfall.SoundFigures;

// Reads a recording of the game's output (WAV) against the game's sound log (--sound-log): which sound
// started where, how loud and how bright it was, whether the passes of a streak stay separate, and when
// the revive offer's beeps fell.
//
//   dotnet run --project tools/SoundFigures -- out/sound/recording.wav out/sound/sounds.log

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: SoundFigures RECORDING.wav SOUND_LOG");
    return 64;
}
var inv = CultureInfo.InvariantCulture;
var x = AudioFigures.ReadWav(args[0], out int rate);
var plays = new List<(double T, string Clip, float Pitch)>();
var stops = new List<(double T, string Clip)>();
foreach (var line in File.ReadLines(args[1]))
{
    var f = line.Split(' ');
    if (f.Length != 3) continue;
    double t = double.Parse(f[0], inv);
    if (f[2] == "stop") stops.Add((t, f[1]));
    else plays.Add((t, f[1], float.Parse(f[2], inv)));
}
if (plays.Count == 0)
{
    Console.Error.WriteLine($"{args[1]}: no sound was started");
    return 1;
}

int clipped = 0;
foreach (float v in x) if (MathF.Abs(v) >= 0.999f) clipped++;
Console.WriteLine(string.Create(inv, $"recording: {x.Length / (double)rate:0.0} s at {rate} Hz, peak {AudioFigures.Dbfs(AudioFigures.Peak(x)):0.0} dBFS, level {AudioFigures.Level(x):0.0} dBFS, {clipped} samples at full scale"));

var onsets = AudioFigures.Onsets(x, rate);
// The log counts from the audio device's opening, the recording from before the game started: take the
// shift that lines up the most logged plays with an onset just after them (the output's latency).
const double window = 0.05;
double shift = 0;
int best = -1;
// The first plays may fall before the recording has caught up: try the first sixty of each.
for (int j = 0; j < Math.Min(onsets.Count, 60); j++)
{
    for (int i = 0; i < Math.Min(plays.Count, 60); i++)
    {
        double s = onsets[j].Seconds - plays[i].T;
        int matched = 0;
        foreach (var p in plays) if (Nearest(p.T + s - 0.005) is { } o && o.Seconds - (p.T + s) < window) matched++;
        if (matched > best) { best = matched; shift = s - 0.005; }
    }
}

Onset? Nearest(double t)
{
    // The first onset at or after t.
    int lo = 0, hi = onsets.Count;
    while (lo < hi)
    {
        int mid = (lo + hi) / 2;
        if (onsets[mid].Seconds < t) lo = mid + 1; else hi = mid;
    }
    return lo < onsets.Count ? onsets[lo] : null;
}

var rows = new List<(double T, string Clip, float Pitch, Onset? At, float Peak, float Level, float Centroid)>();
foreach (var p in plays)
{
    var o = Nearest(p.T + shift);
    if (o is not { } on || on.Seconds - (p.T + shift) > window) { rows.Add((p.T, p.Clip, p.Pitch, null, 0, 0, 0)); continue; }
    int len = Math.Min(rate * 60 / 1000, x.Length - on.Sample);
    var span = x.AsSpan(on.Sample, len);
    rows.Add((p.T, p.Clip, p.Pitch, on, AudioFigures.Dbfs(AudioFigures.Peak(span)), AudioFigures.Level(span[..Math.Min(len, rate / 20)]),
        AudioFigures.Centroid(x.AsSpan(on.Sample, Math.Min(2048, x.Length - on.Sample)), rate)));
}
Console.WriteLine(string.Create(inv, $"onsets: {onsets.Count} found, {rows.Count(r => r.At is not null)} of {plays.Count} logged plays matched one within {window * 1000:0} ms"));
Console.WriteLine();
Console.WriteLine("clip        plays  matched  peak dBFS (median, max)  level dBFS (median)  centroid Hz (median)");
foreach (var g in rows.GroupBy(r => r.Clip).OrderBy(g => g.Key, StringComparer.Ordinal))
{
    var m = g.Where(r => r.At is not null).ToList();
    string figures = m.Count == 0 ? "" : string.Create(inv,
        $"{Median(m.Select(r => r.Peak)),10:0.0} {m.Max(r => r.Peak),6:0.0}  {Median(m.Select(r => r.Level)),15:0.0}  {Median(m.Select(r => r.Centroid)),19:0}");
    Console.WriteLine(string.Create(inv, $"{g.Key,-10} {g.Count(),6} {m.Count,8}   {figures}"));
}

// The longest run of passes that follow each other closely: one onset each, or the streak has merged.
var passes = rows.Where(r => r.Clip == "pass").ToList();
int bestStart = 0, bestLen = passes.Count > 0 ? 1 : 0;
for (int i = 0, start = 0; i < passes.Count; i++)
{
    if (i > 0 && passes[i].T - passes[i - 1].T > 0.25) start = i;
    if (i - start + 1 > bestLen) { bestLen = i - start + 1; bestStart = start; }
}
if (bestLen > 1)
{
    var streak = passes.GetRange(bestStart, bestLen);
    int distinct = streak.Where(r => r.At is not null).Select(r => r.At!.Value.Sample).Distinct().Count();
    Console.WriteLine();
    Console.WriteLine(string.Create(inv, $"longest streak: {bestLen} passes from {streak[0].T + shift:0.000} s, {distinct} distinct onsets"));
    Console.WriteLine("  onset s   gap ms  pitch  peak dBFS  centroid Hz");
    for (int i = 0; i < streak.Count; i++)
    {
        var r = streak[i];
        if (r.At is not { } on) { Console.WriteLine(string.Create(inv, $"  (no onset)          {r.Pitch,5:0.00}")); continue; }
        string gap = i > 0 && streak[i - 1].At is { } prev ? ((on.Seconds - prev.Seconds) * 1000).ToString("0", inv) : "";
        Console.WriteLine(string.Create(inv, $"  {on.Seconds,7:0.000} {gap,8} {r.Pitch,6:0.00} {r.Peak,10:0.0} {r.Centroid,12:0}"));
    }
}

var beeps = rows.Where(r => r.Clip == "countdown").ToList();
if (beeps.Count > 0)
{
    Console.WriteLine();
    Console.WriteLine("revive offer beeps (onset s, gap to the one before, peak dBFS):");
    for (int i = 0; i < beeps.Count; i++)
    {
        var b = beeps[i];
        string gap = i > 0 && beeps[i - 1].At is { } prev && b.At is { } cur ? ((cur.Seconds - prev.Seconds) * 1000).ToString("0 ms", inv) : "";
        Console.WriteLine(string.Create(inv, $"  {(b.At?.Seconds ?? b.T + shift),8:0.000}  {gap,8}  {b.Peak:0.0}  pitch {b.Pitch:0.##}"));
    }
}

foreach (var (t, clip) in stops)
{
    var start = plays.LastOrDefault(p => p.Clip == clip && p.T <= t);
    if (start.Clip is null) continue;
    int a = (int)((start.T + shift) * rate), b = Math.Min(x.Length, (int)((t + shift) * rate));
    if (b <= a || a < 0) continue;
    Console.WriteLine();
    Console.WriteLine(string.Create(inv, $"{clip} loop: {start.T + shift:0.000} s to {t + shift:0.000} s, level {AudioFigures.Level(x.AsSpan(a, b - a)):0.0} dBFS, peak {AudioFigures.Dbfs(AudioFigures.Peak(x.AsSpan(a, b - a))):0.0} dBFS (with whatever played over it)"));
}
return 0;

static float Median(IEnumerable<float> values)
{
    var v = values.OrderBy(f => f).ToArray();
    return v.Length == 0 ? float.NaN : v[v.Length / 2];
}
