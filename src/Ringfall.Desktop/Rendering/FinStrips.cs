using System.Numerics;
using Raylib_cs;
using Ringfall.Host.Rendering;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// A mesh's edge strips on the GPU (see <see cref="EdgeFins"/>), uploaded once and never rewritten, with each
/// edge's end and face normals kept here: a draw sends only the runs of strips that may lie on an outline from
/// its eye (<see cref="OutlineStrips"/>), as ranges of the one index buffer.
/// </summary>
internal sealed unsafe class FinStrips
{
    private readonly Raylib_cs.Mesh _gpu;
    private readonly Vector3[] _ends, _normalA, _normalB;
    private readonly int[] _starts, _counts;
    private readonly nint[] _offsets;

    /// <param name="ends">One end of each edge, in the order of the strips.</param>
    public FinStrips(Raylib_cs.Mesh gpu, Vector3[] ends, Vector3[] normalA, Vector3[] normalB)
    {
        _gpu = gpu;
        _ends = ends;
        _normalA = normalA;
        _normalB = normalB;
        int most = OutlineStrips.MostRuns(ends.Length);
        _starts = new int[most];
        _counts = new int[most];
        _offsets = new nint[most];
    }

    /// <summary>
    /// Draws the strips that may be outlines from <paramref name="eye"/> (in the mesh's own space) with the
    /// strips' program, which must be in use; false when none may be.
    /// </summary>
    public bool Draw(Vector3 eye, Shader shader, Color colour, Matrix4x4 transform)
    {
        int runs = OutlineStrips.Select(_ends, _normalA, _normalB, eye, _starts, _counts);
        if (runs == 0) return false;
        SetMatrices(shader, colour, transform);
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
        return true;
    }

    /// <summary>
    /// The program's matrices and colour, worked out with raylib's own routines as its mesh drawing does, so the
    /// strips land on the very pixels of the faces they border.
    /// </summary>
    private static void SetMatrices(Shader shader, Color colour, Matrix4x4 transform)
    {
        var model = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        var modelView = Raymath.MatrixMultiply(model, Rlgl.GetMatrixModelview());
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(modelView, Rlgl.GetMatrixProjection()));
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixModel], transform);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        var diffuse = new Vector4(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
        Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &diffuse, (int)ShaderUniformDataType.Vec4, 1);
    }

    public void Unload() => Raylib.UnloadMesh(_gpu);
}
