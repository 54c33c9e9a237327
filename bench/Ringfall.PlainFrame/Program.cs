using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// A plain lit-mesh program: a frame of the same kind as the game's play frame (a turning tower of lit ring
// segments round a pole, a ball, five lines of text and a bar), drawn the plain way a small raylib program
// would, with nothing else: no scene, no game, no interface tree. It shares no code or shader with the game.
// Prints one line: frames, median and p95 frame time, CPU milliseconds per frame (every thread of the process).
//
//   Ringfall.PlainFrame [--frames N] [--fps N] [--frame-log PATH] [--screenshot PATH] [--msaa] [--quick]
int frames = 600, fps = 0;
bool msaa = false;
string? frameLog = null, screenshot = null;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--fps": fps = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--frame-log": frameLog = Next(); break;
        case "--screenshot": screenshot = Next(); break;
        case "--msaa": msaa = true; break;
        case "--quick": frames = 30; break;
        default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 64;
    }
}
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("PlainFrame: no display (DISPLAY is not set); run it under xvfb-run.");
    return 2;
}

const int width = 540, height = 960;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
if (msaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
Raylib.InitWindow(width, height, "Ringfall plain frame");
// The cap waits the way the game's window does (sleeps of a millisecond, the window's events polled between
// them), not by raylib's own wait, which spins through the last part of every frame: a spin counts as CPU,
// and the capped figures compare what each program costs while it rests.
Raylib.SetTargetFPS(0);
long period = fps > 0 ? Stopwatch.Frequency / fps : 0, nextFrameAt = 0;
var scene = new PlainScene(Path.Combine(AppContext.BaseDirectory, "Assets", "DejaVuSans-Bold.ttf"));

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
    scene.Draw(f, width, height);
    if (period > 0)
    {
        long after = clock.ElapsedTicks;
        nextFrameAt = nextFrameAt + period > after ? nextFrameAt + period : after;
        while (clock.ElapsedTicks + Stopwatch.Frequency / 4000 < nextFrameAt)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
        }
    }
    if (f == 0)
    {
        startupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        cpuAtFirst = Process.GetCurrentProcess().TotalProcessorTime;
    }
}
double cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtFirst).TotalMilliseconds / Math.Max(1, times.Length);
if (screenshot is not null)
{
    // raylib's own screenshot call writes into the working folder whatever path it is given.
    var shot = Raylib.LoadImageFromScreen();
    Raylib.ExportImage(shot, screenshot);
    Raylib.UnloadImage(shot);
}
scene.Dispose();
Raylib.CloseWindow();

var inv = CultureInfo.InvariantCulture;
if (frameLog is not null) File.WriteAllLines(frameLog, times.Select(t => t.ToString("0.###", inv)));
var sorted = times.ToArray();
Array.Sort(sorted);
float median = sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
float p95 = sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
Console.WriteLine(string.Create(inv,
    $"plain: frames={sorted.Length} median_ms={median:0.00} p95_ms={p95:0.00} cpu_ms_per_frame={cpuPerFrame:0.00} startup_to_first_frame_ms={startupMs:0} msaa={(msaa ? 1 : 0)} fps_cap={fps}"));
return 0;

