using System.Numerics;
using Ringfall.Host.Rendering;
using Xunit;

namespace Ringfall.Tests.Host;

/// <summary>
/// Which ring pieces the renderer leaves out as hidden, on a tower like the game's: twelve slots of 30 degrees
/// drawn a fifth of a degree wider with bevelled ends, layers 3 apart, a pole of radius 4 through them, cameras
/// 50 units in front of the axis tilted 17 degrees down.
/// </summary>
public class HiddenRingPiecesTests
{
    private const float Deg = MathF.PI / 180f;
    private const float Focal = 480f / 0.48773258f; // half of 960 pixels over tan(26 degrees)

    private static readonly Mesh Segment = MeshBuilder.BevelledSectorSlab("segment", 4.4f, 12.5f, 180f - 15.1f, 30.2f, 1.2f, 0.24f);
    private static readonly Mesh PoleMesh = MeshBuilder.Cylinder("pole", 0.5f, 1f, 40);

    private sealed record Placed(Mesh Mesh, Matrix4x4 World, bool Resting, int Layer, int Slot);

    /// <summary>Layers 0 to count - 1, the top of layer L at y = -3 L; slot k centred at 15 + 30 k degrees (90 faces the camera).</summary>
    private static List<Placed> Tower(int count, Func<int, int, bool>? present = null)
    {
        var all = new List<Placed> { new(PoleMesh, Matrix4x4.CreateScale(8f, 3f * count, 8f) * Matrix4x4.CreateTranslation(0f, -1.5f * count + 2f, 0f), false, -1, -1) };
        for (int layer = 0; layer < count; layer++)
            for (int slot = 0; slot < 12; slot++)
                if (present?.Invoke(layer, slot) ?? true)
                    all.Add(new(Segment, SlotWorld(layer, slot), true, layer, slot));
        return all;
    }

    private static Matrix4x4 SlotWorld(int layer, int slot) =>
        Matrix4x4.CreateRotationY((15f + 30f * slot - 180f) * Deg) * Matrix4x4.CreateTranslation(0f, -3f * layer, 0f);

    private static (Vector3 Eye, Vector3 Forward) Camera(float y, float shakeX = 0f, float shakeY = 0f) =>
        (new Vector3(shakeX, y + shakeY, -50f), new Vector3(0f, -MathF.Sin(17f * Deg), MathF.Cos(17f * Deg)));

    private static bool[] Decide(List<Placed> scene, (Vector3 Eye, Vector3 Forward) cam)
    {
        var cull = new HiddenRingPieces();
        cull.Begin(cam.Eye, cam.Forward, Focal, 0.3f, 1000f);
        for (int i = 0; i < scene.Count; i++) cull.Add(i, scene[i].Mesh, scene[i].World, scene[i].Resting);
        cull.Decide();
        return scene.Select((_, i) => cull.IsHidden(i)).ToArray();
    }

    private static int IndexOf(List<Placed> scene, int layer, int slot) => scene.FindIndex(p => p.Layer == layer && p.Slot == slot);

    // Eye heights: over the top layer as on the menu, and in play; between layers 2 and 3 (a layer above the camera).
    private const float Menu = 15f, Play = 9f, Between = -7.6f;

