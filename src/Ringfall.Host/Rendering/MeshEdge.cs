using System.Numerics;

namespace Ringfall.Host.Rendering;

/// <summary>
/// An edge where two faces of a mesh meet at an angle, in the mesh's own space: its two ends and, for each face,
/// the face's outward normal and its vertex colour at either end (white for a mesh without colours).
/// </summary>
internal readonly record struct MeshEdge(Vector3 P0, Vector3 P1, MeshEdge.Face A, MeshEdge.Face B)
{
    /// <summary>One of the edge's faces: its outward normal, and its colour at <see cref="P0"/> and at <see cref="P1"/>.</summary>
    public readonly record struct Face(Vector3 Normal, Rgba At0, Rgba At1);
}
