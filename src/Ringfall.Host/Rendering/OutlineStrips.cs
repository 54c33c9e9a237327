using System.Numerics;
using System.Runtime.InteropServices;

namespace Ringfall.Host.Rendering;

/// <summary>
/// One finished corner of an edge strip: where it lands, in clip space, and its colour, the fade in alpha. The
/// colour stays a float a channel: the highlight takes it past 1, and bytes would clip it before it is spread
/// across the strip rather than after.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct StripCorner
{
    public Vector4 Clip;
    public Vector4 Colour;
}

/// <summary>
/// One placement of a mesh as its strips are worked out for it, everything in the renderer's world space with
/// row vectors (a point p lands at p * <see cref="Model"/>): the same terms the lit meshes are drawn with.
/// </summary>
internal struct StripView
{
    /// <summary>The mesh's own space to the world.</summary>
    public Matrix4x4 Model;

    /// <summary>The mesh's own space to clip space.</summary>
    public Matrix4x4 ModelToClip;

    public Vector3 Eye;

    /// <summary>The way the light shines, normalised.</summary>
    public Vector3 LightDirection;

    public Vector3 LightColour;
    public float Ambient;

    /// <summary>The material's colour, each channel as the rasteriser is given it (a byte over 255).</summary>
    public Vector4 Diffuse;

    /// <summary>The view's size in pixels.</summary>
    public Vector2 ViewSize;
}

/// <summary>
/// A mesh's edge strips, worked out on the CPU once per edge end for each placement: the two corners at one end
/// share the outline test, the face choice, the lighting and the transforms, which a vertex stage would do once
/// per corner. Only edges in view and on an outline from the eye give corners (one face turned to it, the other
/// away); the seen face paints, spreading its colour a pixel outwards and fading there. The rasteriser gets
/// finished corners, four a strip: at the edge's first end the one a pixel out and the one on the edge, then the
/// same at its other end.
/// </summary>
internal sealed class OutlineStrips
{
    private readonly Edge[] _edges;

    private readonly struct Edge(Vector3 p0, Vector3 p1, MeshEdge.Face a, MeshEdge.Face b)
    {
        public readonly Vector3 P0 = p0, P1 = p1, NormalA = a.Normal, NormalB = b.Normal;
        public readonly Vector3 ShadeA0 = Shade(a.At0), ShadeA1 = Shade(a.At1), ShadeB0 = Shade(b.At0), ShadeB1 = Shade(b.At1);
    }

    public OutlineStrips(IReadOnlyList<MeshEdge> edges)
    {
        _edges = new Edge[edges.Count];
        for (int i = 0; i < _edges.Length; i++) _edges[i] = new Edge(edges[i].P0, edges[i].P1, edges[i].A, edges[i].B);
    }

    /// <summary>Room <see cref="Write"/> may need: four corners for every edge.</summary>
    public int MostCorners => _edges.Length * 4;

    /// <summary>
    /// Writes the corners of the strips on an outline from <paramref name="view"/>'s eye into
    /// <paramref name="corners"/> (<see cref="MostCorners"/> long at least) and returns how many it wrote.
    /// </summary>
    public int Write(in StripView view, Span<StripCorner> corners)
    {
        if (!Matrix4x4.Invert(view.Model, out var toModel)) return 0;
        var toWorldNormal = Matrix4x4.Transpose(toModel);
        var eye = Vector3.Transform(view.Eye, toModel);
        var light = Vector3.Normalize(-view.LightDirection);
        var half = view.ViewSize * 0.5f;
        // The view's edges in clip space and two pixels more: past them a strip has nothing to show.
        var reach = Vector2.One + new Vector2(2f) / half;
        int n = 0;
        for (int e = 0; e < _edges.Length; e++)
        {
            ref readonly var edge = ref _edges[e];
            // Most edges are on no outline: that is found first, in the mesh's own space, where it costs least.
            // Both faces hold the whole edge, so each end agrees but for rounding; an edge whose ends disagree is
            // edge-on to a face and covers no pixel.
            if (!IsOutline(edge.NormalA, edge.NormalB, eye - edge.P0) || !IsOutline(edge.NormalA, edge.NormalB, eye - edge.P1)) continue;
            var c0 = Vector4.Transform(edge.P0, view.ModelToClip);
            var c1 = Vector4.Transform(edge.P1, view.ModelToClip);
            if (c0.W <= 0f || c1.W <= 0f || Beside(c0, c1, reach)) continue;
            var here = Vector3.Transform(edge.P0, view.Model);
            var there = Vector3.Transform(edge.P1, view.Model);
            var normalA = Vector3.Normalize(Vector3.TransformNormal(edge.NormalA, toWorldNormal));
            var normalB = Vector3.Normalize(Vector3.TransformNormal(edge.NormalB, toWorldNormal));
            var v0 = Vector3.Normalize(view.Eye - here);
            var v1 = Vector3.Normalize(view.Eye - there);
            // The seen face paints: its colour spreads outwards over the pixels the edge cuts. Both ends see the
            // same face but where one of them is edge-on, and then each end takes its own.
            bool fromA0 = Vector3.Dot(normalA, v0) > 0f, fromA1 = Vector3.Dot(normalA, v1) > 0f;
            var along = Vector3.Normalize(there - here);
            var into0 = Into(view, along, fromA0 ? normalA : normalB, fromA0 ? normalB : normalA, toModel);
            var into1 = fromA1 == fromA0 ? into0 : Into(view, along, fromA1 ? normalA : normalB, fromA1 ? normalB : normalA, toModel);
            var s0 = Screen(c0, half);
            var s1 = Screen(c1, half);
            var across = Vector2.Normalize(s1 - s0);
            across = new Vector2(-across.Y, across.X);
            End(view, c0, s0, into0, across, half, Lit(view, fromA0 ? normalA : normalB, v0, fromA0 ? edge.ShadeA0 : edge.ShadeB0, light), corners.Slice(n, 2));
            End(view, c1, s1, into1, across, half, Lit(view, fromA1 ? normalA : normalB, v1, fromA1 ? edge.ShadeA1 : edge.ShadeB1, light), corners.Slice(n + 2, 2));
            n += 4;
        }
        return n;
    }

