namespace Ringfall.Game.Scene;

/// <summary>
/// What the game scene is built from, made once per run from the content: shared materials, meshes and the
/// templates (layers, finish, splash marks). Templates live outside the scene and survive every reload.
/// </summary>
public sealed class GameAssets
{
    /// <summary>Height of a segment's origin below its layer's top face: a splash mark placed 0.9 above
    /// the segment's origin then lies just on the top face.</summary>
    public const float SegmentOriginDepth = 0.88f;

    public GameAssets(GameContent content)
    {
        Content = content;
        foreach (var t in new[] { "Normal", "Fail", "Finish", "Platform", "Player", "MainCamera", "Decal" }) Tags.Define(t);

        BallMaterial = new Material("Ball");
        PlatformMaterial = new Material("Platform");
        FailPlatformMaterial = new Material("Deadly");
        GlassMaterial = new Material("Glass") { Color = new Rgba(0.85f, 0.95f, 1f, 0.55f) };
        TrailMaterial = new Material("Trail", ShaderKind.Unlit);
        DecalMaterial = new Material("Splash", ShaderKind.Unlit);
        FinishMaterial = new Material("Finish") { Color = Rgba.FromHex(0xFFD54F) };
        PoleMaterial = new Material("Pole") { Color = content.PoleColor };
        Backgrounds = new Material[content.Backgrounds.Count()];
        for (int i = 0; i < Backgrounds.Length; i++)
            Backgrounds[i] = new Material("Background " + i, ShaderKind.Gradient) { Color = content.Backgrounds[i].Top, SecondColor = content.Backgrounds[i].Bottom };

        BallMesh = MeshBuilder.Sphere("Ball", 0.5f);
        BurningBallMesh = HotSphere("Burning Ball", 0.5f);
        // Glows by itself: no light, its own colours, faded by its alpha.
        BurningMaterial = new Material("Burning", ShaderKind.Unlit) { Color = new Rgba(1f, 1f, 1f, 0f) };
        GemMesh = MeshBuilder.Sphere("Gem", 0.5f, 4, 6);
        DotMesh = MeshBuilder.Sphere("Dot", 0.12f, 6, 8);
        PoleMesh = Fluted(MeshBuilder.Cylinder("Pole", 0.5f, 1f, 40));
        BackgroundMesh = QuadXY("Background", 400f, 400f);
        BackgroundMesh.Colors = Enumerable.Repeat(new Rgba(SkyShade, SkyShade, SkyShade), 4).ToArray();
        GlowMesh = Glow("Sky Glow");

        foreach (var def in content.Templates) Templates[def.Name] = BuildLayer(def);
        Finish = BuildFinish();
        for (int i = 0; i < 3; i++) Decals.Add(BuildDecal(i));
        DeathSplatMaterial = new Material("Death Splat", ShaderKind.Unlit);
        DeathSplat = new SceneObject("Death Splat") { Tag = "Decal" };
        var splat = DeathSplat.AddComponent<MeshRenderer>();
        splat.Mesh = Blob("Death Splat", 2.1f, 18, 7);
        splat.Material = DeathSplatMaterial;
    }

    public GameContent Content { get; }
    public Material BallMaterial { get; }
    public Material PlatformMaterial { get; }
    public Material FailPlatformMaterial { get; }
    public Material GlassMaterial { get; }
    public Material TrailMaterial { get; }
    public Material DecalMaterial { get; }
    public Material FinishMaterial { get; }
    public Material PoleMaterial { get; }
    public Material[] Backgrounds { get; }
    public Mesh BallMesh { get; }
    public Mesh BurningBallMesh { get; }
    public Material BurningMaterial { get; }
    public Mesh GemMesh { get; }
    public Mesh DotMesh { get; }
    public Mesh PoleMesh { get; }
    public Mesh BackgroundMesh { get; }
    public Mesh GlowMesh { get; }
    public Dictionary<string, SceneObject> Templates { get; } = new(StringComparer.Ordinal);
    public SceneObject Finish { get; }
    public List<SceneObject> Decals { get; } = new();
    public SceneObject DeathSplat { get; }
    public Material DeathSplatMaterial { get; }

    /// <summary>Angle (degrees, about the tower's axis) at which a segment's own piece is centred: its local -x.</summary>
    private const float SegmentFacing = 180f;

    /// <summary>How far (degrees) a drawn segment reaches into each of its neighbours' slots, in total.</summary>
    private const float SeamOverlapDegrees = 0.2f;

    /// <summary>Width and depth of the chamfer at a segment's ends: neighbours show a groove between them.</summary>
    private const float SegmentBevel = 0.24f;

    private readonly Dictionary<int, Mesh> _segmentMeshes = new();

