using System.Numerics;

namespace Ringfall.Host.Rendering;

/// <summary>
/// Which of a mesh's edge strips may lie on an outline from one eye, as runs of strips in their stored order:
/// the software rasteriser runs the strips' vertex stage in full for every corner it is sent, and most strips
/// are on no outline from any one view. The strips' shader still decides each corner; this leaves out only
/// edges where its test plainly fails at both ends, so the picture is the same whatever is left out.
/// </summary>
internal static class OutlineStrips
{
    /// <summary>
    /// Fills <paramref name="starts"/> and <paramref name="counts"/> with the runs of edges (indices into the
    /// edge arrays, in order) that may be outlines from <paramref name="eye"/>, everything in the mesh's own
    /// space, and returns how many runs. A gap of at most <paramref name="bridge"/> edges that cannot be
    /// outlines is drawn with its neighbours rather than splitting the run: a draw costs more than a few
    /// strips the shader throws away. Both spans need room for half the edges, rounded up.
    /// </summary>
    public static int Select(ReadOnlySpan<Vector3> p0, ReadOnlySpan<Vector3> p1, ReadOnlySpan<Vector3> normalA, ReadOnlySpan<Vector3> normalB,
        Vector3 eye, int bridge, Span<int> starts, Span<int> counts)
    {
        int runs = 0, last = int.MinValue;
        for (int e = 0; e < p0.Length; e++)
        {
            if (!MayBeOutline(normalA[e], normalB[e], eye - p0[e]) && !MayBeOutline(normalA[e], normalB[e], eye - p1[e])) continue;
            if (runs > 0 && e - last <= bridge + 1)
            {
                counts[runs - 1] = e - starts[runs - 1] + 1;
            }
            else
            {
                starts[runs] = e;
                counts[runs] = 1;
                runs++;
            }
            last = e;
        }
        return runs;
    }

    // One face turned to the eye and the other away; or either so close to edge-on that the shader, which works
    // the eye out from its own matrices, might call it the other way.
    private static bool MayBeOutline(Vector3 a, Vector3 b, Vector3 toEye)
    {
        float sa = Vector3.Dot(a, toEye), sb = Vector3.Dot(b, toEye);
        float margin = 1e-3f * toEye.Length();
        return (sa > 0f) != (sb > 0f) || MathF.Abs(sa) < margin || MathF.Abs(sb) < margin;
    }
}
