/*
 * Plays a seeded game without a window and keeps, for each frame, a plain description of what it
 * shows. Play steps the session and calls Note between BeginFrame and EndFrame; Note reads the
 * interface first, because a full opaque panel or a running advert means there is no scene to
 * collect. Positions have their Z negated and model matrices get the same mirroring, so the stored
 * content is in raylib's space. The trail list is handed from call to call, since a trail needs
 * positions from earlier frames.
 */
using System.Numerics;
using PCamera = Ringfall.Platform.Rendering.Camera;
using PImage = Ringfall.Platform.Widgets.Image;
using PMesh = Ringfall.Platform.Rendering.Mesh;

/// <summary>What one frame of the game shows, in the bare program's own terms (raylib's right-handed space).</summary>
internal sealed class BareFrameContent
{
    /// <summary>
    /// Distance is squared, from the mesh's origin to the eye; it orders the see-through meshes.
    /// </summary>
    public readonly record struct MeshDraw(PMesh Mesh, Matrix4x4 Model, Rgba Colour, bool Lit, float Distance);

    /// <summary>A mesh in the sky's material: its top colour at the view's top, its second at the bottom, tinted by its vertex colours.</summary>
    public readonly record struct SkyDraw(PMesh Mesh, Matrix4x4 Model, Rgba Top, Rgba Bottom);

    public readonly record struct EffectDraw(string Effect, Vector3 Origin, float Age, float Duration, Rgba Colour);

    /// <summary>An image (no text) or a label of the interface, in drawing order.</summary>
    public readonly record struct UiDraw(string? Text, RectF Rect, float PixelSize, Rgba Colour, bool Round, bool Outlined);

    public readonly List<MeshDraw> Opaque = new();
    public readonly List<MeshDraw> Blended = new();
    public readonly List<SkyDraw> Sky = new();
    public readonly List<EffectDraw> Effects = new();
    public readonly List<Vector3> Trail = new();
    public readonly List<UiDraw> Ui = new();
    /// <summary>
    /// Eye, Target and Up are filled in only when HasScene is set.
    /// </summary>
    public Vector3 Eye, Target, Up;
    public float FieldOfView = 60f, Near = 0.3f, Far = 1000f;
    /// <summary>
    /// Used when the world has no active light; it is already in mirrored space and need not have
    /// length 1.
    /// </summary>
    public Vector3 LightDir = new(0.35f, -1f, 0.45f);
    public bool HasScene, SceneHidden, Banner, Advert;
}

/// <summary>Plays the game headless as the window's fixed-frame-time run plays it, and keeps what each frame shows.</summary>
internal sealed class Recording
{
    public readonly List<BareFrameContent> Frames = new();

    /// <summary>
    /// Sky meshes are not counted. The test for an empty list is needed because Average throws on
    /// one.
    /// </summary>
    public double MeshesPerFrame => Frames.Count == 0 ? 0 : Frames.Average(f => f.Opaque.Count + f.Blended.Count);

    public double LabelsPerFrame => Frames.Count == 0 ? 0 : Frames.Average(f => f.Ui.Count(u => u.Text is not null));

