using System.Numerics;
using Raylib_cs;
using Ringfall.Host.Rendering;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// A mesh's edge strips on the GPU (see <see cref="EdgeFins"/>), uploaded once and never rewritten, with each
/// edge's ends and face normals kept here: a draw sends only the runs of strips that may lie on an outline from
/// its eye (<see cref="OutlineStrips"/>), as ranges of the one index buffer.
/// </summary>
internal sealed unsafe class FinStrips
{
    // Leaving a gap of this many strips in a run costs less than starting another range.
    private const int Bridge = 2;

    private readonly Vector3[] _p0, _p1, _normalA, _normalB;
    private readonly int[] _starts, _counts;
    private readonly nint[] _offsets;
    private Raylib_cs.Mesh _gpu;
    private readonly Raylib_cs.Mesh _settingsOnly;

    public FinStrips(Raylib_cs.Mesh gpu, Vector3[] p0, Vector3[] p1, Vector3[] normalA, Vector3[] normalB)
    {
        _gpu = gpu;
        _p0 = p0;
        _p1 = p1;
        _normalA = normalA;
        _normalB = normalB;
        int most = (p0.Length + 1) / 2;
        _starts = new int[most];
        _counts = new int[most];
        _offsets = new nint[most];
        // The same buffers with nothing to draw: raylib's own draw then sets the program's matrices and colour
        // exactly as every other mesh gets them, and the ranges are drawn with them.
        _settingsOnly = gpu;
        _settingsOnly.TriangleCount = 0;
        _settingsOnly.VertexCount = 0;
    }

    /// <summary>Draws the strips that may be outlines from <paramref name="eye"/>, in the mesh's own space; false when none may be.</summary>
    public bool Draw(Vector3 eye, Raylib_cs.Material material, Matrix4x4 transform)
    {
        int runs = OutlineStrips.Select(_p0, _p1, _normalA, _normalB, eye, Bridge, _starts, _counts);
        if (runs == 0) return false;
        Raylib.DrawMesh(_settingsOnly, material, transform);
        Rlgl.EnableShader(material.Shader.Id);
        Rlgl.EnableVertexArray(_gpu.VaoId);
        for (int i = 0; i < runs; i++)
        {
            // Six indices of two bytes a strip.
            _offsets[i] = _starts[i] * 12;
            _counts[i] *= 6;
        }
        if (GlNative.CanMultiDraw)
        {
            fixed (int* counts = _counts)
            fixed (nint* offsets = _offsets)
                GlNative.MultiDrawTriangles16(counts, offsets, runs);
        }
        else
        {
            for (int i = 0; i < runs; i++) Rlgl.DrawVertexArrayElements(_starts[i] * 6, _counts[i], null);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        return true;
    }

    public void Unload() => Raylib.UnloadMesh(_gpu);
}