    private SceneObject BuildLayer(LayerTemplateDef def)
    {
        var c = Content;
        var layer = new SceneObject(def.Name);
        var tagger = layer.AddComponent<SetTagAndLayer>();
        tagger.tagName = "";
        tagger.layerName = "";
        if (def.Swing > 0f) layer.AddComponent<HardObjectScript>().rotMax = def.Swing;
        PlatformScript? glass = null;
        int n = def.Slots.Length;
        float width = 360f / n;
        float sweep = width - c.SegmentGapDegrees;
        var mesh = SegmentMesh(width);
        for (int k = 0; k < n; k++)
        {
            var kind = def.Slots[k];
            if (kind == SlotKind.Gap) continue;
            // Every segment is the same piece centred on its own -x axis, turned about the tower's axis to its
            // slot: the shattering's fixed step along local -x then throws each piece outward its own way.
            var seg = new SceneObject($"Segment {k}") { Tag = kind == SlotKind.Fail ? "Fail" : "Normal" };
            seg.SetParent(layer, keepWorld: false);
            seg.LocalPosition = new Vector3(0f, -SegmentOriginDepth, 0f);
            seg.LocalRotation = Euler.FromDegrees(0f, (k + 0.5f) * width - SegmentFacing, 0f);
            var col = seg.AddComponent<Collider>();
            col.Shape = Ringfall.Platform.Physics.ShapeDesc.SectorSlab(c.InnerRadius, c.OuterRadius, SegmentFacing - sweep * 0.5f, sweep, c.Thickness) with { Center = new Vector3(0f, SegmentOriginDepth, 0f) };
            col.IsTrigger = kind == SlotKind.Fail;
            var r = seg.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = kind switch { SlotKind.Fail => FailPlatformMaterial, SlotKind.Glass => GlassMaterial, _ => PlatformMaterial };
            if (kind == SlotKind.Glass) (glass ??= layer.AddComponent<PlatformScript>()).glassColliderList.Add(col);
        }
        return layer;
    }

    /// <summary>
    /// The drawn piece of one slot of that width. It covers the whole slot and a hair more, so neighbours
    /// overlap below their bevels instead of leaving a crack where the rasteriser rounds their shared edge
    /// differently; the collider keeps the content's gap between segments. Its chamfers are a shade darker
    /// than its top and its sides, so the seams between segments read as lines from any side.
    /// </summary>
    private Mesh SegmentMesh(float width)
    {
        var key = (int)MathF.Round(width * 100f);
        if (_segmentMeshes.TryGetValue(key, out var m)) return m;
        float sweep = MathF.Min(360f, width + SeamOverlapDegrees);
        m = sweep >= 360f
            ? MeshBuilder.SectorSlab($"Segment {width:0.#}", Content.InnerRadius, Content.OuterRadius, SegmentFacing - sweep * 0.5f, sweep, Content.Thickness)
            : MeshBuilder.BevelledSectorSlab($"Segment {width:0.#}", Content.InnerRadius, Content.OuterRadius, SegmentFacing - sweep * 0.5f, sweep, Content.Thickness, SegmentBevel);
        var v = m.Vertices;
        var n = m.Normals!;
        var colours = new Rgba[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            v[i].Y += SegmentOriginDepth;
            float up = n[i].Y;
            float shade = up > 0.99f ? 1f : up > 0.05f ? 0.8f : up < -0.99f ? 0.78f : 0.9f;
            colours[i] = new Rgba(shade, shade, shade);
        }
        m.Colors = colours;
        m.MarkChanged();
        _segmentMeshes[key] = m;
        return m;
    }

