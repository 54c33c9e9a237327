using System.Numerics;

namespace Ringfall.Host.Rendering;

/// <summary>
/// Which of a mesh's edge strips may lie on an outline from one eye: the window draws only those, since the
/// software rasteriser runs the strips' vertex stage in full for every corner it is given, whether the shader
/// then keeps the strip or not. The shader still decides each corner; this only leaves out edges where, at
/// both ends, its test plainly fails.
/// </summary>
internal static class OutlineStrips
{
    /// <summary>
    /// Writes the six indices of each selected edge's strip (edge e's corners are 4e to 4e + 3, as the window
    /// builds them) into <paramref name="indices"/>, in edge order, and returns how many edges went in. One end
    /// of each edge is enough: both faces hold the whole edge, so each faces the eye alike from either end. All
    /// positions and normals are in the mesh's own space, <paramref name="eye"/> too.
    /// </summary>
    public static int Select(ReadOnlySpan<Vector3> ends, ReadOnlySpan<Vector3> normalA, ReadOnlySpan<Vector3> normalB, Vector3 eye, Span<ushort> indices)
    {
        int kept = 0;
        for (int e = 0; e < ends.Length; e++)
        {
            if (!MayBeOutline(normalA[e], normalB[e], eye - ends[e])) continue;
            int v = e * 4;
            var quad = indices.Slice(kept * 6, 6);
            quad[0] = (ushort)v;
            quad[1] = (ushort)(v + 1);
            quad[2] = (ushort)(v + 3);
            quad[3] = (ushort)v;
            quad[4] = (ushort)(v + 3);
            quad[5] = (ushort)(v + 2);
            kept++;
        }
        return kept;
    }

    // One face turned to the eye and the other away; or either so close to edge-on that the shader, which works
    // the eye out in its own way and at each corner, might call it the other way.
    private static bool MayBeOutline(Vector3 a, Vector3 b, Vector3 toEye)
    {
        float sa = Vector3.Dot(a, toEye), sb = Vector3.Dot(b, toEye);
        float margin = 1e-3f * toEye.Length();
        return (sa > 0f) != (sb > 0f) || MathF.Abs(sa) < margin || MathF.Abs(sb) < margin;
    }
}
