using System.Numerics;
using Raylib_cs;
using Ringfall.Host.Rendering;
using PCamera = Ringfall.Platform.Rendering.Camera;
using PMaterial = Ringfall.Platform.Rendering.Material;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// Draws the scene graph into the current render target: every active camera in order of depth, each with
/// the renderers its culling mask lets through; opaque meshes first, then semi-transparent ones far to near,
/// then trails and particles. Materials are read every frame, since the game recolours them per level.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly World _world;
    private readonly DrawStats _stats;
    private readonly MeshCache _meshes = new();
    private readonly TrailDrawer _trails;
    private readonly ParticleDrawer _particles;

    private readonly List<PCamera> _cameras = new();
    private readonly List<Transparent> _transparent = new();
    private readonly List<Transparent> _backgrounds = new();
    private readonly List<Transparent> _finned = new();
    private readonly List<(SceneObject Obj, Matrix4x4 Extra)> _animated = new();
    private readonly HiddenRingPieces _hidden = new();
    private readonly FinStrips _strips;

    private Shader _lit, _flat, _gradient, _fins;
    private Raylib_cs.Material _litMat, _flatMat, _gradientMat;
    private int _litLightDir, _litLightColor, _litAmbient, _litViewPos, _gradBottom;
    // The light as the lit meshes are given it, for the strips worked out on the CPU.
    private Vector3 _lightDir, _lightColour;
    private float _ambient;
    private bool _loaded;

    private float _shakeSeconds;
    private float _shakeStrength;

    private struct Transparent
    {
        public MeshRenderer Renderer;
        public Matrix4x4 Model;
        public float Distance;
    }

    // A delegate made once: sorting a list with an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<Transparent> s_farFirst = (a, b) => b.Distance.CompareTo(a.Distance);

    public SceneRenderer(World world, DrawStats stats)
    {
        _world = world;
        _stats = stats;
        _trails = new TrailDrawer(stats);
        _particles = new ParticleDrawer(stats);
        _strips = new FinStrips(stats);
    }

    /// <summary>Size of the rectangle being drawn into, in the framebuffer's pixels.</summary>
    public int ViewWidth { get; private set; } = 540;

    public int ViewHeight { get; private set; } = 960;

    public void Load()
    {
        Span<int> at = stackalloc int[4];
        _lit = ShaderCheck.Load("lit", Shaders.LitVertex, Shaders.LitFragment, ["lightDir", "lightColor", "ambient", "viewPos"], at);
        (_litLightDir, _litLightColor, _litAmbient, _litViewPos) = (at[0], at[1], at[2], at[3]);
        _flat = ShaderCheck.Load("flat", Shaders.FlatVertex, Shaders.FlatFragment);
        _gradient = ShaderCheck.Load("gradient", Shaders.GradientVertex, Shaders.LitFragment, ["colBottom"], at);
        _gradBottom = at[0];
        _fins = ShaderCheck.Load("edge-strips", EdgeFins.Vertex, EdgeFins.Fragment);
        _litMat = MaterialWith(_lit);
        _flatMat = MaterialWith(_flat);
        _gradientMat = MaterialWith(_gradient);
        _particles.Load();
        _loaded = true;
    }

    private static Raylib_cs.Material MaterialWith(Shader shader)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        return m;
    }

    /// <summary>Whether the edges of opaque lit meshes are smoothed by their strips (see <see cref="EdgeFins"/>).</summary>
    public bool SmoothEdges { get; set; }

    /// <summary>
    /// Whether ring pieces that no pixel of can show are left out (see <see cref="HiddenRingPieces"/>); on unless
    /// RINGFALL_CULL=off, which draws them all, for comparing pictures.
    /// </summary>
    public bool CullHidden { get; set; } = Environment.GetEnvironmentVariable("RINGFALL_CULL")?.Trim().ToLowerInvariant() is not ("off" or "0");

    /// <summary>A short shake of the main camera, for a vibration pulse of that many milliseconds.</summary>
    public void Shake(int milliseconds)
    {
        _shakeSeconds = Math.Clamp(milliseconds / 1000f, 0.05f, 0.25f);
        _shakeStrength = 0.12f;
    }

    /// <summary>
    /// Draws the scene into the framebuffer that is bound, inside the rectangle of its pixels <paramref name="x"/>
    /// from the left and <paramref name="y"/> rows from the bottom (OpenGL's way), <paramref name="width"/> x
    /// <paramref name="height"/>: the viewport and the scissor are set to it, so no camera's clear reaches past it.
    /// </summary>
    public void Draw(int x, int y, int width, int height, float dt)
    {
        if (!_loaded) return;
        ViewWidth = width;
        ViewHeight = height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, width, height);
        Rlgl.Viewport(x, y, width, height);
        _trails.Record(_world);
        if (_shakeSeconds > 0f) _shakeSeconds = MathF.Max(0f, _shakeSeconds - dt);

        CollectCameras();
        if (_cameras.Count == 0)
        {
            Raylib.ClearBackground(new Color(20, 22, 34, 255));
            _stats.Calls++;
        }
        CollectAnimated();
        // Cameras a later one paints over entirely are not drawn; the view still starts cleared.
        int first = CoveredCameras.FirstSeen(_cameras, _world, ViewWidth / (float)ViewHeight);
        if (first > 0 && _cameras[first].Clear != ClearMode.SolidColor)
        {
            Raylib.ClearBackground(Color.Black);
            _stats.Calls++;
        }
        for (int i = first; i < _cameras.Count; i++)
        {
            bool nextKeepsColourOnly = i + 1 < _cameras.Count && _cameras[i + 1].Clear == ClearMode.DepthOnly;
            DrawCamera(_cameras[i], writeDepth: GlNative.CanClearDepth || !nextKeepsColourOnly);
        }
        _meshes.EndFrame();
    }

    /// <summary>
    /// A frame whose scene is hidden under an opaque panel: nothing is drawn, but trails, the shake and the
    /// effects keep count as if it had been, so the scene comes back as it would have looked.
    /// </summary>
    public void Skip(float dt)
    {
        if (!_loaded) return;
        _trails.Record(_world);
        if (_shakeSeconds > 0f) _shakeSeconds = MathF.Max(0f, _shakeSeconds - dt);
        CollectCameras();
        for (int i = 0; i < _cameras.Count; i++) _particles.Observe(_world, _cameras[i].CullingMask);
    }

    private void CollectCameras()
    {
        _cameras.Clear();
        var all = _world.AllOf<PCamera>();
        for (int i = 0; i < all.Count; i++)
        {
            var c = (PCamera)all[i];
            if (!c.IsActiveAndEnabled) continue;
            // Insertion keeps equal depths in registration order.
            int at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].Depth > c.Depth) at--;
            _cameras.Insert(at, c);
        }
    }

    private void CollectAnimated()
    {
        _animated.Clear();
        var all = _world.AllOf<Animator>();
        for (int i = 0; i < all.Count; i++)
        {
            var a = (Animator)all[i];
            if (!AnimatorLooks.TryScale(a, out var s)) continue;
            var o = a.SceneObject;
            // Squash about the bottom of a unit body, so a landing ball stays on the layer it hits.
            float pivot = a.State == AnimatorLooks.Splash ? -0.5f : 0f;
            var local = Matrix4x4.CreateTranslation(0f, -pivot, 0f) * Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(0f, pivot, 0f);
            var toWorld = o.LocalToWorld;
            Matrix4x4.Invert(toWorld, out var toLocal);
            _animated.Add((o, toLocal * local * toWorld));
        }
    }

    private void DrawCamera(PCamera cam, bool writeDepth)
    {
        var camObj = cam.SceneObject;
        var l2w = camObj.LocalToWorld;
        var eye = l2w.Translation + cam.ViewOffset;
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, l2w));
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, l2w));
        var right = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, l2w));
        if (_shakeSeconds > 0f && camObj.Tag == "MainCamera")
        {
            float k = _shakeStrength * (_shakeSeconds / 0.25f);
            double t = _world.Time.RealSeconds * 90.0;
            eye += right * (float)Math.Sin(t) * k + up * (float)Math.Cos(t * 1.3) * k;
        }

        switch (cam.Clear)
        {
            case ClearMode.SolidColor:
                Raylib.ClearBackground(Colors.ToColor(cam.Background));
                _stats.Calls++;
                break;
            case ClearMode.DepthOnly:
                if (GlNative.CanClearDepth) GlNative.ClearDepth();
                break;
        }

        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        var rlEye = Handedness.ToRaylib(eye);
        var camera = new Camera3D(rlEye, rlEye + Handedness.ToRaylib(forward), Handedness.ToRaylib(up), cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        ViewProjection.Apply(cam.FieldOfView, ViewWidth / (float)ViewHeight);
        if (!writeDepth) Rlgl.DisableDepthMask();

        SetLight(rlEye);
        _transparent.Clear();
        _backgrounds.Clear();
        _finned.Clear();
        int mask = cam.CullingMask;
        var view = new ViewCone(eye, forward, up, right, cam.FieldOfView, ViewWidth / (float)ViewHeight, cam.Near, cam.Far);
        var renderers = _world.AllOf<MeshRenderer>();
        // Without depth written, what is drawn last wins, so nothing may be left out for being behind.
        if (CullHidden && writeDepth) FindHidden(renderers, mask, view, eye, forward, cam);
        else _hidden.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = (MeshRenderer)renderers[i];
            if (r.Mesh is null || r.Material is null || !r.IsActiveAndEnabled) continue;
            var o = r.SceneObject;
            if ((mask & (1 << (o.Layer & 31))) == 0) continue;
            var world = ModelOf(o);
            // Most of a tall tower is out of view at any time; its segments are not sent to be drawn.
            if (!view.MaySee(_meshes.BoundsOf(r.Mesh), world)) continue;
            // Backgrounds go after the rest of the opaque scene: the depth test then skips the pixels the
            // tower already covers, which saves most of a full-screen fill on a software rasteriser.
            if (r.Material.Shader == ShaderKind.Gradient)
            {
                _backgrounds.Add(new Transparent { Renderer = r, Model = world });
                continue;
            }
            if (r.Material.Color.A < 0.995f)
            {
                _transparent.Add(new Transparent { Renderer = r, Model = world, Distance = Vector3.DistanceSquared(world.Translation, eye) });
                continue;
            }
            // A hidden piece's strips go with it: they could only show where its faces would.
            if (_hidden.IsHidden(i)) continue;
            DrawMesh(r.Mesh, r.Material, world);
            if (SmoothEdges && r.Material.Shader == ShaderKind.Lit) _finned.Add(new Transparent { Renderer = r, Model = world });
        }

        for (int i = 0; i < _backgrounds.Count; i++)
            DrawMesh(_backgrounds[i].Renderer.Mesh!, _backgrounds[i].Renderer.Material!, _backgrounds[i].Model);
        // The strips blend over what lies beyond the outlines, so they come after the background.
        if (_finned.Count > 0) DrawFins(rlEye);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (_transparent.Count > 1) _transparent.Sort(s_farFirst);
        for (int i = 0; i < _transparent.Count; i++)
        {
            var t = _transparent[i];
            DrawMesh(t.Renderer.Mesh!, t.Renderer.Material!, t.Model);
        }
        // Ribbons and billboards are seen from both sides.
        Rlgl.DisableBackfaceCulling();
        var rlRight = Handedness.ToRaylib(right);
        var rlUp = Handedness.ToRaylib(up);
        _trails.Draw(_world, mask, rlEye);
        _particles.Draw(_world, mask, rlRight, rlUp);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Decides which opaque lit meshes of the drawing loop below cannot show: the same meshes in the same order,
    /// each under its index in <paramref name="renderers"/>. Only these write depth and are drawn with their back
    /// faces culled, so only they hide anything.
    /// </summary>
    private void FindHidden(IReadOnlyList<Component> renderers, int mask, in ViewCone view, Vector3 eye, Vector3 forward, PCamera cam)
    {
        float focal = ViewHeight * 0.5f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        _hidden.Begin(eye, forward, focal, cam.Near, cam.Far);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = (MeshRenderer)renderers[i];
            if (r.Mesh is null || r.Material is not { Shader: ShaderKind.Lit } m || m.Color.A < 0.995f || !r.IsActiveAndEnabled) continue;
            var o = r.SceneObject;
            if ((mask & (1 << (o.Layer & 31))) == 0) continue;
            var world = ModelOf(o);
            if (!view.MaySee(_meshes.BoundsOf(r.Mesh), world)) continue;
            _hidden.Add(i, r.Mesh, world, resting: o.Parent is not null);
        }
        _hidden.Decide();
    }

    /// <summary>The camera's view volume in world space, as a cone test for bounding spheres.</summary>
    private readonly struct ViewCone
    {
        private readonly Vector3 _eye, _forward, _up, _right;
        private readonly float _sinV, _cosV, _sinH, _cosH, _near, _far;

        public ViewCone(Vector3 eye, Vector3 forward, Vector3 up, Vector3 right, float fovDegrees, float aspect, float near, float far)
        {
            _eye = eye; _forward = forward; _up = up; _right = right; _near = near; _far = far;
            float halfV = fovDegrees * MathF.PI / 360f;
            float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
            _sinV = MathF.Sin(halfV); _cosV = MathF.Cos(halfV);
            _sinH = MathF.Sin(halfH); _cosH = MathF.Cos(halfH);
        }

        /// <summary>False only when the sphere is wholly outside one of the view's planes.</summary>
        public bool MaySee((Vector3 Centre, float Radius) local, in Matrix4x4 world)
        {
            var c = Vector3.Transform(local.Centre, world);
            float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
            float r = local.Radius * scale + 0.5f;
            var d = c - _eye;
            float z = Vector3.Dot(d, _forward);
            if (z < _near - r || z > _far + r) return false;
            // Distance of the centre outside each side plane: |offset| cos(half angle) - depth sin(half angle).
            if (MathF.Abs(Vector3.Dot(d, _up)) * _cosV - z * _sinV > r) return false;
            if (MathF.Abs(Vector3.Dot(d, _right)) * _cosH - z * _sinH > r) return false;
            return true;
        }
    }

    private Matrix4x4 ModelOf(SceneObject o)
    {
        var m = o.LocalToWorld;
        if (_animated.Count == 0) return m;
        for (var p = o; p is not null; p = p.Parent)
        {
            for (int i = 0; i < _animated.Count; i++)
                if (ReferenceEquals(_animated[i].Obj, p)) return m * _animated[i].Extra;
        }
        return m;
    }

    private void SetLight(Vector3 rlEye)
    {
        var light = _world.FindFirst<DirectionalLight>();
        var dir = light is not null && light.IsActiveAndEnabled ? light.Direction : new Vector3(-0.35f, -1f, 0.45f);
        var colour = light is not null && light.IsActiveAndEnabled ? light.Color : Rgba.White;
        float ambient = light is not null && light.IsActiveAndEnabled ? light.Ambient : 0.45f;
        var rlDir = Vector3.Normalize(Handedness.ToRaylib(dir));
        var rgb = new Vector3(colour.R, colour.G, colour.B);
        Raylib.SetShaderValue(_lit, _litLightDir, rlDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litLightColor, rgb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litAmbient, ambient, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _litViewPos, rlEye, ShaderUniformDataType.Vec3);
        (_lightDir, _lightColour, _ambient) = (rlDir, rgb, ambient);
    }

    private void DrawMesh(Ringfall.Platform.Rendering.Mesh mesh, PMaterial material, in Matrix4x4 world)
    {
        if (!_meshes.TryGet(mesh, out var gpu)) return;
        Raylib_cs.Material m;
        switch (material.Shader)
        {
            case ShaderKind.Lit:
                m = _litMat;
                Rlgl.EnableBackfaceCulling();
                break;
            case ShaderKind.VertexColor:
                m = _flatMat;
                Rlgl.DisableBackfaceCulling();
                break;
            case ShaderKind.Gradient:
                m = _gradientMat;
                Raylib.SetShaderValue(_gradient, _gradBottom, Colors.ToVector(material.SecondColor), ShaderUniformDataType.Vec4);
                Rlgl.DisableBackfaceCulling();
                break;
            default:
                m = _flatMat;
                Rlgl.DisableBackfaceCulling();
                break;
        }
        m.Maps[(int)MaterialMapIndex.Albedo].Color = material.Shader == ShaderKind.VertexColor ? Color.White : Colors.ToColor(material.Color);
        Raylib.DrawMesh(gpu, m, Handedness.ModelMatrix(world));
        _stats.Calls++;
    }

    /// <summary>
    /// Every strip of the view in one draw, worked out on the CPU with the lit meshes' own matrices and light, so
    /// the strips land on the pixels of the faces they border and take their colours.
    /// </summary>
    /// <param name="rlEye">The camera's place in raylib's space.</param>
    private void DrawFins(Vector3 rlEye)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_fins.Id);
        // raylib keeps its matrices for column vectors; ours take row vectors, so each goes in transposed.
        var toView = Matrix4x4.Transpose(Rlgl.GetMatrixModelview());
        var toClip = Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        var view = new StripView
        {
            Eye = rlEye,
            LightDirection = _lightDir,
            LightColour = _lightColour,
            Ambient = _ambient,
            ViewSize = new Vector2(ViewWidth, ViewHeight),
        };
        for (int i = 0; i < _finned.Count; i++)
        {
            var f = _finned[i];
            if (!_meshes.TryGetFins(f.Renderer.Mesh!, out var fins)) continue;
            view.Model = Handedness.ToRaylib(f.Model);
            view.ModelToClip = view.Model * toView * toClip;
            var c = Colors.ToColor(f.Renderer.Material!.Color);
            view.Diffuse = new Vector4(c.R, c.G, c.B, c.A) / 255f;
            _strips.Add(fins, view);
        }
        _strips.Flush();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        // A start that failed on a later shader still lets go of the earlier ones.
        Unload(ref _lit);
        Unload(ref _flat);
        Unload(ref _gradient);
        Unload(ref _fins);
        if (!_loaded) return;
        _meshes.Dispose();
        _particles.Dispose();
        _strips.Dispose();
        _loaded = false;
    }

    private static void Unload(ref Shader shader)
    {
        if (shader.Id != 0) Raylib.UnloadShader(shader);
        shader = default;
    }
}
