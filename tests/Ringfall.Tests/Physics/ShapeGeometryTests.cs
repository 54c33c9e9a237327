using System.Numerics;
using Ringfall.Platform.Physics;
using Xunit;

namespace Ringfall.Tests.Physics;

public class ShapeGeometryTests
{
    private const float Skin = 0.01f;
    private const float Tol = 1e-3f;

    // A layer segment crossing 0 degrees: 340..40.
    private static readonly ShapeDesc Straddle = ShapeDesc.SectorSlab(1f, 3f, -20f, 60f, 0.5f);
    // A quarter whose edges lie on +x (0 degrees) and -z (90 degrees), so edge normals are axis vectors.
    private static readonly ShapeDesc Quarter = ShapeDesc.SectorSlab(1f, 3f, 0f, 90f, 0.5f);

    /// <summary>Point at radius rho and angle deg (atan2(-z, x)), height y.</summary>
    private static Vector3 Polar(float rho, float deg, float y)
    {
        float a = deg * MathF.PI / 180f;
        return new Vector3(rho * MathF.Cos(a), y, -rho * MathF.Sin(a));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = Tol)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    private static void AssertNear(float expected, float actual, float tol = Tol)
    {
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");
    }

    // Expected normal as (radial, up, tangential towards increasing angle) at the centre's own angle.
    [Theory]
    [InlineData(2f, 0f, 0.5f, 0.5f, true, 0f, 1f, 0f, 0f)]        // resting on the top face
    [InlineData(2f, 350f, 0.5f, 0.5f, true, 0f, 1f, 0f, 0f)]      // resting, on the other side of 0 degrees
    [InlineData(2.99f, 35f, 0.5f, 0.5f, true, 0f, 1f, 0f, 0f)]    // resting next to the rim and the end edge
    [InlineData(2f, 10f, 0.45f, 0.5f, true, 0f, 1f, 0f, 0.05f)]   // sunk a little
    [InlineData(2f, 10f, 0.6f, 0.5f, false, 0f, 1f, 0f, -0.1f)]   // hovering beyond the skin
    [InlineData(2f, 0f, -0.1f, 0.5f, true, 0f, 1f, 0f, 0.6f)]     // centre inside, near the top
    [InlineData(2.98f, 0f, -0.2f, 0.5f, true, 0f, 1f, 0f, 0.7f)]  // upper half next to the rim: still up
    [InlineData(2f, 340.5f, -0.2f, 0.3f, true, 0f, 1f, 0f, 0.5f)] // upper half next to the start edge: still up
    [InlineData(3.3f, 0f, -0.25f, 0.5f, true, 1f, 0f, 0f, 0.2f)]  // beside the outer rim
    [InlineData(3.3f, 30f, -0.25f, 0.5f, true, 1f, 0f, 0f, 0.2f)]
    [InlineData(0.7f, 0f, -0.25f, 0.5f, true, -1f, 0f, 0f, 0.2f)] // beside the inner rim
    [InlineData(3.3f, 0f, 0.4f, 0.5f, true, 0.6f, 0.8f, 0f, 0f)]  // off the top outer corner
    [InlineData(2f, 0f, -0.9f, 0.5f, true, 0f, -1f, 0f, 0.1f)]    // under the bottom face
    [InlineData(2.95f, 0f, -0.4f, 0.5f, true, 1f, 0f, 0f, 0.55f)] // lower half, the rim is the nearest way out
    [InlineData(2f, 0f, -0.45f, 0.5f, true, 0f, -1f, 0f, 0.55f)]  // lower half, the bottom is the nearest way out
    [InlineData(1.02f, 10f, -0.4f, 0.5f, true, -1f, 0f, 0f, 0.52f)] // lower half, the inner rim is the nearest way out
    [InlineData(2f, 180f, 0.5f, 0.5f, false, 0f, 0f, 0f, float.NaN)] // across the ring
    public void Slab_contact_by_position(float rho, float deg, float y, float r, bool hit,
        float nRadial, float nUp, float nTangent, float depth)
    {
        bool got = ShapeGeometry.SphereContact(Straddle, Polar(rho, deg, y), r, Skin, out Vector3 normal, out float d);

        Assert.Equal(hit, got);
        if (float.IsNaN(depth)) return;
        Vector3 radial = Polar(1f, deg, 0f), tangent = Polar(1f, deg + 90f, 0f);
        AssertNear(nRadial * radial + nUp * Vector3.UnitY + nTangent * tangent, normal);
        AssertNear(depth, d);
    }

