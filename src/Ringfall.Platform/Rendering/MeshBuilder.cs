using System.Numerics;

namespace Ringfall.Platform.Rendering;

/// <summary>Meshes of the collider shapes, so a drawn segment matches what the ball touches.</summary>
public static class MeshBuilder
{
    private const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Point at angle theta (degrees) and radius r: (r cos theta, y, -r sin theta).</summary>
    public static Vector3 Polar(float r, float thetaDeg, float y) =>
        new(r * MathF.Cos(thetaDeg * Deg2Rad), y, -r * MathF.Sin(thetaDeg * Deg2Rad));

    /// <summary>An annular sector slab: top face at y = 0, bottom at y = -thickness, flat-shaded faces.</summary>
    public static Mesh SectorSlab(string name, float inner, float outer, float startDeg, float sweepDeg, float thickness)
    {
        int steps = Math.Max(2, (int)MathF.Ceiling(sweepDeg / 6f));
        var b = new Builder();
        for (int i = 0; i < steps; i++)
        {
            float a0 = startDeg + sweepDeg * i / steps, a1 = startDeg + sweepDeg * (i + 1) / steps;
            Vector3 ti0 = Polar(inner, a0, 0), ti1 = Polar(inner, a1, 0), to0 = Polar(outer, a0, 0), to1 = Polar(outer, a1, 0);
            Vector3 down = new(0, -thickness, 0);
            b.Quad(ti0, ti1, to1, to0, Vector3.UnitY);                                       // top
            b.Quad(to0 + down, to1 + down, ti1 + down, ti0 + down, -Vector3.UnitY);           // bottom
            b.Quad(to0, to1, to1 + down, to0 + down, Outward((a0 + a1) * 0.5f));              // outer rim
            b.Quad(ti1, ti0, ti0 + down, ti1 + down, -Outward((a0 + a1) * 0.5f));             // inner rim
        }
        Vector3 d = new(0, -thickness, 0);
        b.Quad(Polar(inner, startDeg, 0), Polar(outer, startDeg, 0), Polar(outer, startDeg, 0) + d, Polar(inner, startDeg, 0) + d, Tangent(startDeg));
        float end = startDeg + sweepDeg;
        b.Quad(Polar(outer, end, 0), Polar(inner, end, 0), Polar(inner, end, 0) + d, Polar(outer, end, 0) + d, -Tangent(end));
        return b.Build(name);
    }

    /// <summary>
    /// An annular sector slab like <see cref="SectorSlab"/> whose top face is bevelled at its two ends: a chamfer
    /// <paramref name="bevel"/> wide (at its middle radius) and deep, so that neighbours sharing an end show a
    /// groove between them. Only the ends: a bevel along the rims too would cost a third more triangles for a
    /// line no one reads as a seam. Faces are flat-shaded: a chamfer's normals lean up and along the ring.
    /// </summary>
    public static Mesh BevelledSectorSlab(string name, float inner, float outer, float startDeg, float sweepDeg, float thickness, float bevel)
    {
        int steps = Math.Max(2, (int)MathF.Ceiling(sweepDeg / 6f));
        float insetDeg = MathF.Min(sweepDeg * 0.25f, bevel / ((inner + outer) * 0.5f) / Deg2Rad);
        float topStart = startDeg + insetDeg, topSweep = sweepDeg - 2f * insetDeg;
        var b = new Builder();
        Vector3 down = new(0, -thickness, 0);
        for (int i = 0; i < steps; i++)
        {
            // The top face's angles and the footprint's, step by step: the sides run from the one to the other.
            float t0 = topStart + topSweep * i / steps, t1 = topStart + topSweep * (i + 1) / steps;
            float a0 = startDeg + sweepDeg * i / steps, a1 = startDeg + sweepDeg * (i + 1) / steps;
            float mid = (a0 + a1) * 0.5f;
            b.Quad(Polar(inner, t0, 0), Polar(inner, t1, 0), Polar(outer, t1, 0), Polar(outer, t0, 0), Vector3.UnitY);
            b.Quad(Polar(outer, t0, 0), Polar(outer, t1, 0), Polar(outer, a1, 0) + down, Polar(outer, a0, 0) + down, Outward(mid));
            b.Quad(Polar(inner, t1, 0), Polar(inner, t0, 0), Polar(inner, a0, 0) + down, Polar(inner, a1, 0) + down, -Outward(mid));
            b.Quad(Polar(outer, a0, 0) + down, Polar(outer, a1, 0) + down, Polar(inner, a1, 0) + down, Polar(inner, a0, 0) + down, -Vector3.UnitY);
        }
        float end = startDeg + sweepDeg, topEnd = topStart + topSweep;
        // The ends: a chamfer from the top face's edge down to the footprint, then the flat side, and where a
        // side's single face meets the chamfer, a sliver that closes the corner.
        foreach (var (edge, foot, along) in new[] { (topStart, startDeg, Tangent(startDeg)), (topEnd, end, -Tangent(end)) })
        {
            b.Face(Polar(inner, edge, 0), Polar(outer, edge, 0), Polar(outer, foot, -bevel), Polar(inner, foot, -bevel), along + Vector3.UnitY);
            b.Face(Polar(inner, foot, -bevel), Polar(outer, foot, -bevel), Polar(outer, foot, 0) + down, Polar(inner, foot, 0) + down, along);
            b.FaceTri(Polar(outer, edge, 0), Polar(outer, foot, -bevel), Polar(outer, foot, 0) + down, Outward(foot));
            b.FaceTri(Polar(inner, edge, 0), Polar(inner, foot, -bevel), Polar(inner, foot, 0) + down, -Outward(foot));
        }
        return b.Build(name);
    }

