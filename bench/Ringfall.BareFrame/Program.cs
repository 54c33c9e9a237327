/*
 * Measures how long a fixed picture takes to draw. The top-level code reads the options, has
 * PlayFrame.Capture play the game and copy one frame into plain lists, opens the window, and lets
 * BareDrawer draw those lists again and again while it notes the times. Capture sorts the meshes,
 * and BareDrawer.Draw depends on that order because it switches to blending once and does not
 * switch back within the mesh pass. The drawer is built after the window opens and disposed before
 * it closes. The exit code is 64 for an unknown option, 2 without a display and 0 after a run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Ringfall.Desktop.Rendering;
using PCamera = Ringfall.Platform.Rendering.Camera;
using PImage = Ringfall.Platform.Widgets.Image;
using PMesh = Ringfall.Platform.Rendering.Mesh;
using TextureFilter = Raylib_cs.TextureFilter;

// The yardstick for the window's frame cost: plays the game headless to a typical play frame, takes what that
// frame shows (the meshes in the camera's view with their shaders and colours, the labels and the bar), and then
// draws exactly that every frame, uncapped, straight into the window: no scene, no game step, no interface tree.
// Prints one line: frames, median and p95 frame time, CPU milliseconds per frame, start-up to the first frame.
//
//   Ringfall.BareFrame [--frames N] [--frame-log PATH] [--seed S] [--at FRAME] [--screenshot PATH] [--size WxH] [--quick]
// --size opens the window at W x H pixels (540 x 960 by default), the frame's interface scaled to it, as the game draws
// at a window's own size.
int frames = 600, seed = 1, at = 250, width = 540, height = 960;
// Null means not asked for: no log is written and no picture taken.
string? frameLog = null, screenshot = null;
for (int i = 0; i < args.Length; i++)
{
    // Steps i past the value, so the loop does not read it as an option of its own. An option at
    // the very end without its value throws.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--at": at = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--frame-log": frameLog = Next(); break;
        case "--screenshot": screenshot = Next(); break;
        case "--size":
            // "720x1280" gives 720 and 1280. The separator is a small x; without it there is no
            // second part and the read of size[1] throws.
            var size = Next().Split('x');
            width = int.Parse(size[0], CultureInfo.InvariantCulture);
            height = int.Parse(size[1], CultureInfo.InvariantCulture);
            break;
        // Options are applied from left to right, so a later --frames overrides this, and this
        // overrides an earlier one.
        case "--quick": frames = 30; break;
        default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 64;
    }
}
// Checked before the capture, so a run that cannot open a window stops before playing the game.
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("BareFrame: no display (DISPLAY is not set); run it under xvfb-run.");
    return 2;
}

// The process id keeps runs at the same time from sharing a data folder; the folder is removed at
// the end.
var dataDir = Path.Combine(Path.GetTempPath(), "ringfall-bare-" + Environment.ProcessId);
// Played before the window opens, so the game's steps stay out of the frame times, though they
// count towards the start-up time.
var frame = PlayFrame.Capture(seed, at, dataDir);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "Ringfall bare frame");
// Zero lifts raylib's frame cap, so the loop is not made to wait for a target rate.
Raylib.SetTargetFPS(0);
var drawer = new BareDrawer(frame, Path.Combine(AppContext.BaseDirectory, "Assets", "DejaVuSans-Bold.ttf"));

var times = new float[frames];
var clock = Stopwatch.StartNew();
long last = 0;
double startupMs = 0;
TimeSpan cpuAtFirst = default;
// Closing the window ends the run early.
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    long now = clock.ElapsedTicks;
    // An interval runs from one frame's start to the next one's start, so it is known only a turn
    // later and stored under the earlier index.
    if (f > 0) times[f - 1] = (float)((now - last) * 1000.0 / Stopwatch.Frequency);
    last = now;
    drawer.Draw(width, height);
    if (f == 0)
    {
        // Counted from the start of the process, so runtime loading, capture and set-up are all in
        // it. Both times are local, which makes the difference valid.
        startupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        // Taken after the first frame, so the average below leaves out loading and the first draw.
        cpuAtFirst = Process.GetCurrentProcess().TotalProcessorTime;
    }
}
// The last frame's end closes its interval, as the game's next loop turn does.
int timed = frames - 1;
// 600 frames leave 599 after the baseline. The floor of 1 avoids a division by zero when only one
// frame is asked for.
double cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtFirst).TotalMilliseconds / Math.Max(1, timed);
if (screenshot is not null) Raylib.TakeScreenshot(screenshot);
// Frees the graphics objects while their context exists; CloseWindow ends it.
drawer.Dispose();
Raylib.CloseWindow();
// A folder that is missing or still in use is no reason to fail the run, so an IOException is
// ignored; other exceptions still surface.
try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }

// Numbers get a decimal point whatever the machine's language, so the log and the result line can
// be parsed.
var inv = CultureInfo.InvariantCulture;
if (frameLog is not null)
    File.WriteAllLines(frameLog, times.Take(timed).Select(t => t.ToString("0.###", inv)));
// Sorts a copy, leaving times in the order drawn.
var sorted = times.Take(timed).ToArray();
Array.Sort(sorted);
// For an even count this is the upper of the two middle values: four times give index 2. No times
// give 0.
float median = sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
// 599 times give index 569, since 599 * 0.95 = 569.05 is cut down. The upper limit keeps the index
// inside the array.
float p95 = sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
Console.WriteLine(string.Create(inv,
    $"bare: frames={sorted.Length} median_ms={median:0.00} p95_ms={p95:0.00} cpu_ms_per_frame={cpuPerFrame:0.00} draw_calls_per_frame={drawer.CallsPerFrame} startup_to_first_frame_ms={startupMs:0} meshes={frame.Meshes.Count} labels={frame.Labels.Count} shapes={frame.Shapes.Count}"));
return 0;

/// <summary>What a play frame shows, taken from the game once, in the forms the window's renderer uses.</summary>
internal sealed class PlayFrame
{
    /// <summary>
    /// Distance is squared, from the mesh's origin to the eye, and serves only for sorting. Second
    /// is read only for gradient meshes, as their lower colour.
    /// </summary>
    public readonly record struct DrawnMesh(PMesh Mesh, ShaderKind Shader, Color Colour, Vector4 Second, Matrix4x4 Model, float Distance);

    /// <summary>
    /// Rectangle and size are in the 540 x 960 view's units; the drawer scales them to the window.
    /// </summary>
    public readonly record struct Text(string Value, RectF Rect, float PixelSize, Color Colour, bool Shadow);

    public readonly record struct Shape(RectF Rect, Color Colour, bool Round);

    public readonly List<DrawnMesh> Meshes = new();
    public readonly List<Text> Labels = new();
    public readonly List<Shape> Shapes = new();
    /// <summary>
    /// Camera, light direction and eye are stored after conversion to raylib's handedness, so the
    /// drawer uses them as they are.
    /// </summary>
    public Camera3D Camera;
    public Vector3 LightDir, LightColour, Eye;
    public float Ambient;
    public float Near, Far;

    /// <summary>
    /// Plays from the seed up to atFrame and copies what is visible then. The lists keep references
    /// to the game's meshes but plain values for the rest.
    /// </summary>
    public static PlayFrame Capture(int seed, int atFrame, string dataDir)
    {
        var session = GameSession.Start(new SessionOptions { Seed = seed, DataDirectory = dataDir, Autoplay = true, ReviveChance = 0.3f, Log = new GameLog { Echo = false } });
        // Fixed steps of a sixtieth of a second, independent of the real clock: 250 steps are
        // about 4.2 seconds of play.
        for (int i = 0; i < atFrame; i++) session.Frame(1f / 60f);
        var world = session.World;
        var cam = PCamera.Main(world) ?? throw new InvalidOperationException("no main camera");
        var pf = new PlayFrame();

        var l2w = cam.SceneObject.LocalToWorld;
        var eye = l2w.Translation;
        // The camera looks along its own Z axis with Y up. TransformNormal leaves out the
        // position, and normalising removes any scale.
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, l2w));
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, l2w));
        var rlEye = Handedness.ToRaylib(eye);
        pf.Eye = rlEye;
        // raylib wants a point to look at, not a direction, so the target lies one unit ahead of
        // the eye.
        pf.Camera = new Camera3D(rlEye, rlEye + Handedness.ToRaylib(forward), Handedness.ToRaylib(up), cam.FieldOfView, CameraProjection.Perspective);
        pf.Near = cam.Near;
        pf.Far = cam.Far;
        // A world without a light still gets a direction, white light and an ambient of 0.45.
        var light = world.FindFirst<DirectionalLight>();
        pf.LightDir = Vector3.Normalize(Handedness.ToRaylib(light?.Direction ?? new Vector3(-0.35f, -1f, 0.45f)));
        var lc = light?.Color ?? Rgba.White;
        pf.LightColour = new Vector3(lc.R, lc.G, lc.B);
        pf.Ambient = light?.Ambient ?? 0.45f;

        // The meshes the main camera shows: its culling mask, and a bounding sphere inside the view.
        var renderers = world.AllOf<MeshRenderer>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = (MeshRenderer)renderers[i];
            // The vertex count matters beyond saving work: InView starts from the first vertex and
            // would fail on an empty mesh.
            if (r.Mesh is null || r.Material is null || !r.IsActiveAndEnabled || r.Mesh.Vertices.Length == 0) continue;
            // One bit per layer: layer 5 tests bit value 32. The & 31 keeps the shift between 0
            // and 31.
            if ((cam.CullingMask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            var world4 = r.SceneObject.LocalToWorld;
            // Gradient meshes are taken without the view test.
            if (r.Material.Shader != ShaderKind.Gradient && !InView(cam, r.Mesh, world4)) continue;
            var m = r.Material;
            // With white the mesh's own vertex colours come through unchanged; it also makes such
            // a mesh count as opaque in the sorting.
            var colour = m.Shader == ShaderKind.VertexColor ? Color.White : Colors.ToColor(m.Color);
            pf.Meshes.Add(new DrawnMesh(r.Mesh, m.Shader, colour, Colors.ToVector(m.SecondColor), Handedness.ModelMatrix(world4), Vector3.DistanceSquared(world4.Translation, eye)));
        }

        // The interface of the frame: every shown label, and every shown image as one filled shape.
        for (int i = 0; i < world.AllOf<Label>().Count; i++)
        {
            var l = (Label)world.AllOf<Label>()[i];
            if (!l.IsActiveAndEnabled || string.IsNullOrEmpty(l.Text) || l.Color.A <= 0f) continue;
            var canvas = world.Widgets.CanvasOf(l.SceneObject);
            // A label's font size is in its canvas's units, so it is multiplied by the canvas
            // scale; without a canvas it stays as it is.
            float scale = canvas is null ? 1f : world.Widgets.ScaleOf(canvas);
            pf.Labels.Add(new Text(l.Text, l.ScreenRect, l.FontSize * scale, Colors.ToColor(l.Color), l.Shadow));
        }
        for (int i = 0; i < world.AllOf<PImage>().Count; i++)
        {
            var img = (PImage)world.AllOf<PImage>()[i];
            if (!img.IsActiveAndEnabled || img.Color.A <= 0f) continue;
            var r = img.ScreenRect;
            // A partly filled bar keeps its left edge and loses width: 200 wide at 0.25 becomes
            // 50.
            if (img.Fill == FillMethod.Horizontal) r = r with { Width = r.Width * img.FillAmount };
            // Any sprite other than "rect" is drawn as a shape with fully rounded ends.
            pf.Shapes.Add(new Shape(r, Colors.ToColor(img.Color), img.Sprite != "rect"));
        }
        // The banner advert the host draws at the bottom: a strip, a badge and two texts.
        pf.Shapes.Add(new Shape(new RectF(0, 910, 540, 50), new Color(245, 245, 250, 255), false));
        pf.Shapes.Add(new Shape(new RectF(10, 918, 44, 34), new Color(250, 200, 40, 255), true));
        pf.Labels.Add(new Text("Ad", new RectF(10, 918, 44, 34), 18f, new Color(30, 30, 40, 255), false));
        pf.Labels.Add(new Text("Test advert: your banner here", new RectF(80, 918, 400, 34), 18f, new Color(30, 30, 40, 255), false));
        // Keys are 0 for opaque, 1e8 for gradient and 2e8 less the squared distance for
        // see-through meshes. Squared distances 400 and 100 give 199999600 and 199999900, so the
        // farther comes first. This holds while squared distances stay below 1e8, that is within
        // 10000 units.
        pf.Meshes.Sort((a, b) => Order(a).CompareTo(Order(b)));
        return pf;
    }

    // Opaque first, the background after them (the depth test skips what the tower covers), then the rest far to near.
    private static float Order(DrawnMesh m) => m.Shader == ShaderKind.Gradient ? 1e8f : m.Colour.A < 254 ? 2e8f - m.Distance : 0f;

    /// <summary>
    /// Takes the mesh's box in its own space, projects the eight corners and keeps the mesh if one
    /// lands in view. The mesh must have at least one vertex.
    /// </summary>
    private static bool InView(PCamera cam, PMesh mesh, Matrix4x4 world)
    {
        var v = mesh.Vertices;
        var min = v[0];
        var max = v[0];
        for (int i = 1; i < v.Length; i++) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
        // Any corner of the box on the screen (with a margin) counts as seen.
        for (int c = 0; c < 8; c++)
        {
            // The three bits of c pick the smaller or larger side per axis: c = 5 means largest X,
            // smallest Y, largest Z.
            var p = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            var s = cam.WorldToScreen(Vector3.Transform(p, world));
            // Z above 0 means in front of the camera; the other limits are the 540 x 960 view with
            // 20 units added on each side.
            if (s.Z > 0f && s.X > -20f && s.X < 560f && s.Y > -20f && s.Y < 980f) return true;
        }
        return false;
    }
}

/// <summary>Draws a <see cref="PlayFrame"/> with the window's shaders, straight into the back buffer.</summary>
internal sealed unsafe class BareDrawer : IDisposable
{
    private readonly PlayFrame _frame;
    private readonly MeshCache _meshes = new();
    private readonly Shader _lit, _flat, _gradient;
    private readonly Raylib_cs.Material _litMat, _flatMat, _gradientMat;
    private readonly int _gradBottom, _gradHeight;
    private readonly Font _font;
    /// <summary>
    /// Runs parallel to the frame's Labels, entry for entry, so that list must not change once the
    /// drawer exists.
    /// </summary>
    private readonly byte[][] _utf8;
    /// <summary>
    /// Counts the current frame's requests to raylib and is moved into the total when the frame
    /// ends. raylib may join several shapes in one batch, so the graphics card can see fewer.
    /// </summary>
    private int _calls;
    private long _totalCalls, _frames;

    public BareDrawer(PlayFrame frame, string fontPath)
    {
        _frame = frame;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _flat = Raylib.LoadShaderFromMemory(Shaders.FlatVertex, Shaders.FlatFragment);
        _gradient = Raylib.LoadShaderFromMemory(Shaders.FlatVertex, Shaders.GradientFragment);
        _gradBottom = Raylib.GetShaderLocation(_gradient, "colBottom");
        _gradHeight = Raylib.GetShaderLocation(_gradient, "viewHeight");
        // A shader keeps its uniform values between draws, and the captured light and eye do not
        // change, so setting them once is enough.
        Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "lightDir"), frame.LightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "lightColor"), frame.LightColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "ambient"), frame.Ambient, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "viewPos"), frame.Eye, ShaderUniformDataType.Vec3);
        _litMat = With(_lit);
        _flatMat = With(_flat);
        _gradientMat = With(_gradient);
        // The game's middle font size; its labels scale it like the game's text renderer does.
        var cps = Enumerable.Range(32, 95).ToArray();
        _font = Raylib.LoadFontEx(fontPath, 64, cps, cps.Length);
        Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        _utf8 = frame.Labels.Select(l => System.Text.Encoding.UTF8.GetBytes(l.Value + "\0")).ToArray();
        // Asks for each mesh once now, so that work done on a first request falls before the timed
        // loop.
        foreach (var m in frame.Meshes) _meshes.TryGet(m.Mesh, out _);
    }

    /// <summary>
    /// Whole-number average over all frames drawn, and 0 before the first. It reads counters only,
    /// so it still works after Dispose.
    /// </summary>
    public long CallsPerFrame => _frames == 0 ? 0 : _totalCalls / _frames;

    private static Raylib_cs.Material With(Shader s)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = s;
        return m;
    }

    /// <summary>
    /// Width and height are the window's pixels; the captured interface is stretched to them.
    /// </summary>
    public void Draw(int width, int height)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Rlgl.SetClipPlanes(_frame.Near, _frame.Far);
        Raylib.BeginMode3D(_frame.Camera);
        Raylib.SetShaderValue(_gradient, _gradHeight, (float)height, ShaderUniformDataType.Float);
        bool blending = false;
        foreach (var m in _frame.Meshes)
        {
            // Relies on the sorting: from the first see-through mesh on, only such meshes follow,
            // so depth writing goes off once. The limit of 254 must match the one in Order, or an
            // opaque mesh could be drawn without depth.
            if (!blending && m.Shader != ShaderKind.Gradient && m.Colour.A < 254)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                blending = true;
            }
            // A mesh the cache cannot supply is left out and not counted.
            if (!_meshes.TryGet(m.Mesh, out var gpu)) continue;
            Raylib_cs.Material mat;
            if (m.Shader == ShaderKind.Lit)
            {
                mat = _litMat;
                Rlgl.EnableBackfaceCulling();
            }
            else if (m.Shader == ShaderKind.Gradient)
            {
                mat = _gradientMat;
                Raylib.SetShaderValue(_gradient, _gradBottom, m.Second, ShaderUniformDataType.Vec4);
                Rlgl.DisableBackfaceCulling();
            }
            else
            {
                mat = _flatMat;
                Rlgl.DisableBackfaceCulling();
            }
            // The local material shares its map storage with the field it was copied from, so the
            // colour is set anew before each draw.
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = m.Colour;
            Raylib.DrawMesh(gpu, mat, m.Model);
            _calls++;
        }
        Rlgl.DrawRenderBatchActive();
        // Must be on again before the next frame, because clearing the depth buffer obeys this
        // switch; left off, old depths would stay and hide meshes.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();

        Rlgl.DisableBackfaceCulling();
        // The frame's interface is in the 540 x 960 view's units.
        Rlgl.PushMatrix();
        Rlgl.Scalef(width / 540f, height / 960f, 1f);
        // Shapes go before all labels, so text lies on top whatever order the game draws them in.
        foreach (var s in _frame.Shapes)
        {
            var rect = new Rectangle(s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height);
            if (s.Round) Raylib.DrawRectangleRounded(rect, 1f, 12, s.Colour);
            else Raylib.DrawRectangleRec(rect, s.Colour);
            _calls++;
        }
        for (int i = 0; i < _frame.Labels.Count; i++)
        {
            var l = _frame.Labels[i];
            fixed (byte* b = _utf8[i])
            {
                var size = Raylib.MeasureTextEx(_font, (sbyte*)b, l.PixelSize, 0f);
                var pos = new Vector2(l.Rect.X + (l.Rect.Width - size.X) * 0.5f, l.Rect.Y + (l.Rect.Height - size.Y) * 0.5f);
                // Two faint copies, 3 and 2 units lower, come before the label so it covers them.
                // A full alpha of 255 gives 255 * 0.22, cut to 56.
                if (l.Shadow)
                {
                    var shade = new Color((byte)0, (byte)0, (byte)0, (byte)(l.Colour.A * 0.22f));
                    Raylib.DrawTextEx(_font, (sbyte*)b, pos + new Vector2(0, 3), l.PixelSize, 0f, shade);
                    Raylib.DrawTextEx(_font, (sbyte*)b, pos + new Vector2(0, 2), l.PixelSize, 0f, shade);
                    _calls += 2;
                }
                Raylib.DrawTextEx(_font, (sbyte*)b, pos, l.PixelSize, 0f, l.Colour);
                _calls++;
            }
        }
        // Sends the batched shapes and text while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndDrawing();
        _totalCalls += _calls;
        _frames++;
        _calls = 0;
    }

    /// <summary>
    /// Needs the window still open, as each call here frees graphics objects.
    /// </summary>
    public void Dispose()
    {
        _meshes.Dispose();
        Raylib.UnloadFont(_font);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_flat);
        Raylib.UnloadShader(_gradient);
    }
}
