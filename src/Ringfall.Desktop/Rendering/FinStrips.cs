using System.Numerics;
using Raylib_cs;
using Ringfall.Host.Rendering;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// A mesh's edge strips on the GPU (see <see cref="EdgeFins"/>) with each edge's ends and face normals kept
/// here, so that a frame sends only the strips that may lie on an outline (<see cref="OutlineStrips"/>): most
/// strips are on no outline from any one view, and the software rasteriser pays for every corner it is sent.
/// </summary>
internal sealed unsafe class FinStrips
{
    private readonly Vector3[] _ends, _normalA, _normalB;
    private readonly ushort[] _indices;

    /// <param name="ends">One end of each edge, in the order of the strips.</param>
    public FinStrips(Raylib_cs.Mesh gpu, Vector3[] ends, Vector3[] normalA, Vector3[] normalB)
    {
        Gpu = gpu;
        _ends = ends;
        _normalA = normalA;
        _normalB = normalB;
        _indices = new ushort[ends.Length * 6];
    }

    /// <summary>The strips as uploaded; the index buffer holds the last selection.</summary>
    public Raylib_cs.Mesh Gpu { get; }

    /// <summary>Puts the strips that may be on an outline from <paramref name="eye"/> (in the mesh's own space) into the index buffer; returns how many.</summary>
    public int Select(Vector3 eye)
    {
        int kept = OutlineStrips.Select(_ends, _normalA, _normalB, eye, _indices);
        if (kept > 0)
            fixed (ushort* p = _indices) Rlgl.UpdateVertexBufferElements(Gpu.VboId[Raylib_cs.Mesh.VboIdIndexIndices], p, kept * 6 * sizeof(ushort), 0);
        return kept;
    }

    public void Unload() => Raylib.UnloadMesh(Gpu);
}