    /// <summary>A closed cylinder about the y axis, centred on the origin.</summary>
    public static Mesh Cylinder(string name, float radius, float halfHeight, int sides = 32)
    {
        var b = new Builder();
        Vector3 up = new(0, halfHeight, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = 360f * i / sides, a1 = 360f * (i + 1) / sides;
            Vector3 p0 = Polar(radius, a0, 0), p1 = Polar(radius, a1, 0);
            b.Quad(p0 + up, p1 + up, p1 - up, p0 - up, Outward((a0 + a1) * 0.5f));
            b.Tri(up, p1 + up, p0 + up, Vector3.UnitY);
            b.Tri(-up, p0 - up, p1 - up, -Vector3.UnitY);
        }
        return b.Build(name);
    }

    /// <summary>A UV sphere of that radius, centred on the origin.</summary>
    public static Mesh Sphere(string name, float radius, int rings = 16, int sectors = 24)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= sectors; s++)
            {
                float theta = 360f * s / sectors;
                var n = Polar(MathF.Sin(phi), theta, MathF.Cos(phi));
                normals.Add(n);
                verts.Add(n * radius);
            }
        }
        var tris = new List<int>();
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sectors; s++)
            {
                int a = r * (sectors + 1) + s, c = a + sectors + 1;
                tris.AddRange(new[] { a, a + 1, c, a + 1, c + 1, c });
            }
        var m = new Mesh(name) { Vertices = verts.ToArray(), Normals = normals.ToArray(), Triangles = tris.ToArray() };
        FixWinding(m);
        return m;
    }

    private static Vector3 Outward(float deg) => Polar(1f, deg, 0);

    private static Vector3 Tangent(float deg) => -Polar(1f, deg + 90f, 0);

    /// <summary>Turns every triangle so it is clockwise seen from the side its normals point to.</summary>
    private static void FixWinding(Mesh m)
    {
        var v = m.Vertices; var n = m.Normals!; var t = m.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (Vector3.Dot(f, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) < 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<int> _t = new();

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
        {
            int i = _v.Count;
            _v.Add(a); _v.Add(b); _v.Add(c);
            _n.Add(normal); _n.Add(normal); _n.Add(normal);
            _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            Tri(a, b, c, normal);
            Tri(a, c, d, normal);
        }

        /// <summary>A quad whose normal is its own (from its corners), turned to the side <paramref name="towards"/> points to.</summary>
        public void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 towards) => Quad(a, b, c, d, Facing(Vector3.Cross(c - a, d - b), towards));

        /// <summary>The same for a triangle.</summary>
        public void FaceTri(Vector3 a, Vector3 b, Vector3 c, Vector3 towards) => Tri(a, b, c, Facing(Vector3.Cross(b - a, c - a), towards));

        private static Vector3 Facing(Vector3 n, Vector3 towards)
        {
            if (n.LengthSquared() < 1e-12f) n = towards;
            n = Vector3.Normalize(n);
            return Vector3.Dot(n, towards) < 0f ? -n : n;
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = _v.ToArray(), Normals = _n.ToArray(), Triangles = _t.ToArray() };
            FixWinding(m);
            return m;
        }
    }
}