    [Theory]
    [InlineData(2f, -0.25f, 0.3f, 0.5f, 0f, 0f, 1f, 0.2f)]      // beside the start edge (0 degrees), outside
    [InlineData(-0.3f, -0.25f, -2f, 0.5f, -1f, 0f, 0f, 0.2f)]   // beside the end edge (90 degrees), outside
    [InlineData(2f, 0.4f, 0.3f, 0.5f, 0f, 0.8f, 0.6f, 0f)]      // off the top of the start edge
    [InlineData(2f, -0.4f, -0.02f, 0.5f, 0f, 0f, 1f, 0.52f)]    // lower half inside, start edge nearest
    [InlineData(0.02f, -0.4f, -2f, 0.5f, -1f, 0f, 0f, 0.52f)]   // lower half inside, end edge nearest
    [InlineData(2f, -0.1f, -0.02f, 0.5f, 0f, 1f, 0f, 0.6f)]     // upper half inside by the start edge: up
    [InlineData(3.2f, -0.25f, 0.15f, 0.5f, 0.8f, 0f, 0.6f, 0.25f)] // off the outer corner of the start edge
    public void Slab_edge_faces(float x, float y, float z, float r, float nx, float ny, float nz, float depth)
    {
        Assert.True(ShapeGeometry.SphereContact(Quarter, new Vector3(x, y, z), r, Skin, out Vector3 normal, out float d));

        AssertNear(new Vector3(nx, ny, nz), normal);
        AssertNear(depth, d);
    }

    public static TheoryData<float, float, float, bool> StraddleCases()
    {
        var data = new TheoryData<float, float, float, bool>();
        // The same 350..10 sector written four ways, and a whole ring.
        foreach (float start in new[] { 350f, -10f, 710f, -370f })
        {
            foreach (float deg in new[] { 0f, 5f, 355f, 9.5f, 350.5f, 360f, -5f }) data.Add(start, 20f, deg, true);
            foreach (float deg in new[] { 15f, 345f, 180f, 90f, -15f }) data.Add(start, 20f, deg, false);
        }
        foreach (float deg in new[] { 0f, 90f, 179.9f, 180f, 270f, 359.9f }) data.Add(33f, 360f, deg, true);
        return data;
    }

    [Theory]
    [MemberData(nameof(StraddleCases))]
    public void Sector_angles_wrap_around_zero(float start, float sweep, float deg, bool onTop)
    {
        var slab = ShapeDesc.SectorSlab(1f, 3f, start, sweep, 0.5f);

        bool hit = ShapeGeometry.SphereContact(slab, Polar(2f, deg, 0.5f), 0.5f, Skin, out Vector3 normal, out float depth);

        Assert.Equal(onTop, hit);
        if (onTop)
        {
            AssertNear(Vector3.UnitY, normal);
            AssertNear(0f, depth);
        }
    }

    [Theory]
    [InlineData(0.15f, -0.25f, false)] // fits the gap: falls through
    [InlineData(0.15f, 0.1f, false)]   // just above the top, still between the corners
    [InlineData(0.2f, -0.25f, true)]   // wider than the gap: touches both edges
    public void Ball_in_the_gap_between_two_segments(float r, float y, bool touches)
    {
        // Segments 0..85 and 95..180; the gap is centred on -z, 2 sin(5 deg) ~ 0.174 from each edge at radius 2.
        var a = ShapeDesc.SectorSlab(1f, 3f, 0f, 85f, 0.5f);
        var b = ShapeDesc.SectorSlab(1f, 3f, 95f, 85f, 0.5f);
        var c = new Vector3(0f, y, -2f);

        bool hitA = ShapeGeometry.SphereContact(a, c, r, Skin, out Vector3 nA, out _);
        bool hitB = ShapeGeometry.SphereContact(b, c, r, Skin, out Vector3 nB, out _);

        Assert.Equal(touches, hitA);
        Assert.Equal(touches, hitB);
        // Each segment pushes the ball away from itself, into the gap.
        Assert.True(nA.X < -0.5f, $"A pushed along {nA}");
        Assert.True(nB.X > 0.5f, $"B pushed along {nB}");
    }