    public static TheoryData<string, float, Func<int, int, bool>?, int, int, bool> Cases => new()
    {
        // May be left out: behind the pole and under the full layers above.
        { "back, under full layers", Menu, null, 3, 8, true },
        { "back, under full layers, in play", Play, null, 4, 9, true },
        // Must be drawn.
        { "front rim", Menu, null, 3, 2, false },
        { "at the silhouette", Menu, null, 3, 0, false },
        { "at the other silhouette", Play, null, 4, 5, false },
        // The rays to a back piece cross the layers above nearer the camera, so the way to it is open only
        // where the layers above are open from the back round to the front.
        { "back, seen through gaps in the layers above", Menu, (l, s) => !(l < 3 && s is >= 3 and <= 9), 3, 8, false },
        { "the layer just above the camera", Between, null, 2, 2, false },
        { "the top layer", Menu, null, 0, 8, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_piece_is_left_out_only_where_nearer_drawn_parts_hide_it(string name, float eyeY, Func<int, int, bool>? present, int layer, int slot, bool hidden)
    {
        var scene = Tower(8, present);
        Assert.True(Decide(scene, Camera(eyeY))[IndexOf(scene, layer, slot)] == hidden, name);
    }

    [Fact]
    public void Pieces_thrown_off_neither_hide_nor_are_hidden()
    {
        // The way to the tested piece open through the top two layers, and the third's pieces on it broken off,
        // flying outward: they no longer sit on their layer, so they hide nothing.
        var scene = Tower(8, (l, s) => !(l < 2 && s is >= 3 and <= 9));
        int[] thrown = Enumerable.Range(3, 7).Select(s => IndexOf(scene, 2, s)).ToArray();
        foreach (int i in thrown) scene[i] = scene[i] with { World = scene[i].World * Matrix4x4.CreateTranslation(0f, 1f, 6f), Resting = false };
        var hidden = Decide(scene, Camera(Menu));
        Assert.False(hidden[IndexOf(scene, 3, 8)], "seen where the broken-off pieces were");
        Assert.All(thrown, i => Assert.False(hidden[i]));

        // A loose piece just where a resting one is hidden is drawn all the same.
        scene = Tower(8);
        scene.Add(new(Segment, SlotWorld(5, 9), false, 9, 9));
        hidden = Decide(scene, Camera(Menu));
        Assert.True(hidden[IndexOf(scene, 5, 9)]);
        Assert.False(hidden[^1]);
    }

    public static TheoryData<string, float, float, float> Cameras => new()
    {
        { "menu", Menu, 0f, 0f },
        { "play", Play, 0f, 0f },
        { "between layers", Between, 0f, 0f },
        // The failure's camera: shaken sideways and up as the ball dies.
        { "failure, shaken", Play, 0.6f, 0.36f },
        { "below the tower", -30f, 0f, 0f },
    };

    /// <summary>
    /// An oracle apart from the decision: rays from the eye through each corner, edge middle and face middle of
    /// every hidden piece, and through the pixels 2.5 around each, must all meet a drawn face first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cameras))]
    public void No_ray_near_a_hidden_piece_reaches_it(string name, float eyeY, float shakeX, float shakeY)
    {
        // Gaps and a missing layer's worth of slots, so some pieces are seen deep down and some are not.
        var scene = Tower(8, (l, s) => !(l == 2 && s is 8 or 9) && !(l == 4 && s is 0 or 1 or 2) && !(l == 5 && s == 7));
        var cam = Camera(eyeY, shakeX, shakeY);
        var hidden = Decide(scene, cam);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, cam.Forward));
        var up = Vector3.Cross(cam.Forward, right);
        int rays = 0;
        for (int i = 0; i < scene.Count; i++)
        {
            if (!hidden[i]) continue;
            foreach (var target in Targets(scene[i]))
            {
                var d = target - cam.Eye;
                float depth = Vector3.Dot(d, cam.Forward);
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        // A step of 2.5 pixels at the target's depth, across the view.
                        var dir = Vector3.Normalize(d + (right * dx + up * dy) * (2.5f * depth / Focal));
                        var (nearest, at) = FirstHit(scene, cam.Eye, dir);
                        rays++;
                        Assert.True(nearest >= 0 && !hidden[nearest], $"{name}: a ray near piece {scene[i].Layer}/{scene[i].Slot} first meets {(nearest < 0 ? "nothing" : $"hidden piece {scene[nearest].Layer}/{scene[nearest].Slot}")}");
                        Assert.True(at < Vector3.Dot(target - cam.Eye, dir), $"{name}: piece {scene[i].Layer}/{scene[i].Slot} is in front of what hides it");
                    }
            }
        }
        Assert.True(rays > 0 || name == "below the tower", $"{name}: nothing was left out, so nothing was checked");
    }

    private static IEnumerable<Vector3> Targets(Placed p)
    {
        var v = p.Mesh.Vertices;
        var t = p.Mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            foreach (var local in new[] { a, (a + b) * 0.5f, (b + c) * 0.5f, (a + c) * 0.5f, (a + b + c) / 3f })
                yield return Vector3.Transform(local, p.World);
        }
    }

    /// <summary>The first front face a ray meets, of every piece hidden or not, and how far along it is.</summary>
    private static (int Index, float Distance) FirstHit(List<Placed> scene, Vector3 origin, Vector3 dir)
    {
        int best = -1;
        float bestT = float.MaxValue;
        for (int i = 0; i < scene.Count; i++)
        {
            var p = scene[i];
            var v = p.Mesh.Vertices;
            var n = p.Mesh.Normals!;
            var t = p.Mesh.Triangles;
            for (int k = 0; k + 2 < t.Length; k += 3)
            {
                var normal = Vector3.TransformNormal(n[t[k]], p.World);
                if (Vector3.Dot(normal, dir) >= 0f) continue;
                if (Hit(origin, dir, Vector3.Transform(v[t[k]], p.World), Vector3.Transform(v[t[k + 1]], p.World), Vector3.Transform(v[t[k + 2]], p.World), out float at) && at < bestT)
                {
                    bestT = at;
                    best = i;
                }
            }
        }
        return (best, bestT);
    }

    private static bool Hit(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return false;
        var s = o - a;
        float u = Vector3.Dot(s, p) / det;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) / det;
        if (w < 0f || u + w > 1f) return false;
        t = Vector3.Dot(e2, q) / det;
        return t > 0f;
    }
}