    // Both ends past the same side of the view: the whole edge is.
    private static bool Beside(Vector4 c0, Vector4 c1, Vector2 reach) =>
        (c0.X > c0.W * reach.X && c1.X > c1.W * reach.X) || (c0.X < -c0.W * reach.X && c1.X < -c1.W * reach.X) ||
        (c0.Y > c0.W * reach.Y && c1.Y > c1.W * reach.Y) || (c0.Y < -c0.W * reach.Y && c1.Y < -c1.W * reach.Y);

    private static bool IsOutline(Vector3 a, Vector3 b, Vector3 toEye) => (Vector3.Dot(a, toEye) > 0f) != (Vector3.Dot(b, toEye) > 0f);

    /// <summary>
    /// A short step from the edge into the painting face <paramref name="n"/>, across the edge in its plane and
    /// away from the <paramref name="other"/> face, in clip space (the same for any point of the edge).
    /// </summary>
    private static Vector4 Into(in StripView view, Vector3 along, Vector3 n, Vector3 other, in Matrix4x4 toModel)
    {
        var inward = Vector3.Normalize(Vector3.Cross(along, n));
        if (Vector3.Dot(inward, other) > 0f) inward = -inward;
        return Vector4.Transform(new Vector4(Vector3.TransformNormal(inward, toModel) * 0.05f, 0f), view.ModelToClip);
    }

    /// <summary>
    /// The corner a pixel out, then the one on the edge, at the end that lands at <paramref name="c"/> in clip
    /// space: <paramref name="across"/> is the unit normal of the edge on the screen, either way.
    /// </summary>
    private static void End(in StripView view, Vector4 c, Vector2 screen, Vector4 into, Vector2 across, Vector2 half, Vector3 colour, Span<StripCorner> corners)
    {
        var inside = c + into;
        var step = Screen(inside, half) - screen;
        if (Vector2.Dot(step, across) > 0f) across = -across;
        // Nearer by as much as the face's depth changes over the pixel the strip covers, so it is not lost in the
        // faces it lies on (at a glancing angle that is a good deal).
        float pixels = step.Length();
        float slope = pixels > 0.0001f ? MathF.Abs(inside.Z / inside.W - c.Z / c.W) / pixels : 0f;
        c.Z -= MathF.Min(slope + 0.00002f, 0.0004f) * c.W;
        var offset = across / half * c.W;
        corners[0] = new StripCorner { Clip = new Vector4(c.X + offset.X, c.Y + offset.Y, c.Z, c.W), Colour = new Vector4(colour, 0f) };
        corners[1] = new StripCorner { Clip = c, Colour = new Vector4(colour, view.Diffuse.W) };
    }

    private static Vector2 Screen(Vector4 clip, Vector2 half) => new Vector2(clip.X, clip.Y) / clip.W * half;

    // The lit meshes' terms: half-Lambert squared, a faint highlight and rim.
    private static Vector3 Lit(in StripView view, Vector3 n, Vector3 v, Vector3 shade, Vector3 light)
    {
        float wrap = Math.Clamp(Vector3.Dot(n, light) * 0.5f + 0.5f, 0f, 1f);
        var h = Vector3.Normalize(light + v);
        float spec = Power28(MathF.Max(Vector3.Dot(n, h), 0f)) * 0.22f;
        float side = 1f - MathF.Max(Vector3.Dot(n, v), 0f);
        float rim = side * side * side * 0.12f;
        var diffuse = new Vector3(view.Diffuse.X, view.Diffuse.Y, view.Diffuse.Z);
        return diffuse * shade * (new Vector3(view.Ambient) + (1f - view.Ambient) * wrap * wrap * view.LightColour) + (spec + rim) * view.LightColour;
    }

    private static float Power28(float x)
    {
        float x2 = x * x, x4 = x2 * x2, x8 = x4 * x4;
        return x8 * x8 * x8 * x4;
    }

    // A vertex colour as the rasteriser is given it: a byte a channel, rounded.
    private static Vector3 Shade(Rgba c) => new(Byte(c.R), Byte(c.G), Byte(c.B));

    private static float Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f) / 255f;
}
