using System.Numerics;
using PMesh = Ringfall.Platform.Rendering.Mesh;

namespace Ringfall.Host.Rendering;

/// <summary>The edges of a mesh where its faces meet at an angle, for the window's edge strips.</summary>
internal static class MeshEdges
{
    // Faces closer to flat than this (the cosine of their angle) meet in no edge worth a strip: the inside of
    // a flat face made of several triangles.
    private const float FlatCosine = 0.9999f;

    /// <summary>Every edge two triangles of the mesh share at an angle, each once, with its two faces.</summary>
    public static List<MeshEdge> Of(PMesh source)
    {
        var v = source.Vertices;
        var t = source.Triangles;
        var normals = source.Normals is { } n && n.Length == v.Length ? n : null;
        var colours = source.Colors is { } shades && shades.Length == v.Length ? shades : null;
        // Corners are welded by position, to a ten-thousandth of a unit: the game's builders give each triangle
        // corners of its own, and a ring closes where 360 degrees comes out a rounding step off 0.
        var faces = new Dictionary<(Vector3, Vector3), (MeshEdge.Face Face, int Count)>();
        var result = new List<MeshEdge>();
        var order = new List<(Vector3, Vector3)>();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if ((uint)t[i] >= (uint)v.Length || (uint)t[i + 1] >= (uint)v.Length || (uint)t[i + 2] >= (uint)v.Length) return result;
            Vector3 a = Weld(v[t[i]]), b = Weld(v[t[i + 1]]), c = Weld(v[t[i + 2]]);
            var f = Vector3.Cross(b - a, c - a);
            if (f.LengthSquared() < 1e-12f) continue;
            f = Vector3.Normalize(f);
            // The side the mesh's own normals point to is the outside, whatever the winding.
            if (normals is not null && Vector3.Dot(f, normals[t[i]] + normals[t[i + 1]] + normals[t[i + 2]]) < 0f) f = -f;
            for (int k = 0; k < 3; k++)
            {
                int ip = t[i + k], iq = t[i + (k + 1) % 3];
                var (p, q) = k switch { 0 => (a, b), 1 => (b, c), _ => (c, a) };
                bool forward = Before(p, q);
                var key = forward ? (p, q) : (q, p);
                Rgba cp = colours?[ip] ?? Rgba.White, cq = colours?[iq] ?? Rgba.White;
                var face = new MeshEdge.Face(f, forward ? cp : cq, forward ? cq : cp);
                if (faces.TryGetValue(key, out var seen))
                {
                    faces[key] = (seen.Face, seen.Count == 1 ? 2 : 3);
                    if (seen.Count == 1 && Vector3.Dot(seen.Face.Normal, f) < FlatCosine) result.Add(new MeshEdge(key.Item1, key.Item2, seen.Face, face));
                }
                else
                {
                    faces[key] = (face, 1);
                    order.Add(key);
                }
            }
        }
        // An edge of a single face (an open mesh's border) shows as an outline whichever way it is seen.
        for (int i = 0; i < order.Count; i++)
            if (faces[order[i]] is { Count: 1 } single)
                result.Add(new MeshEdge(order[i].Item1, order[i].Item2, single.Face, single.Face with { Normal = -single.Face.Normal }));
        return result;
    }

    private static Vector3 Weld(Vector3 p) => new(MathF.Round(p.X * 1e4f) / 1e4f, MathF.Round(p.Y * 1e4f) / 1e4f, MathF.Round(p.Z * 1e4f) / 1e4f);

    private static bool Before(Vector3 p, Vector3 q) => p.X != q.X ? p.X < q.X : p.Y != q.Y ? p.Y < q.Y : p.Z < q.Z;
}
