using Ringfall.Host.Rendering;
using PMesh = Ringfall.Platform.Rendering.Mesh;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// Smooth edges without a second pass over the view: every edge of a mesh where two faces meet at an angle
/// may become a thin strip (a "fin") drawn after the opaque scene, a pixel wide on the screen. Only strips of
/// outline edges are made (one face turned to the viewer, the other away), and the seen face spreads its
/// colour a pixel outwards, fading: every step of the stair-stepped outline gets a pixel in between, as a
/// pixel the edge cuts would show. Folds where both faces are seen are left as they are: the face past the
/// edge may be hidden by a neighbour (the end of a segment in the narrow gap to the next one), and spreading
/// either face's colour there draws a seam that is not seen. So only the pixels along the outlines are shaded
/// again, a small part of what filtering the whole view costs.
/// </summary>
internal static class EdgeFins
{
    /// <summary>
    /// The corners come finished from the CPU (<see cref="OutlineStrips"/>), which works out each edge end once
    /// for its two corners: a clip-space position and a colour. The one varying is a vec4, as the lit meshes'
    /// is, so the software rasteriser sets their triangles up with one compiled routine.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec4 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = vertexPosition;
        }
        """;

    /// <summary>The painting face's colour, fading over the pixel outside the edge.</summary>
    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            if (fragColor.a < 0.004) discard;
            finalColor = fragColor;
        }
        """;

    /// <summary>The strips of a mesh, in the mesh's own space; false when it has no edge to smooth.</summary>
    public static bool Build(PMesh source, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out OutlineStrips? strips)
    {
        var edges = MeshEdges.Of(source);
        strips = edges.Count == 0 ? null : new OutlineStrips(edges);
        return strips is not null;
    }
}
