/*
 * Builds one bevelled ring segment with MeshBuilder and holds it against the plain one of the same
 * measures. For three sweeps it counts the triangles on each edge, compares the two feet through
 * Bounds, then checks where the upward faces lie. Positions pass through Round before they serve
 * as keys or bounds, since tiny float differences would otherwise split one place into two.
 */
using System.Numerics;
using Xunit;

namespace Ringfall.Tests.Engine;

public class MeshBuilderTests
{
    [Theory]
    [InlineData(30f)]  // a slot of twelve
    [InlineData(90f)]
    [InlineData(7f)]   // narrower than one step of the sweep
    public void A_bevelled_segment_is_closed_sits_on_the_plain_ones_footprint_and_its_top_stands_back_from_its_ends(float sweep)
    {
        const float inner = 4.4f, outer = 12.5f, thickness = 1.2f, bevel = 0.24f, start = 20f;
        var m = MeshBuilder.BevelledSectorSlab("s", inner, outer, start, sweep, thickness, bevel);
        var plain = MeshBuilder.SectorSlab("p", inner, outer, start, sweep, thickness);

        // Closed: every edge (by its ends' places) belongs to exactly two triangles, so no crack shows.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                var a = Round(v[t[i + k]]);
                var b = Round(v[t[i + (k + 1) % 3]]);
                // Neighbouring triangles may run along a shared edge in opposite directions.
                // Putting the smaller end first (by X, then Y, then Z) gives both the same key.
                var key = a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z))) ? (a, b) : (b, a);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        Assert.All(edges, e => Assert.True(e.Value == 2, $"edge {e.Key} is in {e.Value} triangles"));

        // The same foot as the plain piece, and the same height.
        Assert.Equal(Bounds(plain, thickness), Bounds(m, thickness));
        Assert.Equal((-thickness, 0f), (m.Vertices.Min(p => p.Y), m.Vertices.Max(p => p.Y)));
        var n = m.Normals!;
        for (int i = 0; i < v.Length; i++)
        {
            // Leaves only vertices facing almost straight up, within about 2.6 degrees, so bevels
            // and sides are not measured.
            if (n[i].Y < 0.999f) continue;
            float r = MathF.Sqrt(v[i].X * v[i].X + v[i].Z * v[i].Z);
            // Angles grow from +X towards -Z. The furthest end here is 20 + 90 = 110 degrees,
            // short of the 180 where Atan2 wraps.
            float angle = MathF.Atan2(-v[i].Z, v[i].X) * 180f / MathF.PI;
            Assert.Equal(0f, v[i].Y, 4);
            Assert.InRange(r, inner - 1e-3f, outer + 1e-3f);
            Assert.True(angle > start + 1e-3f && angle < start + sweep - 1e-3f, $"the top reaches {angle} degrees");
        }
    }

    private static Vector3 Round(Vector3 p) => new(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3));

    private static (Vector3 Min, Vector3 Max) Bounds(Mesh m, float thickness)
    {
        var foot = m.Vertices.Where(p => MathF.Abs(p.Y + thickness) < 1e-4f).ToArray();
        return (Round(foot.Aggregate(Vector3.Min)), Round(foot.Aggregate(Vector3.Max)));
    }
}
