using System.Numerics;
using Raylib_cs;
using Ringfall.Host.Rendering;
using PMesh = Ringfall.Platform.Rendering.Mesh;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// GPU copies of the game's meshes, one per mesh object and version, with their bounding spheres. A mesh not
/// drawn or looked at for a while is forgotten and its copy freed (each scene load makes a new gradient plane,
/// and shattered layers stop being drawn), so the cache holds no more than the meshes of the last few seconds.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private const int SweepEveryFrames = 300;
    private const int ForgetAfterFrames = 600;

    private readonly Dictionary<PMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> _stale = new();
    private long _frame;

    private sealed class Entry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version = int.MinValue;
        public long LastUsed;
        public bool Valid;
        public OutlineStrips? Fins;
        public int FinsVersion = int.MinValue;
        public int BoundsVersion = int.MinValue;
        public Vector3 Centre;
        public float Radius;
    }

    public int Count => _entries.Count;

    /// <summary>The uploaded mesh, uploading or re-uploading when needed; false for a mesh that cannot be drawn.</summary>
    public bool TryGet(PMesh mesh, out Raylib_cs.Mesh gpu)
    {
        var e = EntryOf(mesh);
        if (e.Version != mesh.Version)
        {
            if (e.Valid) Raylib.UnloadMesh(e.Gpu);
            e.Valid = Upload(mesh, out e.Gpu);
            e.Version = mesh.Version;
        }
        gpu = e.Gpu;
        return e.Valid;
    }

    /// <summary>The mesh's edge strips (see <see cref="EdgeFins"/>), made when first asked for; false for a mesh without edges.</summary>
    public bool TryGetFins(PMesh mesh, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out OutlineStrips? fins)
    {
        var e = EntryOf(mesh);
        if (e.FinsVersion != mesh.Version)
        {
            EdgeFins.Build(mesh, out e.Fins);
            e.FinsVersion = mesh.Version;
        }
        fins = e.Fins;
        return fins is not null;
    }

    /// <summary>Bounding sphere of the mesh in its own space (computed again when the mesh changes).</summary>
    public (Vector3 Centre, float Radius) BoundsOf(PMesh mesh)
    {
        var e = EntryOf(mesh);
        if (e.BoundsVersion == mesh.Version) return (e.Centre, e.Radius);
        var v = mesh.Vertices;
        e.BoundsVersion = mesh.Version;
        if (v.Length == 0) return (e.Centre = Vector3.Zero, e.Radius = 0f);
        var min = v[0];
        var max = v[0];
        for (int i = 1; i < v.Length; i++) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
        var centre = (min + max) * 0.5f;
        float radius = 0f;
        for (int i = 0; i < v.Length; i++) radius = MathF.Max(radius, Vector3.Distance(centre, v[i]));
        return (e.Centre = centre, e.Radius = radius);
    }

    private Entry EntryOf(PMesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            _entries[mesh] = e;
        }
        e.LastUsed = _frame;
        return e;
    }

    /// <summary>Once a frame: forgets meshes that were not drawn or looked at lately.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepEveryFrames != 0) return;
        foreach (var (mesh, e) in _entries)
            if (_frame - e.LastUsed > ForgetAfterFrames) _stale.Add(mesh);
        for (int i = 0; i < _stale.Count; i++)
        {
            Unload(_entries[_stale[i]]);
            _entries.Remove(_stale[i]);
        }
        _stale.Clear();
    }

    private static void Unload(Entry e)
    {
        if (e.Valid) Raylib.UnloadMesh(e.Gpu);
    }

    private static unsafe bool Upload(PMesh source, out Raylib_cs.Mesh gpu)
    {
        gpu = default;
        var v = source.Vertices;
        var t = source.Triangles;
        // 16-bit indices: the game's meshes are a few hundred vertices; anything larger is not drawn.
        if (v.Length == 0 || t.Length < 3 || v.Length > ushort.MaxValue) return false;
        for (int i = 0; i < t.Length; i++)
            if ((uint)t[i] >= (uint)v.Length) return false;

        var m = new Raylib_cs.Mesh(v.Length, t.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var col = m.ColorsAs<Color>();
        var normals = source.Normals is { } n && n.Length == v.Length ? n : null;
        var colours = source.Colors is { } c && c.Length == v.Length ? c : null;
        for (int i = 0; i < v.Length; i++)
        {
            // Local space stays as the game made it: the model matrix carries the mirror.
            pos[i] = v[i];
            nor[i] = normals is null ? Vector3.UnitY : normals[i];
            col[i] = colours is null ? Color.White : Colors.ToColor(colours[i]);
        }
        Handedness.CopyTriangles(t.AsSpan(0, m.TriangleCount * 3), m.IndicesAs<ushort>());
        Raylib.UploadMesh(ref m, false);
        gpu = m;
        return true;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Unload(e);
        _entries.Clear();
    }
}
