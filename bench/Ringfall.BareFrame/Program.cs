using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The honest yardstick for the window's frame cost. It plays the game headless exactly as the window plays a
// fixed-frame-time run (same seed, same frame time, the built-in player, the adverts run by their frames and
// closed when done), and notes what each frame shows: the meshes in the camera's view with their colours and
// places, the background, each playing effect, the interface's shown images and labels (with their outline or
// shadow), the banner and a full-window advert, and whether an opaque panel hides the scene. Then it opens its
// window and draws those frames one after another, uncapped, the cheapest way it knows: lighting per vertex,
// the background behind the depth-tested scene, one draw per label from an atlas that carries the outline, the
// interface in one batch. It shares no drawing code or shader with the game. Frame f here shows what frame f
// of the game shows, so the two can be compared frame range by frame range (bench/frame-cost.sh).
//
//   Ringfall.BareFrame [--frames N] [--seed S] [--frame-time S] [--frame-log PATH] [--screenshot-at N PATH] [--size WxH] [--quick]
// --size opens the window at W x H pixels (540 x 960 by default), the frame's interface scaled to it, as the game
// draws at a window's own size.
int frames = 600, seed = 1, shotAt = -1, width = 540, height = 960;
float frameTime = 1f / 60f;
string? frameLog = null, shotPath = null;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--frame-time": frameTime = float.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--frame-log": frameLog = Next(); break;
        case "--screenshot-at": shotAt = int.Parse(Next(), CultureInfo.InvariantCulture); shotPath = Next(); break;
        case "--size":
            var size = Next().Split('x');
            width = int.Parse(size[0], CultureInfo.InvariantCulture);
            height = int.Parse(size[1], CultureInfo.InvariantCulture);
            break;
        case "--quick": frames = 30; break;
        default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 64;
    }
}
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("BareFrame: no display (DISPLAY is not set); run it under xvfb-run.");
    return 2;
}

var dataDir = Path.Combine(Path.GetTempPath(), "ringfall-bare-" + Environment.ProcessId);
var record = Recording.Play(seed, frames, frameTime, dataDir);
try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "Ringfall bare frame");
Raylib.SetTargetFPS(0);
var drawer = new BareDrawer(record, Path.Combine(AppContext.BaseDirectory, "Assets", "DejaVuSans-Bold.ttf"), width, height);

var times = new float[Math.Max(0, frames - 1)];
var clock = Stopwatch.StartNew();
long last = 0;
double startupMs = 0;
TimeSpan cpuAtFirst = default;
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    long now = clock.ElapsedTicks;
    if (f > 0) times[f - 1] = (float)((now - last) * 1000.0 / Stopwatch.Frequency);
    last = now;
    // Frame numbers as the game counts them: its first frame is frame 1.
    drawer.Draw(record.Frames[f], f + 1 == shotAt ? shotPath : null);
    if (f == 0)
    {
        startupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        cpuAtFirst = Process.GetCurrentProcess().TotalProcessorTime;
    }
}
double cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtFirst).TotalMilliseconds / Math.Max(1, times.Length);
drawer.Dispose();
Raylib.CloseWindow();

var inv = CultureInfo.InvariantCulture;
if (frameLog is not null) File.WriteAllLines(frameLog, times.Select(t => t.ToString("0.###", inv)));
var sorted = times.ToArray();
Array.Sort(sorted);
float median = sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
float p95 = sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
Console.WriteLine(string.Create(inv,
    $"bare: frames={sorted.Length} median_ms={median:0.00} p95_ms={p95:0.00} cpu_ms_per_frame={cpuPerFrame:0.00} startup_to_first_frame_ms={startupMs:0} meshes_per_frame={record.MeshesPerFrame:0.0} labels_per_frame={record.LabelsPerFrame:0.0}"));
return 0;
