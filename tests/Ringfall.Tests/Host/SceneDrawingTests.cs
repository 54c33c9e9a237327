using System.Numerics;
using Ringfall.Host.Rendering;
using Ringfall.Tests.Game;
using Xunit;

namespace Ringfall.Tests.Host;

/// <summary>What the window's renderer works out from the scene before it draws.</summary>
[Collection("Game")]
public class SceneDrawingTests
{
    public static TheoryData<string, Mesh, int> Meshes => new()
    {
        // Eight sides: eight edges down the sides and eight round each cap; the caps' fans are flat inside.
        { "cylinder", MeshBuilder.Cylinder("c", 2f, 1f, sides: 8), 24 },
        // Five steps of 6 degrees: ten arc edges and two ends round the top and the bottom each, four edges
        // between the steps of each rim, four corners down the ends; the steps' own seams on the top are flat.
        { "segment", MeshBuilder.SectorSlab("s", 4.4f, 12.5f, 0f, 30f, 1.2f), 36 },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Edges_are_the_folds_of_a_closed_mesh_each_once_with_its_two_faces_normals_and_colours(string name, Mesh mesh, int folds)
    {
        // A shade of its own at every corner (by place and facing), so a colour taken from the wrong end or the
        // wrong face shows.
        mesh.Colors = Enumerable.Range(0, mesh.Vertices.Length)
            .Select(i => new Rgba(0.5f + 0.03f * mesh.Vertices[i].X, 0.5f + 0.03f * (mesh.Vertices[i].Y + mesh.Vertices[i].Z), mesh.Normals![i].Y * 0.5f + 0.5f))
            .ToArray();
        var edges = MeshEdges.Of(mesh);
        Assert.Equal(folds, edges.Count);
        Assert.Equal(edges.Count, edges.Select(e => (e.P0, e.P1)).Distinct().Count());
        foreach (var (p0, p1, a, b) in edges)
        {
            Assert.True(Vector3.Dot(a.Normal, b.Normal) < 0.9999f, $"{name}: an edge inside a flat face at {p0}");
            // The builders give every corner its face's outward normal: each of the edge's two faces is one of
            // them, with that corner's colour at either end.
            foreach (var face in new[] { a, b })
            {
                AssertNear(CornerColour(mesh, p0, face.Normal, name), face.At0);
                AssertNear(CornerColour(mesh, p1, face.Normal, name), face.At1);
            }
        }
    }

    // Corners welded into one end may sit a rounding step apart.
    private static void AssertNear(Rgba expected, Rgba actual) =>
        Assert.True(MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B) < 1e-4f, $"{actual} is not {expected}");

    private static Rgba CornerColour(Mesh mesh, Vector3 at, Vector3 normal, string name)
    {
        for (int i = 0; i < mesh.Vertices.Length; i++)
            if (Vector3.Distance(mesh.Vertices[i], at) < 1e-3f && Vector3.Dot(mesh.Normals![i], normal) > 0.999f) return mesh.Colors![i];
        Assert.Fail($"{name}: a face normal at {at} that is none of its faces' outward normals");
        return default;
    }

    [Fact]
    public void The_border_of_an_open_mesh_is_an_edge_seen_from_either_side()
    {
        var quad = new Mesh("q") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
        var edges = MeshEdges.Of(quad);
        Assert.Equal(4, edges.Count);
        Assert.All(edges, e => Assert.Equal(-e.A.Normal, e.B.Normal));
        // Without vertex colours the faces are white: the material's colour alone.
        Assert.All(edges, e => Assert.Equal(Rgba.White, e.B.At1));
    }

