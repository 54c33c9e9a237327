using System.Numerics;
using PMesh = Ringfall.Platform.Mesh;

namespace Ringfall.Host.Rendering;

/// <summary>The edges of a mesh where its faces meet at an angle, for the edge strips (<see cref="EdgeFins"/>).</summary>
internal static class MeshEdges
{
    // Faces closer to flat than this (the cosine of their angle) meet in no edge worth a strip: the inside of
    // a flat face made of several triangles.
    private const float FlatCosine = 0.9999f;

    /// <summary>Every edge two triangles of the mesh share at an angle, with the two faces' normals.</summary>
    public static List<(Vector3 P0, Vector3 P1, Vector3 NormalA, Vector3 NormalB)> Of(PMesh source)
    {
        var v = source.Vertices;
        var t = source.Triangles;
        var normals = source.Normals is { } n && n.Length == v.Length ? n : null;
        // Corners are welded by position, to a ten-thousandth of a unit: the game's builders give each triangle
        // corners of its own, and a ring closes where 360 degrees comes out a rounding step off 0.
        var faces = new Dictionary<(Vector3, Vector3), (Vector3 Normal, int Count)>();
        var result = new List<(Vector3, Vector3, Vector3, Vector3)>();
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
            foreach (var (p, q) in (ReadOnlySpan<(Vector3, Vector3)>)[(a, b), (b, c), (c, a)])
            {
                var key = Before(p, q) ? (p, q) : (q, p);
                if (faces.TryGetValue(key, out var seen))
                {
                    faces[key] = seen.Count == 1 ? (seen.Normal, 2) : (seen.Normal, 3);
                    if (seen.Count == 1 && Vector3.Dot(seen.Normal, f) < FlatCosine) result.Add((key.Item1, key.Item2, seen.Normal, f));
                }
                else
                {
                    faces[key] = (f, 1);
                    order.Add(key);
                }
            }
        }
        // An edge of a single face (an open mesh's border) shows as an outline whichever way it is seen.
        for (int i = 0; i < order.Count; i++)
            if (faces[order[i]] is { Count: 1 } single) result.Add((order[i].Item1, order[i].Item2, single.Normal, -single.Normal));
        return result;
    }

    private static Vector3 Weld(Vector3 p) => new(MathF.Round(p.X * 1e4f) / 1e4f, MathF.Round(p.Y * 1e4f) / 1e4f, MathF.Round(p.Z * 1e4f) / 1e4f);

    private static bool Before(Vector3 p, Vector3 q) => p.X != q.X ? p.X < q.X : p.Y != q.Y ? p.Y < q.Y : p.Z < q.Z;
}
