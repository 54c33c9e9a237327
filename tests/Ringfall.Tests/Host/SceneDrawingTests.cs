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
    // ends, just above its top and below its bottom, and one sitting on the plane of its top face.
    public static TheoryData<string, Vector3> Eyes => new()
    {
        { "above, in front", new(0f, 9f, 14f) },
        { "above, behind", new(0f, 9f, -14f) },
        { "just above the top", new(9f, 1.2f, 9f) },
        { "in the plane of the top", new(3f, 0f, 20f) },
        { "beside an end", new(-12f, 4f, 2f) },
        { "low and far", new(30f, -6f, -4f) },
        { "below", new(1f, -10f, 8f) },
    };

    [Theory]
    [MemberData(nameof(Eyes))]
    public void Every_outline_strip_is_sent_and_no_plain_fold_or_back(string view, Vector3 eye)
    {
        var edges = MeshEdges.Of(MeshBuilder.BevelledSectorSlab("s", 4.4f, 12.5f, -20f, 40f, 1.2f, 0.12f));
        var ends = edges.Select(e => e.P0).ToArray();
        var a = edges.Select(e => e.A.Normal).ToArray();
        var b = edges.Select(e => e.B.Normal).ToArray();
        var sent = new bool[edges.Count];
        var starts = new int[OutlineStrips.MostRuns(edges.Count)];
        var counts = new int[starts.Length];
        int runs = OutlineStrips.Select(ends, a, b, eye, starts, counts);
        for (int r = 0; r < runs; r++)
            for (int e = starts[r]; e < starts[r] + counts[r]; e++) sent[e] = true;

        for (int e = 0; e < edges.Count; e++)
        {
            var (p0, p1, fa, fb) = edges[e];
            // The shader tests every corner, at either end, with an eye worked out from its own matrices: a
            // little off this one.
            foreach (var end in new[] { p0, p1 })
                foreach (var nudge in new[] { Vector3.Zero, new Vector3(1e-4f, -1e-4f, 1e-4f), new Vector3(-1e-4f, 1e-4f, -1e-4f) })
                {
                    var toEye = eye + nudge - end;
                    if ((Vector3.Dot(fa.Normal, toEye) > 0f) != (Vector3.Dot(fb.Normal, toEye) > 0f))
                        Assert.True(sent[e], $"{view}: the outline edge {p0} - {p1} is left out");
                }
            // Both faces plainly turned the same way: a fold in view or an edge round the back.
            float sa = Vector3.Dot(fa.Normal, eye - p0), sb = Vector3.Dot(fb.Normal, eye - p0);
            float far = 0.01f * (eye - p0).Length();
            if (sa * sb > 0f && MathF.Abs(sa) > far && MathF.Abs(sb) > far)
                Assert.False(sent[e], $"{view}: the edge {p0} - {p1}, whose faces both turn {(sa > 0f ? "to" : "from")} the eye, is sent");
        }
        Assert.Contains(true, sent);
    }

    [Fact]
    public void Outline_strips_next_to_each_other_go_in_one_run()
    {
        // Ten edges seen from above: the outlines are edges 0, 3, 4 and 9 (one face up, one down), the rest folds
        // of two faces turned up. Runs as start and length, pair by pair.
        bool[] outline = [true, false, false, true, true, false, false, false, false, true];
        var ends = new Vector3[outline.Length];
        var a = Enumerable.Repeat(Vector3.UnitY, outline.Length).ToArray();
        var b = outline.Select(o => o ? -Vector3.UnitY : Vector3.Normalize(new Vector3(1f, 1f, 0f))).ToArray();
        var starts = new int[OutlineStrips.MostRuns(outline.Length)];
        var counts = new int[starts.Length];
        int runs = OutlineStrips.Select(ends, a, b, new Vector3(0f, 10f, 0f), starts, counts);
        Assert.Equal(new[] { 0, 1, 3, 2, 9, 1 }, Enumerable.Range(0, runs).SelectMany(r => new[] { starts[r], counts[r] }));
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
