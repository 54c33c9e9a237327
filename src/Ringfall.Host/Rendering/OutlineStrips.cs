using System.Numerics;
using System.Runtime.InteropServices;

namespace Ringfall.Host.Rendering;

/// <summary>One finished corner of an edge strip: where it lands, in clip space, and its colour, the fade in alpha.</summary>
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
/// per corner. Only edges on an outline from the eye give corners (one face turned to it, the other away); the
/// seen face paints, spreading its colour a pixel outwards and fading there. The rasteriser gets finished
/// corners, four a strip: at the edge's first end the one a pixel out and the one on the edge, then the same
/// at its other end.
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

    public int EdgeCount => _edges.Length;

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
            if (c0.W <= 0f || c1.W <= 0f) continue;
            var here = Vector3.Transform(edge.P0, view.Model);
            var there = Vector3.Transform(edge.P1, view.Model);
            var ends = new Ends(Vector3.Normalize(Vector3.TransformNormal(edge.NormalA, toWorldNormal)),
                Vector3.Normalize(Vector3.TransformNormal(edge.NormalB, toWorldNormal)), toModel, light, half);
            ends.Corners(view, edge.P0, c0, c1, here, there, edge.ShadeA0, edge.ShadeB0, corners.Slice(n, 2));
            ends.Corners(view, edge.P1, c1, c0, there, here, edge.ShadeA1, edge.ShadeB1, corners.Slice(n + 2, 2));
            n += 4;
        }
        return n;
    }

    private static bool IsOutline(Vector3 a, Vector3 b, Vector3 toEye) => (Vector3.Dot(a, toEye) > 0f) != (Vector3.Dot(b, toEye) > 0f);

    /// <summary>What the two ends of one edge share.</summary>
    private readonly ref struct Ends(Vector3 normalA, Vector3 normalB, in Matrix4x4 toModel, Vector3 light, Vector2 half)
    {
        private readonly Vector3 _normalA = normalA, _normalB = normalB, _light = light;
        private readonly Matrix4x4 _toModel = toModel;
        private readonly Vector2 _half = half;

        /// <summary>
        /// The corner a pixel out, then the one on the edge, at the end <paramref name="p"/> (mesh space), which
        /// lands at <paramref name="c"/> in clip space and <paramref name="here"/> in the world; the other end
        /// lands at <paramref name="o"/> and <paramref name="there"/>.
        /// </summary>
        public void Corners(in StripView view, Vector3 p, Vector4 c, Vector4 o, Vector3 here, Vector3 there,
            Vector3 shadeA, Vector3 shadeB, Span<StripCorner> into)
        {
            var v = Vector3.Normalize(view.Eye - here);
            // The seen face paints: its colour spreads outwards over the pixels the edge cuts.
            bool fromA = Vector3.Dot(_normalA, v) > 0f;
            var n = fromA ? _normalA : _normalB;
            var other = fromA ? _normalB : _normalA;
            var along = Vector3.Normalize(there - here);
            // Into the painting face from the edge: across the edge in its plane, away from the other face.
            var inward = Vector3.Normalize(Vector3.Cross(along, n));
            if (Vector3.Dot(inward, other) > 0f) inward = -inward;
            var inside = Vector4.Transform(p + Vector3.TransformNormal(inward, _toModel) * 0.05f, view.ModelToClip);
            var sc = Screen(c);
            var across = Vector2.Normalize(Screen(o) - sc);
            across = new Vector2(-across.Y, across.X);
            if (Vector2.Dot(Screen(inside) - sc, across) > 0f) across = -across;
            // Nearer by as much as the face's depth changes over the pixel the strip covers, so it is not lost in
            // the faces it lies on (at a glancing angle that is a good deal).
            c.Z -= MathF.Min(DepthSlope(inside, c) + 0.00002f, 0.0004f) * c.W;
            var colour = Lit(view, n, v, fromA ? shadeA : shadeB);
            var step = across / _half * c.W;
            into[0] = new StripCorner { Clip = new Vector4(c.X + step.X, c.Y + step.Y, c.Z, c.W), Colour = new Vector4(colour, 0f) };
            into[1] = new StripCorner { Clip = c, Colour = new Vector4(colour, view.Diffuse.W) };
        }

        private Vector2 Screen(Vector4 clip) => new Vector2(clip.X, clip.Y) / clip.W * _half;

        // How fast depth changes a pixel from c towards p, in the depth range's units.
        private float DepthSlope(Vector4 p, Vector4 c)
        {
            float pixels = Vector2.Distance(Screen(p), Screen(c));
            return pixels > 0.0001f ? MathF.Abs(p.Z / p.W - c.Z / c.W) / pixels : 0f;
        }

        // The lit meshes' terms: half-Lambert squared, a faint highlight and rim.
        private Vector3 Lit(in StripView view, Vector3 n, Vector3 v, Vector3 shade)
        {
            float wrap = Math.Clamp(Vector3.Dot(n, _light) * 0.5f + 0.5f, 0f, 1f);
            var h = Vector3.Normalize(_light + v);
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
    }

    // A vertex colour as the rasteriser is given it: a byte a channel, rounded.
    private static Vector3 Shade(Rgba c) => new(Byte(c.R), Byte(c.G), Byte(c.B));

    private static float Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f) / 255f;
}
