using System.Numerics;

namespace Ringfall.Host.Rendering;

/// <summary>
/// Which of a mesh's edge strips may lie on an outline from one eye, as runs of strips in their stored order:
/// the software rasteriser runs the strips' vertex stage in full for every corner it is sent, and most strips
/// are on no outline from any one view. The strips' shader still decides each corner; this leaves out only
/// edges where its test plainly fails, so the picture is the same whatever is left out.
/// </summary>
internal static class OutlineStrips
{
    /// <summary>Room the runs of <paramref name="edges"/> edges need at most: every other edge on its own.</summary>
    public static int MostRuns(int edges) => (edges + 1) / 2;

    /// <summary>
    /// Fills <paramref name="starts"/> and <paramref name="counts"/> with the runs of consecutive edges (indices
    /// into the edge arrays, in order) that may be outlines from <paramref name="eye"/>, everything in the mesh's
    /// own space, and returns how many runs (both spans need <see cref="MostRuns"/>). One end of each edge is
    /// enough: both its faces hold the whole edge, so each faces the eye alike from either end, to within a
    /// rounding step the margin covers.
    /// </summary>
    public static int Select(ReadOnlySpan<Vector3> ends, ReadOnlySpan<Vector3> normalA, ReadOnlySpan<Vector3> normalB,
        Vector3 eye, Span<int> starts, Span<int> counts)
    {
        int runs = 0, last = int.MinValue;
        for (int e = 0; e < ends.Length; e++)
        {
            if (!MayBeOutline(normalA[e], normalB[e], eye - ends[e])) continue;
            if (runs > 0 && e == last + 1)
            {
                counts[runs - 1]++;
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

    // A thousandth of the distance to the eye: far more than the shader's rounding, which works the eye out from
    // its own matrices, and far less than any face of the game is from edge-on when it is not an outline.
    private const float MarginSquared = 1e-6f;

    // One face turned to the eye and the other away; or either so close to edge-on that the shader might call it
    // the other way.
    private static bool MayBeOutline(Vector3 a, Vector3 b, Vector3 toEye)
    {
        float sa = Vector3.Dot(a, toEye), sb = Vector3.Dot(b, toEye);
        if ((sa > 0f) != (sb > 0f)) return true;
        float near = MarginSquared * toEye.LengthSquared();
        return sa * sa < near || sb * sb < near;
    }
}