/// <summary>The tower, pole, ball, text and bar, with one lit shader (lighting per vertex, the cheap way).</summary>
internal sealed unsafe class PlainScene : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float d = max(dot(n, -lightDir), 0.0);
            fragColor = vec4(colDiffuse.rgb * (0.45 + 0.55 * d), colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private static readonly string[] s_lines = { "1", "2", "27", "best: 41", "Test advert: your banner here" };

    private readonly Shader _shader;
    private readonly Material _material;
    private readonly Mesh _segment, _pole, _ball;
    private readonly Font _font;
    private readonly byte[][] _text;

    public PlainScene(string fontPath)
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightDir"), Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f)), ShaderUniformDataType.Vec3);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        // A ring of twelve segments, each 30 degrees less a small gap, as one mesh per segment.
        _segment = Sector(4.4f, 12.5f, 29.4f, 1.2f);
        _pole = Raylib.GenMeshCylinder(4f, 60f, 32);
        _ball = Raylib.GenMeshSphere(0.9f, 16, 24);
        var codepoints = Enumerable.Range(32, 95).ToArray();
        _font = Raylib.LoadFontEx(fontPath, 64, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _text = s_lines.Select(s => System.Text.Encoding.UTF8.GetBytes(s + "\0")).ToArray();
    }

    public void Draw(int frame, int width, int height)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(150, 160, 230, 255));
        var eye = new Vector3(0f, 8f, 50f);
        var camera = new Camera3D(eye, new Vector3(0f, -4f, 0f), Vector3.UnitY, 52f, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        float turn = frame * 1.5f;
        for (int layer = 0; layer < 12; layer++)
        {
            for (int s = 0; s < 12; s++)
            {
                // Every fourth segment dark, as the deadly ones are.
                var colour = (s + layer) % 4 == 0 ? new Color(40, 40, 52, 255) : new Color(60, 120, 230, 255);
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
                var model = Matrix4x4.CreateRotationY((turn + s * 30f + layer * 7f) * MathF.PI / 180f) * Matrix4x4.CreateTranslation(0f, -layer * 3f, 0f);
                Raylib.DrawMesh(_segment, _material, Matrix4x4.Transpose(model));
            }
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(205, 205, 200, 255);
        Raylib.DrawMesh(_pole, _material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0f, -40f, 0f)));
        float bounce = MathF.Abs(MathF.Sin(frame * 0.08f)) * 6f;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(230, 40, 90, 255);
        Raylib.DrawMesh(_ball, _material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0f, 1.9f + bounce, 8f)));
        Raylib.EndMode3D();

        Raylib.DrawRectangle(70, 36, 400, 14, new Color(255, 255, 255, 120));
        Raylib.DrawRectangle(70, 36, 160, 14, new Color(80, 200, 120, 255));
        for (int i = 0; i < _text.Length; i++)
        {
            fixed (byte* b = _text[i])
            {
                float size = i < 3 ? 40f : 22f;
                var at = new Vector2(i == 0 ? 30f : i == 1 ? 490f : 250f, i switch { 0 or 1 => 26f, 2 => 70f, 3 => 118f, _ => 926f });
                Raylib.DrawTextEx(_font, (sbyte*)b, at, size, 0f, i == 4 ? new Color(30, 30, 40, 255) : Color.White);
            }
        }
        Raylib.EndDrawing();
    }

    // An annular sector slab about the y axis: top, bottom, outer and inner rims, two end faces; flat normals.
    private static Mesh Sector(float inner, float outer, float sweepDeg, float thickness)
    {
        int steps = (int)MathF.Ceiling(sweepDeg / 6f);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            // Counter-clockwise seen from outside: raylib's front faces.
            foreach (var p in new[] { a, b, c, a, c, d }) { v.Add(p); n.Add(normal); }
        }
        Vector3 P(float r, float deg, float y) => new(r * MathF.Cos(deg * MathF.PI / 180f), y, r * MathF.Sin(deg * MathF.PI / 180f));
        for (int i = 0; i < steps; i++)
        {
            float a0 = sweepDeg * i / steps, a1 = sweepDeg * (i + 1) / steps, mid = (a0 + a1) * 0.5f;
            Quad(P(inner, a0, 0), P(inner, a1, 0), P(outer, a1, 0), P(outer, a0, 0), Vector3.UnitY);
            Quad(P(outer, a0, -thickness), P(outer, a1, -thickness), P(inner, a1, -thickness), P(inner, a0, -thickness), -Vector3.UnitY);
            Quad(P(outer, a0, 0), P(outer, a0, -thickness), P(outer, a1, -thickness), P(outer, a1, 0), P(1, mid, 0));
            Quad(P(inner, a1, 0), P(inner, a1, -thickness), P(inner, a0, -thickness), P(inner, a0, 0), -P(1, mid, 0));
        }
        Quad(P(inner, 0, 0), P(inner, 0, -thickness), P(outer, 0, -thickness), P(outer, 0, 0), P(1, -90, 0));
        Quad(P(outer, sweepDeg, 0), P(outer, sweepDeg, -thickness), P(inner, sweepDeg, -thickness), P(inner, sweepDeg, 0), P(1, sweepDeg + 90, 0));
        var mesh = new Mesh(v.Count, v.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        v.ToArray().CopyTo(mesh.VerticesAs<Vector3>());
        n.ToArray().CopyTo(mesh.NormalsAs<Vector3>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_segment);
        Raylib.UnloadMesh(_pole);
        Raylib.UnloadMesh(_ball);
        Raylib.UnloadFont(_font);
        Raylib.UnloadShader(_shader);
    }
}
