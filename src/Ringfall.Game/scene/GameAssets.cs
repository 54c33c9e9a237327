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
        GemMesh = MeshBuilder.Sphere("Gem", 0.5f, 4, 6);
        DotMesh = MeshBuilder.Sphere("Dot", 0.12f, 6, 8);
        PoleMesh = MeshBuilder.Cylinder("Pole", 0.5f, 1f, 40);
        BackgroundMesh = QuadXY("Background", 400f, 400f);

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
    public Mesh GemMesh { get; }
    public Mesh DotMesh { get; }
    public Mesh PoleMesh { get; }
    public Mesh BackgroundMesh { get; }
    public Dictionary<string, SceneObject> Templates { get; } = new(StringComparer.Ordinal);
    public SceneObject Finish { get; }
    public List<SceneObject> Decals { get; } = new();
    public SceneObject DeathSplat { get; }
    public Material DeathSplatMaterial { get; }

    /// <summary>Angle (degrees, about the tower's axis) at which a segment's own piece is centred: its local -x.</summary>
    private const float SegmentFacing = 180f;

    /// <summary>How far (degrees) a drawn segment reaches into each of its neighbours' slots, in total.</summary>
    private const float SeamOverlapDegrees = 0.2f;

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
    /// overlap instead of leaving a crack where the rasteriser rounds their shared edge differently; the
    /// collider keeps the content's gap between segments.
    /// </summary>
    private Mesh SegmentMesh(float width)
    {
        var key = (int)MathF.Round(width * 100f);
        if (_segmentMeshes.TryGetValue(key, out var m)) return m;
        float sweep = MathF.Min(360f, width + SeamOverlapDegrees);
        m = MeshBuilder.SectorSlab($"Segment {width:0.#}", Content.InnerRadius, Content.OuterRadius, SegmentFacing - sweep * 0.5f, sweep, Content.Thickness);
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++) v[i].Y += SegmentOriginDepth;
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