    [Theory]
    [InlineData(-0.05f, -0.1f)]
    [InlineData(-0.01f, -0.1f)]
    [InlineData(0f, -0.1f)]
    [InlineData(0.01f, -0.1f)]
    [InlineData(0.05f, -0.2f)]
    [InlineData(0.01f, 0.2f)]
    [InlineData(-0.01f, 0.2f)]
    public void Ball_over_a_seam_is_never_pushed_into_the_other_segment(float x, float y)
    {
        // Two adjoining segments of one ring meet along -z: A covers x >= 0, B covers x <= 0.
        var a = ShapeDesc.SectorSlab(1f, 3f, 0f, 90f, 0.5f);
        var b = ShapeDesc.SectorSlab(1f, 3f, 90f, 90f, 0.5f);
        var c = new Vector3(x, y, -2f);
        const float r = 0.3f;

        foreach (var (seg, mine) in new[] { (a, x >= 0f), (b, x <= 0f) })
        {
            bool hit = ShapeGeometry.SphereContact(seg, c, r, Skin, out Vector3 normal, out float depth);
            Assert.True(hit);
            if (mine)
            {
                // The segment under the ball lifts it straight up.
                AssertNear(Vector3.UnitY, normal);
                AssertNear(r - y, depth);
            }
            else if (depth > 0f)
            {
                Assert.True(normal.X * x >= 0f, $"x={x}: pushed along {normal} towards the other side");
            }
        }
    }

    private static readonly Vector3 Offset = new(1f, 2f, -3f);

    private static ShapeDesc Solid(string kind, float p1, float p2, float p3) => kind switch
    {
        "box" => ShapeDesc.Box(new Vector3(p1, p2, p3), Offset),
        "cylinder" => ShapeDesc.Cylinder(p1, p2, Offset),
        "sphere" => ShapeDesc.Sphere(p1, Offset),
        _ => throw new ArgumentException(kind),
    };

    // (d*) is the sphere centre relative to the shape's centre.
    [Theory]
    [InlineData("box", 1f, 0.5f, 2f, 0f, 0.9f, 0f, true, 0f, 1f, 0f, 0.1f)]
    [InlineData("box", 1f, 0.5f, 2f, 1.3f, 0f, 0f, true, 1f, 0f, 0f, 0.2f)]
    [InlineData("box", 1f, 0.5f, 2f, 0f, 0f, -2.505f, true, 0f, 0f, -1f, -0.005f)] // inside the skin band
    [InlineData("box", 1f, 0.5f, 2f, 0f, 0f, -2.6f, false, 0f, 0f, -1f, -0.1f)]
    [InlineData("box", 1f, 0.5f, 2f, 1.3f, 0.9f, 0f, true, 0.6f, 0.8f, 0f, 0f)]     // off an edge
    [InlineData("box", 1f, 0.5f, 2f, -1.2f, -0.7f, 2.2f, true, -0.57735f, -0.57735f, 0.57735f, 0.15359f)] // off a corner
    [InlineData("box", 1f, 0.5f, 2f, 0.9f, 0f, 0f, true, 1f, 0f, 0f, 0.6f)]        // inside, x face nearest
    [InlineData("box", 1f, 0.5f, 2f, 0f, -0.45f, 0f, true, 0f, -1f, 0f, 0.55f)]    // inside, bottom nearest
    [InlineData("box", 1f, 1f, 1f, 0f, 0f, 0f, true, 0f, 1f, 0f, 1.5f)]            // cube's centre: up
    [InlineData("cylinder", 1f, 0.5f, 0f, 1.3f, 0f, 0f, true, 1f, 0f, 0f, 0.2f)]
    [InlineData("cylinder", 1f, 0.5f, 0f, 0f, 0f, -1.2f, true, 0f, 0f, -1f, 0.3f)]
    [InlineData("cylinder", 1f, 0.5f, 0f, 0.6f, 0f, 0.8f, true, 0.6f, 0f, 0.8f, 0.5f)] // on the side
    [InlineData("cylinder", 1f, 0.5f, 0f, 0.5f, 0.8f, 0f, true, 0f, 1f, 0f, 0.2f)]
    [InlineData("cylinder", 1f, 0.5f, 0f, 0f, -0.9f, 0f, true, 0f, -1f, 0f, 0.1f)]
    [InlineData("cylinder", 1f, 0.5f, 0f, 1.3f, 0.9f, 0f, true, 0.6f, 0.8f, 0f, 0f)]  // off the rim
    [InlineData("cylinder", 1f, 0.5f, 0f, 0.9f, 0f, 0f, true, 1f, 0f, 0f, 0.6f)]      // inside, side nearest
    [InlineData("cylinder", 1f, 0.5f, 0f, 0.2f, 0.45f, 0f, true, 0f, 1f, 0f, 0.55f)]  // inside, cap nearest
    [InlineData("cylinder", 0.2f, 2f, 0f, 0f, 0f, 0f, true, 0f, 1f, 0f, 2.5f)]        // on the axis: up
    [InlineData("cylinder", 1f, 0.02f, 0f, 0f, 0.6f, 0f, false, 0f, 1f, 0f, -0.08f)]  // a disk, ball above
    [InlineData("sphere", 1f, 0f, 0f, 1.3f, 0f, 0f, true, 1f, 0f, 0f, 0.2f)]
    [InlineData("sphere", 1f, 0f, 0f, 0.9f, 1.2f, 0f, true, 0.6f, 0.8f, 0f, 0f)]
    [InlineData("sphere", 1f, 0f, 0f, 0f, -0.5f, 0f, true, 0f, -1f, 0f, 1f)]
    [InlineData("sphere", 1f, 0f, 0f, 0f, 0f, 0f, true, 0f, 1f, 0f, 1.5f)]          // concentric: up
    [InlineData("sphere", 1f, 0f, 0f, 0f, 0f, 1.505f, true, 0f, 0f, 1f, -0.005f)]
    [InlineData("sphere", 1f, 0f, 0f, 0f, 0f, 1.6f, false, 0f, 0f, 1f, -0.1f)]
    public void Solid_contact(string kind, float p1, float p2, float p3, float dx, float dy, float dz,
        bool hit, float nx, float ny, float nz, float depth)
    {
        var shape = Solid(kind, p1, p2, p3);

        bool got = ShapeGeometry.SphereContact(shape, Offset + new Vector3(dx, dy, dz), 0.5f, Skin, out Vector3 normal, out float d);

        Assert.Equal(hit, got);
        AssertNear(new Vector3(nx, ny, nz), normal);
        AssertNear(depth, d);
    }

