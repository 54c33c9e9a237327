using System.Numerics;
using Raylib_cs;
using PMesh = Ringfall.Platform.Mesh;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// GPU copies of the game's meshes, one per mesh object and version. A copy not drawn for a while is freed
/// (each scene load makes a new gradient plane, and shattered layers stop being drawn).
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
        public int Version;
        public long LastUsed;
        public bool Valid;
    }

    public int Count => _entries.Count;

    /// <summary>The uploaded mesh, uploading or re-uploading when needed; false for a mesh that cannot be drawn.</summary>
    public bool TryGet(PMesh mesh, out Raylib_cs.Mesh gpu)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = int.MinValue };
            _entries[mesh] = e;
        }
        e.LastUsed = _frame;
        if (e.Version != mesh.Version)
        {
            if (e.Valid) Raylib.UnloadMesh(e.Gpu);
            e.Valid = Upload(mesh, out e.Gpu);
            e.Version = mesh.Version;
        }
        gpu = e.Gpu;
        return e.Valid;
    }

    /// <summary>Once a frame: frees copies that were not drawn lately.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepEveryFrames != 0) return;
        foreach (var (mesh, e) in _entries)
            if (_frame - e.LastUsed > ForgetAfterFrames) _stale.Add(mesh);
        for (int i = 0; i < _stale.Count; i++)
        {
            var e = _entries[_stale[i]];
            if (e.Valid) Raylib.UnloadMesh(e.Gpu);
            _entries.Remove(_stale[i]);
        }
        _stale.Clear();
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
        foreach (var e in _entries.Values)
            if (e.Valid) Raylib.UnloadMesh(e.Gpu);
        _entries.Clear();
    }
}