    // Eyes round and above a segment, as the turning tower shows it: high and low, near and far, beside its
    // ends, just above its top and below its bottom, one sitting on the plane of its top face, and one so close
    // that parts of it are out of view.
    public static TheoryData<string, Vector3> Eyes => new()
    {
        { "above, in front", new(0f, 9f, 14f) },
        { "above, behind", new(0f, 9f, -14f) },
        { "just above the top", new(9f, 1.2f, 9f) },
        { "in the plane of the top", new(3f, 0f, 20f) },
        { "beside an end", new(-12f, 4f, 2f) },
        { "low and far", new(30f, -6f, -4f) },
        { "below", new(1f, -10f, 8f) },
        { "so close that its ends are out of view", new(5f, 2.5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Eyes))]
    public void Strips_are_made_for_every_outline_alone_a_pixel_out_from_the_seen_face_and_fading(string view, Vector3 eyeInMesh)
    {
        var mesh = MeshBuilder.BevelledSectorSlab("s", 4.4f, 12.5f, -20f, 40f, 1.2f, 0.12f);
        // A shade of its own at every corner (by place and facing), so a colour taken from the wrong face or end shows.
        mesh.Colors = Enumerable.Range(0, mesh.Vertices.Length)
            .Select(i => new Rgba(0.5f + 0.03f * mesh.Vertices[i].X, 0.5f + 0.03f * (mesh.Vertices[i].Y + mesh.Vertices[i].Z), mesh.Normals![i].Y * 0.4f + 0.5f))
            .ToArray();
        var edges = MeshEdges.Of(mesh);
        // Turned, moved, enlarged and mirrored, as the renderer places a mesh in its own space.
        var model = Matrix4x4.CreateScale(1.5f, 1.5f, -1.5f) * Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateTranslation(2f, -1f, 3f);
        var eye = Vector3.Transform(eyeInMesh, model);
        var centre = Vector3.Transform(new Vector3(8f, -0.6f, -1f), model);
        var size = new Vector2(540f, 960f);
        var toClip = Matrix4x4.CreateLookAt(eye, centre, Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(1f, size.X / size.Y, 0.1f, 200f);
        // No light but the ambient: a corner's colour is then its face's shade times the material's.
        // As the renderer gives it: each channel a byte over 255.
        var diffuse = new Vector4(204f, 153f, 102f, 179f) / 255f;
        var stripView = new StripView
        {
            Model = model, ModelToClip = model * toClip, Eye = eye, LightDirection = -Vector3.UnitY,
            LightColour = Vector3.Zero, Ambient = 1f, Diffuse = diffuse, ViewSize = size,
        };
        var strips = new OutlineStrips(edges);
        var corners = new StripCorner[strips.MostCorners];
        int written = strips.Write(stripView, corners);
        Assert.Equal(0, written % 4);

        Matrix4x4.Invert(model, out var toMesh);
        var toWorldNormal = Matrix4x4.Transpose(toMesh);
        Vector3 World(Vector3 p) => Vector3.Transform(p, model);
        Vector3 Normal(Vector3 n) => Vector3.Normalize(Vector3.TransformNormal(n, toWorldNormal));
        Vector2 Screen(Vector4 c) => new Vector2(c.X, c.Y) / c.W * size * 0.5f;
        Vector2 Project(Vector3 world) => Screen(Vector4.Transform(world, toClip));
        Matrix4x4.Invert(toClip, out var fromClip);
        var triangles = Enumerable.Range(0, mesh.Triangles.Length / 3).Select(t => mesh.Triangles.AsSpan(t * 3, 3).ToArray()).ToArray();
        // The first triangle the eye sees through a point of the screen, and where.
        (int[]? Triangle, Vector3 At) Seen(Vector2 screen)
        {
            var far = Vector4.Transform(new Vector4(screen / (size * 0.5f), 1f, 1f), fromClip);
            var dir = Vector3.Normalize(new Vector3(far.X, far.Y, far.Z) / far.W - eye);
            (int[]? Triangle, Vector3 At) best = (null, default);
            float nearest = float.MaxValue;
            foreach (var tri in triangles)
                if (Hit(eye, dir, World(mesh.Vertices[tri[0]]), World(mesh.Vertices[tri[1]]), World(mesh.Vertices[tri[2]])) is float t && t < nearest)
                    (nearest, best) = (t, (tri, eye + dir * t));
            return best;
        }

        var made = new bool[edges.Count];
        for (int q = 0; q < written; q += 4)
        {
            // Which edge: the corners on it land on its two ends.
            int e = Enumerable.Range(0, edges.Count).Single(k =>
                Vector2.Distance(Screen(corners[q + 1].Clip), Project(World(edges[k].P0))) < 1e-2f &&
                Vector2.Distance(Screen(corners[q + 3].Clip), Project(World(edges[k].P1))) < 1e-2f);
            var (p0, p1, fa, fb) = edges[e];
            made[e] = true;
            Vector3 na = Normal(fa.Normal), nb = Normal(fb.Normal);
            float sa = Vector3.Dot(na, eye - World(p0)), sb = Vector3.Dot(nb, eye - World(p0));
            Assert.True(sa * sb <= 0f, $"{view}: a strip for the edge {p0} - {p1}, whose faces both turn {(sa > 0f ? "to" : "from")} the eye");

            var along = Vector2.Normalize(Project(World(p1)) - Project(World(p0)));
            for (int end = 0; end < 2; end++)
            {
                StripCorner outer = corners[q + end * 2], on = corners[q + end * 2 + 1];
                var step = Screen(outer.Clip) - Screen(on.Clip);
                Assert.True(MathF.Abs(step.Length() - 1f) < 1e-3f && MathF.Abs(Vector2.Dot(step, along)) < 1e-3f, $"{view}: the outer corner is {step} from the edge, not a pixel across it");
                // A little nearer than the faces it lies on, so the depth test keeps it: by at least a fiftieth of a
                // thousandth of the depth range, at most four ten-thousandths.
                var edgeClip = Vector4.Transform(World(end == 0 ? p0 : p1), toClip);
                float nearer = edgeClip.Z / edgeClip.W - on.Clip.Z / on.Clip.W;
                Assert.True(nearer >= 0.00002f - 1e-6f && nearer <= 0.0004f + 1e-6f, $"{view}: the strip's depth is {nearer} nearer than its edge's");
                Assert.Equal(on.Clip.Z, outer.Clip.Z);
                // The same colour, clear a pixel out.
                Assert.Equal((0f, diffuse.W), (outer.Colour.W, on.Colour.W));
                Assert.Equal(new Vector3(on.Colour.X, on.Colour.Y, on.Colour.Z), new Vector3(outer.Colour.X, outer.Colour.Y, outer.Colour.Z));
            }

            // Half a pixel to one side of the edge the eye sees one of its faces, unless something nearer hides it:
            // the outer corners go the other way, and that face paints the strip.
            var middle = Project(World((p0 + p1) * 0.5f));
            var across = Screen(corners[q].Clip) - Screen(corners[q + 1].Clip);
            bool OnEdgeFace((int[]? Triangle, Vector3 At) seen) => seen.Triangle is { } tri && DistanceToSegment(seen.At, World(p0), World(p1)) < 0.5f &&
                MathF.Max(Vector3.Dot(Normal(mesh.Normals![tri[0]]), na), Vector3.Dot(Normal(mesh.Normals[tri[0]]), nb)) > 0.999f;
            Assert.False(OnEdgeFace(Seen(middle + across * 0.5f)), $"{view}: the strip of {p0} - {p1} lies over its face instead of out past the outline");
            var inside = Seen(middle - across * 0.5f);
            if (!OnEdgeFace(inside)) continue;
            for (int end = 0; end < 2; end++)
            {
                var shade = CornerColour(mesh, end == 0 ? p0 : p1, mesh.Normals![inside.Triangle![0]], view);
                var expected = new Vector3(diffuse.X, diffuse.Y, diffuse.Z) * new Vector3(shade.R, shade.G, shade.B);
                var got = corners[q + end * 2 + 1].Colour;
                Assert.True(Vector3.Distance(expected, new Vector3(got.X, got.Y, got.Z)) < 0.004f, $"{view}: the strip of {p0} - {p1} is coloured {got}, not as the face seen beside it ({expected})");
            }
        }

        // Every edge plainly on an outline and in view has its strip (one a rounding step from edge-on may go
        // either way).
        bool InView(Vector3 p)
        {
            var c = Vector4.Transform(World(p), toClip);
            return c.W > 0f && MathF.Abs(c.X) <= c.W && MathF.Abs(c.Y) <= c.W;
        }
        for (int e = 0; e < edges.Count; e++)
        {
            var (p0, p1, fa, fb) = edges[e];
            if (!Enumerable.Range(0, 33).Any(k => InView(Vector3.Lerp(p0, p1, k / 32f)))) continue;
            var toEye = eye - World(p0);
            float sa = Vector3.Dot(Normal(fa.Normal), toEye), sb = Vector3.Dot(Normal(fb.Normal), toEye);
            float far = 0.01f * toEye.Length();
            if (sa * sb < 0f && MathF.Abs(sa) > far && MathF.Abs(sb) > far)
                Assert.True(made[e], $"{view}: the outline edge {p0} - {p1} has no strip");
        }
        Assert.Contains(true, made);
    }

    private static float? Hit(Vector3 from, Vector3 dir, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, p = Vector3.Cross(dir, ac);
        float det = Vector3.Dot(ab, p);
        if (MathF.Abs(det) < 1e-9f) return null;
        var s = from - a;
        float u = Vector3.Dot(s, p) / det;
        var qv = Vector3.Cross(s, ab);
        float v = Vector3.Dot(dir, qv) / det, t = Vector3.Dot(ac, qv) / det;
        return u >= 0f && v >= 0f && u + v <= 1f && t > 0f ? t : null;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        float t = Math.Clamp(Vector3.Dot(p - a, b - a) / (b - a).LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + (b - a) * t);
    }

    [Fact]
    public void Only_a_whole_opaque_steady_panel_hides_the_scene()
    {
        using var game = new GameDriver();
        game.Frames(5);
        var world = game.World;
        Assert.False(CoveredView.SceneHidden(world, 540, 960));

        // The loading panel's sky covers the whole view, but only once the panel has faded in.
        var loading = game.Screens.LoadingPopUp!;
        loading.SetActive(true);
        game.Frames(2);
        Assert.False(CoveredView.SceneHidden(world, 540, 960));
        game.Frames(60);
        var sky = CoveredView.Cover(world, 540, 960);
        Assert.Equal("Loading Sky", sky?.SceneObject.Name);

        // Not quite opaque, it shows what is under it.
        var opaque = sky!.Color;
        sky.Color = opaque with { A = 0.9f };
        Assert.False(CoveredView.SceneHidden(world, 540, 960));
        sky.Color = opaque;
        Assert.True(CoveredView.SceneHidden(world, 540, 960));

        // A view wider than the panel reaches is not hidden.
        Assert.False(CoveredView.SceneHidden(world, 2000, 960));
    }
}
