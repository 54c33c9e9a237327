using System.Numerics;
using Raylib_cs;
using Ringfall.Host.Rendering;
using PMesh = Ringfall.Platform.Rendering.Mesh;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// Smooth edges without a second pass over the view: every edge of a mesh where two faces meet at an angle
/// becomes a thin strip (a "fin") drawn after the opaque scene, a pixel wide on the screen. Its shader keeps
/// the strips of outline edges (one face turned to the viewer, the other away) and the seen face spreads its
/// colour a pixel outwards, fading: every step of the stair-stepped outline gets a pixel in between, as a
/// pixel the edge cuts would show. Folds where both faces are seen are left as they are: the face past the
/// edge may be hidden by a neighbour (the end of a segment in the narrow gap to the next one), and spreading
/// either face's colour there draws a seam that is not seen. Strips that are not kept are moved out of view,
/// so only the pixels along the outlines are shaded again, a small part of what filtering the whole view costs.
/// </summary>
internal static class EdgeFins
{
    /// <summary>
    /// Per strip corner: this end of the edge (position), the other end (tangent xyz) and whether the corner is
    /// on the edge or a pixel out (tangent w, -1 or +1), the two faces' normals (normal, and texcoord xy with
    /// texcoord2 x), and the two faces' vertex colours at this end (colour, and texcoord2 y with the other face's
    /// red, green and blue packed as one whole number, 8 bits each, exact in a float). The lighting terms are
    /// those of the lit shader.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexTangent;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 viewPos;
        uniform vec2 viewSize;
        out vec4 fragColor;

        vec3 lit(vec3 n, vec3 v, vec3 shade)
        {
            vec3 l = normalize(-lightDir);
            float wrap = clamp(dot(n, l) * 0.5 + 0.5, 0.0, 1.0);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 28.0) * 0.22;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            return colDiffuse.rgb * shade * (ambient + (1.0 - ambient) * wrap * wrap * lightColor) + (spec + rim) * lightColor;
        }

        vec3 unpacked(float rgb)
        {
            float r = floor(rgb / 65536.0);
            float g = floor((rgb - r * 65536.0) / 256.0);
            return vec3(r, g, rgb - r * 65536.0 - g * 256.0) / 255.0;
        }

        vec2 screen(vec4 clip) { return clip.xy / clip.w * viewSize * 0.5; }

        // How fast depth changes a pixel from c towards p, in the depth range's units.
        float depthSlope(vec4 p, vec4 c)
        {
            float pixels = length(screen(p) - screen(c));
            return pixels > 0.0001 ? abs(p.z / p.w - c.z / c.w) / pixels : 0.0;
        }

        void main()
        {
            // Most strips lie on no outline: that is found first, in the mesh's own space, where it costs least
            // (matNormal is the inverse model matrix, transposed).
            mat4 toModel = transpose(matNormal);
            vec3 eye = vec3(toModel * vec4(viewPos, 1.0)) - vertexPosition;
            vec3 normalB = vec3(vertexTexCoord, vertexTexCoord2.x);
            vec4 c = mvp * vec4(vertexPosition, 1.0);
            vec4 o = mvp * vec4(vertexTangent.xyz, 1.0);
            if ((dot(vertexNormal, eye) > 0.0) == (dot(normalB, eye) > 0.0) || c.w <= 0.0 || o.w <= 0.0)
            {
                gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
                fragColor = vec4(0.0);
                return;
            }
            vec3 nA = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 nB = normalize(vec3(matNormal * vec4(normalB, 0.0)));
            vec3 here = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 there = vec3(matModel * vec4(vertexTangent.xyz, 1.0));
            vec3 v = normalize(viewPos - here);
            // The seen face paints: its colour spreads outwards over the pixels the edge cuts.
            bool fromA = dot(nA, v) > 0.0;
            vec3 n = fromA ? nA : nB;
            vec3 other = fromA ? nB : nA;
            vec3 along = normalize(there - here);
            // Into the painting face from the edge: across the edge in its plane, away from the other face.
            vec3 inward = normalize(cross(along, n));
            if (dot(inward, other) > 0.0) inward = -inward;
            vec4 into = mvp * vec4(vertexPosition + mat3(toModel) * inward * 0.05, 1.0);
            vec2 across = normalize(screen(o) - screen(c));
            across = vec2(-across.y, across.x);
            if (dot(screen(into) - screen(c), across) > 0.0) across = -across;
            // Nearer by as much as the face's depth changes over the pixel the strip covers, so it is not lost
            // in the faces it lies on (at a glancing angle that is a good deal).
            c.z -= min(depthSlope(into, c) + 0.00002, 0.0004) * c.w;
            // The corners on the edge stay there; the outer ones go a pixel out and are clear there. The fade
            // rides in the colour's alpha: one varying, the same layout as the lit meshes', so the software
            // rasteriser sets their triangles up with one compiled routine.
            float outside = vertexTangent.w > 0.0 ? 1.0 : 0.0;
            c.xy += across * outside / (viewSize * 0.5) * c.w;
            fragColor = vec4(lit(n, v, fromA ? vertexColor.rgb : unpacked(vertexTexCoord2.y)), colDiffuse.a * (1.0 - outside));
            gl_Position = c;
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

    /// <summary>
    /// The strips of a mesh, in the mesh's own space (the same model matrix places both); false when it has no
    /// edge to smooth or more than 16-bit indices can reach.
    /// </summary>
    public static unsafe bool Build(PMesh source, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out FinStrips? strips)
    {
        strips = null;
        var edges = MeshEdges.Of(source);
        if (edges.Count == 0 || edges.Count * 4 > ushort.MaxValue) return false;
        var m = new Raylib_cs.Mesh(edges.Count * 4, edges.Count * 2);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocTexCoords2();
        m.AllocTangents();
        m.AllocColors();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var uv2 = m.TexCoords2As<Vector2>();
        var tan = m.TangentsAs<Vector4>();
        var col = m.ColorsAs<Color>();
        var idx = m.IndicesAs<ushort>();
        var ends = new Vector3[edges.Count];
        var normalsA = new Vector3[edges.Count];
        var normalsB = new Vector3[edges.Count];
        for (int e = 0; e < edges.Count; e++)
        {
            var (p0, p1, a, b) = edges[e];
            (ends[e], normalsA[e], normalsB[e]) = (p0, a.Normal, b.Normal);
            for (int k = 0; k < 4; k++)
            {
                int at = e * 4 + k;
                bool first = k < 2;
                pos[at] = first ? p0 : p1;
                tan[at] = new Vector4(first ? p1 : p0, (k & 1) == 0 ? 1f : -1f);
                nor[at] = a.Normal;
                uv[at] = new Vector2(b.Normal.X, b.Normal.Y);
                var shadeB = Colors.ToColor(first ? b.At0 : b.At1);
                uv2[at] = new Vector2(b.Normal.Z, shadeB.R * 65536f + shadeB.G * 256f + shadeB.B);
                col[at] = Colors.ToColor(first ? a.At0 : a.At1);
            }
            int v = e * 4;
            ReadOnlySpan<int> quad = [v, v + 1, v + 3, v, v + 3, v + 2];
            for (int k = 0; k < 6; k++) idx[e * 6 + k] = (ushort)quad[k];
        }
        Raylib.UploadMesh(ref m, false);
        strips = new FinStrips(m, ends, normalsA, normalsB);
        return true;
    }
}
