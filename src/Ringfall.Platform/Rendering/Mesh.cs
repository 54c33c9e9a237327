using System.Numerics;

namespace Ringfall.Platform;

/// <summary>
/// Triangles in the object's own space. Front faces run clockwise seen from the viewer (the world is
/// left-handed); the host converts for its drawing library. Bump <see cref="Version"/> after editing.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name) { Name = name; }

    public string Name { get; }
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[]? Normals { get; set; }
    public Rgba[]? Colors { get; set; }
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Smooth-shading normals from the triangles, for meshes built without them.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            // Clockwise front faces in a left-handed world: (b - a) x (c - a) points out of the front.
            var f = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n[i]);
        Normals = n;
        Version++;
    }
}