    /// <summary>
    /// Mirrors a point or direction between the two handednesses: (1, 2, 3) becomes (1, 2, -3).
    /// </summary>
    private static Vector3 R(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// The seed and the fixed frameTime drive the run, not the real clock. The result holds one
    /// entry per step.
    /// </summary>
    public static Recording Play(int seed, int frames, float frameTime, string dataDir)
    {
        // The options the game's command line gives a run with --autoplay --seed.
        var session = GameSession.Start(new SessionOptions { Seed = seed, DataDirectory = dataDir, Autoplay = true, ReviveChance = 0.3f, Log = new GameLog { Echo = false } });
        var world = session.World;
        // Null when the game uses another kind of advertising; the advert steps are then skipped.
        var ads = world.Services.Ads as SimulatedAdvertising;
        // The window runs a shown advert by its own frames and closes it once it has run (the built-in player).
        if (ads is not null) ads.Presentation = AdvertPresentation.HostDriven;
        var rec = new Recording();
        var trail = new List<(Vector3 P, double T)>();
        for (int f = 0; f < frames; f++)
        {
            // Comes before the game's own step, so an advert that has run its time is closed
            // before that frame's input is chosen.
            if (ads?.Showing is { } shown)
            {
                shown.Advance(frameTime);
                if (shown.IsComplete) shown.Close();
            }
            var input = session.NextInput(default);
            session.BeginFrame(frameTime, input);
            rec.Frames.Add(Note(world, ads, trail));
            session.EndFrame();
        }
        return rec;
    }

    private static BareFrameContent Note(World world, SimulatedAdvertising? ads, List<(Vector3 P, double T)> trail)
    {
        var f = new BareFrameContent { Banner = ads?.Banner is not null, Advert = ads?.Showing is { IsClosed: false } };
        NoteInterface(world, f);
        var cam = PCamera.Main(world);
        // HasScene stays false on this way out, and the trail gets no point for the frame.
        if (cam is null || f.SceneHidden || f.Advert) return f;
        f.HasScene = true;
        var l2w = cam.SceneObject.LocalToWorld;
        var eye = l2w.Translation + cam.ViewOffset;
        f.Eye = R(eye);
        // A point ahead of the eye along the camera's Z axis, mirrored as a whole so eye and
        // target stay in line.
        f.Target = R(eye + Vector3.TransformNormal(Vector3.UnitZ, l2w));
        f.Up = R(Vector3.TransformNormal(Vector3.UnitY, l2w));
        f.FieldOfView = cam.FieldOfView;
        f.Near = cam.Near;
        f.Far = cam.Far;
        if (world.FindFirst<DirectionalLight>() is { IsActiveAndEnabled: true } light) f.LightDir = R(light.Direction);
        var renderers = world.AllOf<MeshRenderer>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = (MeshRenderer)renderers[i];
            // An empty mesh must be dropped here, because InView reads the first vertex.
            if (r.Mesh is null || r.Material is not { } m || !r.IsActiveAndEnabled || r.Mesh.Vertices.Length == 0) continue;
            if ((cam.CullingMask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            var model = r.SceneObject.LocalToWorld;
            if (!InView(cam, r.Mesh, model)) continue;
            if (m.Shader == ShaderKind.Gradient)
            {
                // With row vectors the right-hand matrix acts last, so the mesh is placed in the
                // world first and then mirrored along Z.
                f.Sky.Add(new(r.Mesh, model * Matrix4x4.CreateScale(1f, 1f, -1f), m.Color, m.SecondColor));
                continue;
            }
            var draw = new BareFrameContent.MeshDraw(r.Mesh, model * Matrix4x4.CreateScale(1f, 1f, -1f), m.Shader == ShaderKind.VertexColor ? Rgba.White : m.Color,
                m.Shader == ShaderKind.Lit, Vector3.DistanceSquared(model.Translation, eye));
            (m.Color.A < 0.995f ? f.Blended : f.Opaque).Add(draw);
        }
        // Farthest first, so nearer see-through meshes blend over those behind them.
        f.Blended.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        double now = world.Time.GameSeconds;
        var effects = world.AllOf<ParticleEffect>();
        for (int i = 0; i < effects.Count; i++)
        {
            var fx = (ParticleEffect)effects[i];
            if (!fx.IsActiveAndEnabled || !fx.IsPlaying || fx.Effect == "grow") continue;
            // Subtracted as doubles and only then narrowed, so a long game time does not cost the
            // age its precision.
            f.Effects.Add(new(fx.Effect, R(fx.SceneObject.Position), (float)(now - fx.LastPlayTime), fx.Duration, fx.StartColor));
        }
        // The ball's trail: where its object was over the trail's lifetime.
        var trails = world.AllOf<TrailRenderer>();
        // Only the first trail in the world is followed, since the history list holds one trail.
        if (trails.Count > 0 && trails[0] is TrailRenderer { IsActiveAndEnabled: true } t)
        {
            // New points go to the end and those older than the lifetime are removed, so the copy
            // runs from oldest to newest.
            trail.Add((t.SceneObject.Position, now));
            trail.RemoveAll(p => now - p.T > t.Lifetime);
            foreach (var p in trail) f.Trail.Add(R(p.P));
        }
        return f;
    }

    // The shown images and labels of every shown canvas, in drawing order; an opaque full-view rectangle hides the scene.
    private static void NoteInterface(World world, BareFrameContent f)
    {
        // Low sort orders come first and are painted over by higher ones; canvases with equal
        // order keep the order the world lists them in.
        var canvases = world.AllOf<Canvas>().Cast<Canvas>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.SortOrder).ToList();
        foreach (var canvas in canvases)
            Visit(world, canvas.SceneObject, world.Widgets.ScaleOf(canvas), 1f, f);
    }

    /// <summary>
    /// Goes through an object before its children, so children are painted over their parent. Alpha
    /// is passed by value: an entrance fades everything below it but not its siblings.
    /// </summary>
    private static void Visit(World world, SceneObject o, float scale, float alpha, BareFrameContent f)
    {
        if (!o.ActiveInHierarchy) return;
        // A pass of its own, so the fade reaches the object's images and labels wherever the
        // entrance stands among the components. Two nested entrances at 0.5 leave 0.25.
        foreach (var c in o.Components)
            if (c is Entrance { Enabled: true } e) alpha *= e.Alpha;
        if (alpha <= 0.004f) return;
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case PImage { Enabled: true } img when img.Color.A * alpha > 0.004f:
                {
                    var r = img.ScreenRect;
                    if (img.Fill == FillMethod.Horizontal) r = r with { Width = r.Width * img.FillAmount };
                    // An opaque panel over the whole view hides the scene and everything drawn before it.
                    if (img.Sprite == "rect" && img.Color.A * alpha >= 0.999f && r.X <= 0f && r.Y <= 0f && r.X + r.Width >= 540f && r.Y + r.Height >= 960f)
                    {
                        // The list is emptied before the panel itself is added, so the panel
                        // becomes the first thing painted and later entries lie on it.
                        f.SceneHidden = true;
                        f.Ui.Clear();
                    }
                    f.Ui.Add(new(null, r, 0f, img.Color with { A = img.Color.A * alpha }, img.Sprite != "rect", false));
                    break;
                }
                case Label { Enabled: true } l when !string.IsNullOrEmpty(l.Text) && l.Color.A * alpha > 0.004f:
                    // Outline and shadow both lead to the outlined font; the fade goes into the
                    // colour's alpha.
                    f.Ui.Add(new(l.Text, l.ScreenRect, l.FontSize * scale, l.Color with { A = l.Color.A * alpha }, false, l.Outline || l.Shadow));
                    break;
            }
        }
        for (int i = 0; i < o.ChildCount; i++) Visit(world, o.GetChild(i), scale, alpha, f);
    }

    // A bounding sphere against the camera's view cone.
    private static bool InView(PCamera cam, PMesh mesh, Matrix4x4 world)
    {
        var v = mesh.Vertices;
        var min = v[0];
        var max = v[0];
        for (int i = 1; i < v.Length; i++) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
        var centre = Vector3.Transform((min + max) * 0.5f, world);
        // Half the distance between the box's two placed corners, so the object's scale is
        // included.
        float radius = Vector3.Distance(Vector3.Transform(min, world), Vector3.Transform(max, world)) * 0.5f;
        var l2w = cam.SceneObject.LocalToWorld;
        var d = centre - l2w.Translation;
        float z = Vector3.Dot(d, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, l2w)));
        if (z < -radius) return false;
        // The field of view is the full vertical angle in degrees, so dividing by 360 gives half
        // of it in radians: 60 degrees gives tan 30 = 0.577, and 0.325 across for the 540 x 960
        // view.
        float tanV = MathF.Tan(cam.FieldOfView * MathF.PI / 360f), tanH = tanV * 540f / 960f;
        float x = MathF.Abs(Vector3.Dot(d, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, l2w))));
        float y = MathF.Abs(Vector3.Dot(d, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, l2w))));
        // At depth 10 with radius 1 and 60 degrees, x may reach 3.25 + 1.2 = 4.45. The extra fifth
        // is there because the cone's sides slant: a sphere touches a 30-degree side from 1.15
        // radii away, measured straight across.
        return x <= z * tanH + radius * 1.2f && y <= z * tanV + radius * 1.2f;
    }
}