    private SceneObject BuildFinish()
    {
        var c = Content;
        var finish = new SceneObject("Finish") { Tag = "Platform" };
        var tagger = finish.AddComponent<SetTagAndLayer>();
        tagger.tagName = "Platform";
        var disk = new SceneObject("Finish Disk") { Tag = "Finish" };
        disk.SetParent(finish, keepWorld: false);
        var col = disk.AddComponent<Collider>();
        col.Shape = Ringfall.Platform.Physics.ShapeDesc.Cylinder(c.OuterRadius, c.Thickness * 0.5f, new Vector3(0f, -c.Thickness * 0.5f, 0f));
        var r = disk.AddComponent<MeshRenderer>();
        var mesh = MeshBuilder.Cylinder("Finish", c.OuterRadius, c.Thickness * 0.5f, 48);
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i].Y -= c.Thickness * 0.5f;
        mesh.MarkChanged();
        r.Mesh = mesh;
        r.Material = FinishMaterial;
        return finish;
    }

    private SceneObject BuildDecal(int variant)
    {
        var o = new SceneObject("Splash " + variant) { Tag = "Decal" };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Blob("Splash " + variant, 0.85f + 0.1f * variant, 10 + variant * 3, variant);
        r.Material = DecalMaterial;
        return o;
    }

    /// <summary>An irregular flat splat in the xy plane, facing -z: a splash mark turns it flat onto a segment.</summary>
    private static Mesh Blob(string name, float radius, int sides, int seed)
    {
        var v = new Vector3[sides + 1];
        var t = new int[sides * 3];
        var rnd = new Random(1000 + seed);
        v[0] = Vector3.Zero;
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.PI * 2f * i / sides;
            float r = radius * (0.7f + 0.3f * (float)rnd.NextDouble());
            v[i + 1] = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
            t[i * 3] = 0;
            t[i * 3 + 1] = 1 + (i + 1) % sides;
            t[i * 3 + 2] = 1 + i;
        }
        var m = new Mesh(name) { Vertices = v, Triangles = t };
        m.Normals = Enumerable.Repeat(-Vector3.UnitZ, v.Length).ToArray();
        return m;
    }

    /// <summary>
    /// A ball that glows: white-hot where it faces the camera (and a little up, where the flames rise), orange
    /// round it, a deep red at the rim. The ball never turns (the ball controller holds it upright), so the hot
    /// side keeps facing the camera.
    /// </summary>
    private static Mesh HotSphere(string name, float radius)
    {
        var m = MeshBuilder.Sphere(name, radius);
        var normals = m.Normals!;
        var colours = new Rgba[normals.Length];
        var core = new Rgba(1f, 0.97f, 0.82f);
        var orange = new Rgba(1f, 0.55f, 0.08f);
        var rim = new Rgba(0.8f, 0.16f, 0.04f);
        var towards = Vector3.Normalize(new Vector3(0f, 0.35f, -1f));
        for (int i = 0; i < normals.Length; i++)
        {
            float f = Vector3.Dot(normals[i], towards);
            colours[i] = f > 0.45f ? Rgba.Lerp(orange, core, (f - 0.45f) / 0.55f) : Rgba.Lerp(rim, orange, (f + 1f) / 1.45f);
        }
        m.Colors = colours;
        return m;
    }

    /// <summary>
    /// The pole as a fluted column: a groove every fourth face with a lit edge beside it, and a little darker
    /// towards its foot, so it reads as turned stone rather than a flat tube. Colours only: its shape and the
    /// faces' light stay as built.
    /// </summary>
    private static Mesh Fluted(Mesh pole)
    {
        var v = pole.Vertices;
        var n = pole.Normals!;
        var colours = new Rgba[n.Length];
        for (int i = 0; i < n.Length; i++)
        {
            float shade = 1f;
            if (MathF.Abs(n[i].Y) < 0.5f)
            {
                // Which of the 40 faces: its normal's angle about the axis.
                int face = (int)MathF.Round((MathF.Atan2(-n[i].Z, n[i].X) / MathF.Tau + 1f) * 40f) % 40;
                shade = (face % 4) switch { 0 => 0.74f, 1 => 1f, _ => 0.93f };
                // The unit cylinder runs from -1 to 1: its foot is at the finish.
                shade *= 0.86f + 0.14f * (v[i].Y + 1f) * 0.5f;
            }
            colours[i] = new Rgba(shade, shade, shade);
        }
        pole.Colors = colours;
        return pole;
    }

    /// <summary>Vertex tint of the plane behind everything: the sky a shade deeper, so the glows in front of it can be lighter.</summary>
    internal const float SkyShade = 0.9f;

    /// <summary>
    /// A soft round glow in the xy plane facing -z, of radius 1: full light in its middle, fading to the sky's
    /// own shade at its rim, so drawn in the sky's material just in front of it, it has no edge.
    /// </summary>
    private static Mesh Glow(string name)
    {
        const int sides = 20;
        var v = new Vector3[sides + 1];
        var c = new Rgba[sides + 1];
        var t = new int[sides * 3];
        c[0] = Rgba.White;
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            v[i + 1] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            c[i + 1] = new Rgba(SkyShade, SkyShade, SkyShade);
            t[i * 3] = 0;
            t[i * 3 + 1] = 1 + (i + 1) % sides;
            t[i * 3 + 2] = 1 + i;
        }
        return new Mesh(name) { Vertices = v, Colors = c, Triangles = t, Normals = Enumerable.Repeat(-Vector3.UnitZ, v.Length).ToArray() };
    }

    /// <summary>A rectangle in the xy plane facing -z (towards a camera looking along +z).</summary>
    internal static Mesh QuadXY(string name, float width, float height)
    {
        float w = width / 2f, h = height / 2f;
        return new Mesh(name)
        {
            Vertices = new[] { new Vector3(-w, h, 0), new Vector3(w, h, 0), new Vector3(-w, -h, 0), new Vector3(w, -h, 0) },
            Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            Triangles = new[] { 0, 1, 2, 1, 3, 2 },
        };
    }
}
