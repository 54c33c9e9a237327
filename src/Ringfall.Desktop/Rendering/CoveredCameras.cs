using System.Numerics;
using PCamera = Ringfall.Platform.Rendering.Camera;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// Finds cameras whose whole picture a later camera paints over: one that draws an opaque background quad
/// filling its view (every pixel the scene leaves free gets the background, the rest gets the scene). Drawing
/// the earlier cameras would shade every pixel of the view once more for nothing, which on a software
/// rasteriser is a good part of the frame.
/// </summary>
internal static class CoveredCameras
{
    // The covering quad must reach this far past the view's edges (in view halves), so a shaken camera stays covered.
    private const float Margin = 1.05f;

    /// <summary>Index of the first camera in <paramref name="byDepth"/> whose picture is seen (0 when all are).</summary>
    public static int FirstSeen(List<PCamera> byDepth, World world, float aspect)
    {
        var renderers = world.AllOf<MeshRenderer>();
        for (int c = byDepth.Count - 1; c > 0; c--)
        {
            var cam = byDepth[c];
            int mask = cam.CullingMask;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = (MeshRenderer)renderers[i];
                if (r.Material is not { Shader: ShaderKind.Gradient } m || m.Color.A < 0.995f || m.SecondColor.A < 0.995f) continue;
                if (r.Mesh is null || !r.IsActiveAndEnabled || (mask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
                if (FillsView(cam, r.Mesh, r.SceneObject.LocalToWorld, aspect)) return c;
            }
        }
        return 0;
    }

    /// <summary>True when the mesh is one flat four-cornered quad in front of the camera that covers its whole view.</summary>
    public static bool FillsView(PCamera cam, Mesh mesh, in Matrix4x4 model, float aspect)
    {
        var v = mesh.Vertices;
        if (v.Length != 4 || mesh.Triangles.Length != 6) return false;
        var l2w = cam.SceneObject.LocalToWorld;
        var eye = l2w.Translation;
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, l2w));
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, l2w));
        var right = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, l2w));
        float tanV = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float tanH = tanV * aspect;

        Span<Vector2> p = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var d = Vector3.Transform(v[i], model) - eye;
            float z = Vector3.Dot(d, forward);
            // Wholly between the clip planes, so no part of it is cut away.
            if (z <= cam.Near || z >= cam.Far) return false;
            p[i] = new Vector2(Vector3.Dot(d, right) / (z * tanH), Vector3.Dot(d, up) / (z * tanV));
        }
        // The corners in order round the quad: the two triangles share one edge, the other two corners are opposite.
        if (!Outline(mesh.Triangles, out int a, out int b, out int c, out int e)) return false;
        Span<Vector2> ring = [p[a], p[b], p[c], p[e]];
        float turn = 0f;
        for (int i = 0; i < 4; i++)
        {
            float cross = Cross(ring[(i + 1) % 4] - ring[i], ring[(i + 2) % 4] - ring[(i + 1) % 4]);
            if (cross == 0f || (turn != 0f && MathF.Sign(cross) != MathF.Sign(turn))) return false; // not convex
            turn = cross;
        }
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(-Margin, -Margin), new(Margin, -Margin), new(Margin, Margin), new(-Margin, Margin)])
        {
            for (int i = 0; i < 4; i++)
                if (MathF.Sign(Cross(ring[(i + 1) % 4] - ring[i], corner - ring[i])) != MathF.Sign(turn)) return false;
        }
        return true;
    }

    /// <summary>The quad's corners in order round its outline, from its two triangles.</summary>
    private static bool Outline(int[] t, out int a, out int b, out int c, out int d)
    {
        a = b = c = d = -1;
        // Corners of the first triangle that are not in the second: exactly one, and the reverse too.
        for (int i = 0; i < 3; i++)
        {
            if (Array.IndexOf(t, t[i], 3, 3) < 0) { if (a >= 0) return false; a = i; }
            if (Array.IndexOf(t, t[3 + i], 0, 3) < 0) { if (d >= 0) return false; d = t[3 + i]; }
        }
        if (a < 0 || d < 0) return false;
        // a, the shared edge's two ends, and the second triangle's own corner between them.
        int only = t[a];
        b = t[(a + 1) % 3];
        c = t[(a + 2) % 3];
        a = only;
        (c, d) = (d, c);
        return a != b && b != c && c != d && d != a && (a | b | c | d) >= 0 && Math.Max(Math.Max(a, b), Math.Max(c, d)) < 4;
    }

    private static float Cross(Vector2 u, Vector2 w) => u.X * w.Y - u.Y * w.X;
}
