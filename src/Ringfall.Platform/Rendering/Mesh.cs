using System.Numerics;

namespace Ringfall.Platform.Rendering;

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
}
