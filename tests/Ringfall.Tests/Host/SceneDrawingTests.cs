using System.Numerics;
using Ringfall.Host.Rendering;
using Ringfall.Platform;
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
    public void Edges_are_the_folds_of_a_closed_mesh_each_once_with_its_two_faces_outward_normals(string name, Mesh mesh, int folds)
    {
        var edges = MeshEdges.Of(mesh);
        Assert.Equal(folds, edges.Count);
        Assert.Equal(edges.Count, edges.Select(e => (e.P0, e.P1)).Distinct().Count());
        foreach (var (p0, p1, a, b) in edges)
        {
            Assert.True(Vector3.Dot(a, b) < 0.9999f, $"{name}: an edge inside a flat face at {p0}");
            // The builders give every corner its face's outward normal: each of the edge's two is one of them.
            foreach (var n in new[] { a, b })
                Assert.True(Enumerable.Range(0, mesh.Vertices.Length).Any(i => Vector3.Distance(mesh.Vertices[i], p0) < 1e-3f && Vector3.Dot(mesh.Normals![i], n) > 0.999f),
                    $"{name}: a face normal at {p0} that is none of its faces' outward normals");
        }
    }

    [Fact]
    public void The_border_of_an_open_mesh_is_an_edge_seen_from_either_side()
    {
        var quad = new Mesh("q") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
        var edges = MeshEdges.Of(quad);
        Assert.Equal(4, edges.Count);
        Assert.All(edges, e => Assert.Equal(-e.NormalA, e.NormalB));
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