    // Shapes for the sampled checks, with a grid over each solid (its boundary included).
    public static TheoryData<string> Shapes() => new(ShapeNames);

    private static readonly string[] ShapeNames =
        { "straddle", "wide", "ring", "pie", "narrow", "box", "cylinder", "sphere" };

    private static ShapeDesc Named(string name) => name switch
    {
        "straddle" => Straddle,
        "wide" => ShapeDesc.SectorSlab(0.5f, 2f, 100f, 250f, 0.3f),
        "ring" => ShapeDesc.SectorSlab(1f, 2f, 0f, 360f, 0.4f),
        "pie" => ShapeDesc.SectorSlab(0f, 2f, 45f, 90f, 0.5f),
        "narrow" => ShapeDesc.SectorSlab(1f, 3f, 10f, 30f, 0.2f),
        "box" => ShapeDesc.Box(new Vector3(1f, 0.5f, 2f), Offset),
        "cylinder" => ShapeDesc.Cylinder(1.5f, 0.25f, Offset),
        "sphere" => ShapeDesc.Sphere(1.2f, Offset),
        _ => throw new ArgumentException(name),
    };

    /// <summary>Grid points of the solid and the largest distance from any point of it to the nearest sample.</summary>
    private static (List<Vector3> Points, float Spacing) Sample(in ShapeDesc s)
    {
        var pts = new List<Vector3>();
        const int n = 40, m = 240, k = 8;
        float spacing;
        switch (s.Kind)
        {
            case ShapeKind.SectorSlab:
                for (int i = 0; i <= n; i++)
                for (int j = 0; j <= m; j++)
                for (int l = 0; l <= k; l++)
                {
                    float rho = s.InnerRadius + (s.OuterRadius - s.InnerRadius) * i / n;
                    float deg = s.StartAngle + s.Sweep * j / m;
                    pts.Add(s.Center + Polar(rho, deg, -s.Thickness * l / k));
                }
                spacing = Half(Math.Max(s.OuterRadius - s.InnerRadius, 0f) / n, s.OuterRadius * s.Sweep * MathF.PI / 180f / m, s.Thickness / k);
                break;
            case ShapeKind.Cylinder:
                for (int i = 0; i <= n; i++)
                for (int j = 0; j < m; j++)
                for (int l = 0; l <= k; l++)
                    pts.Add(s.Center + Polar(s.Radius * i / n, 360f * j / m, s.HalfHeight * (2f * l / k - 1f)));
                spacing = Half(s.Radius / n, s.Radius * 2f * MathF.PI / m, 2f * s.HalfHeight / k);
                break;
            case ShapeKind.Box:
                for (int i = 0; i <= n; i++)
                for (int j = 0; j <= n; j++)
                for (int l = 0; l <= n; l++)
                    pts.Add(s.Center + s.HalfExtents * new Vector3(2f * i / n - 1f, 2f * j / n - 1f, 2f * l / n - 1f));
                spacing = Half(2f * s.HalfExtents.X / n, 2f * s.HalfExtents.Y / n, 2f * s.HalfExtents.Z / n);
                break;
            default:
                // Coarser in radius: only the surface matters for distances from outside.
                const int shells = 20, az = 120;
                for (int i = 0; i <= shells; i++)
                for (int j = 0; j <= az / 2; j++)
                for (int l = 0; l < az; l++)
                {
                    float polar = MathF.PI * j / (az / 2), around = 2f * MathF.PI * l / az;
                    float rr = s.Radius * i / shells;
                    pts.Add(s.Center + rr * new Vector3(MathF.Sin(polar) * MathF.Cos(around), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(around)));
                }
                spacing = Half(s.Radius / shells, s.Radius * 2f * MathF.PI / az, s.Radius * 2f * MathF.PI / az);
                break;
        }
        return (pts, spacing);

        static float Half(float a, float b, float c) => 0.5f * MathF.Sqrt(a * a + b * b + c * c);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Bounds_hold_the_shape_tightly(string name)
    {
        var shape = Named(name);
        ShapeGeometry.LocalBounds(shape, out Vector3 min, out Vector3 max);
        var (pts, _) = Sample(shape);

        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var p in pts)
        {
            bool inside = p.X >= min.X - 1e-5f && p.Y >= min.Y - 1e-5f && p.Z >= min.Z - 1e-5f
                          && p.X <= max.X + 1e-5f && p.Y <= max.Y + 1e-5f && p.Z <= max.Z + 1e-5f;
            Assert.True(inside, $"{p} escapes [{min}, {max}]");
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        AssertNear(lo, min);
        AssertNear(hi, max);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Distance_and_normal_match_brute_force_outside(string name)
    {
        var shape = Named(name);
        ShapeGeometry.LocalBounds(shape, out Vector3 min, out Vector3 max);
        var (pts, spacing) = Sample(shape);
        var rng = new Random(1234);
        int checkedPoints = 0;

        for (int attempt = 0; attempt < 200 && checkedPoints < 40; attempt++)
        {
            var t = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            Vector3 c = min - Vector3.One + t * (max - min + 2f * Vector3.One);
            float brute = float.MaxValue;
            foreach (var p in pts) brute = MathF.Min(brute, Vector3.Distance(c, p));
            if (brute < 4f * spacing) continue; // inside or too close to tell apart from the grid

            ShapeGeometry.SphereContact(shape, c, 0f, 0f, out Vector3 normal, out float depth);
            float distance = -depth;

            // The grid lies in the solid, so it can only overstate the true distance, and by at most its spacing.
            Assert.True(distance <= brute + 1e-4f, $"{c}: distance {distance} beyond the sampled {brute}");
            Assert.True(brute - distance <= spacing, $"{c}: distance {distance} short of the sampled {brute}");
            // Stepping back along the normal lands on the shape.
            Vector3 foot = c - normal * distance;
            Assert.True(ShapeGeometry.SphereContact(shape, foot, 0f, 1e-4f, out _, out _), $"{c}: foot {foot} is off the shape");
            checkedPoints++;
        }
        Assert.True(checkedPoints >= 20, "too few outside points sampled");
    }

    [Theory]
    [InlineData(-0.1f, 3f, 0f, 90f, 0.5f)]
    [InlineData(2f, 2f, 0f, 90f, 0.5f)]
    [InlineData(1f, 3f, 0f, 0f, 0.5f)]
    [InlineData(1f, 3f, 0f, 360.5f, 0.5f)]
    [InlineData(1f, 3f, 0f, float.NaN, 0.5f)]
    [InlineData(1f, 3f, float.PositiveInfinity, 90f, 0.5f)]
    [InlineData(1f, 3f, 0f, 90f, 0f)]
    public void Slab_factory_rejects_bad_sizes(float inner, float outer, float start, float sweep, float thickness)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ShapeDesc.SectorSlab(inner, outer, start, sweep, thickness));
    }
}
