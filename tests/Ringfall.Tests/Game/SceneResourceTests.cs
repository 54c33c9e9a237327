using System.Runtime.CompilerServices;
using Xunit;

namespace Ringfall.Tests.Game;

/// <summary>What one scene load makes (the gradient's mesh and material, the gradient image's texture, cloned
/// materials) is let go by the next: nothing keeps the old scene's resources alive.</summary>
[Collection("Game")]
public class SceneResourceTests
{
    [Fact]
    public void The_resources_a_scene_load_made_are_freed_after_the_next_loads()
    {
        using var d = new GameDriver();
        for (int i = 0; i < 5; i++) d.Frame();
        var first = Resources(d.World);
        var onlyFirst = Reload(d, first);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.NotEmpty(onlyFirst);
        var alive = onlyFirst.Where(w => w.Ref.IsAlive).Select(w => w.What).ToList();
        Assert.True(alive.Count == 0, "still alive after two reloads: " + string.Join(", ", alive));
    }

    // Two reloads; the weak references of what the first scene had and the later ones do not (so made by that load).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(WeakReference Ref, string What)> Reload(GameDriver d, HashSet<object> first)
    {
        for (int load = 0; load < 2; load++)
        {
            d.World.LoadScene(GameScene.Name);
            for (int i = 0; i < 5; i++) d.Frame();
        }
        var now = Resources(d.World);
        var result = new List<(WeakReference, string)>();
        foreach (var r in first)
            if (!now.Contains(r)) result.Add((new WeakReference(r), r.GetType().Name + " " + NameOf(r)));
        first.Clear();
        return result;
    }

    private static string NameOf(object r) => r switch
    {
        Mesh m => m.Name,
        Material m => m.Name,
        _ => "",
    };

    private static HashSet<object> Resources(World w)
    {
        var set = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var c in w.AllOf<MeshRenderer>())
        {
            var r = (MeshRenderer)c;
            if (r.Mesh is not null) set.Add(r.Mesh);
            if (r.Material is not null) set.Add(r.Material);
            if (r.Material?.MainTexture is { } t) set.Add(t);
        }
        foreach (var c in w.AllOf<RawImage>())
            if (((RawImage)c).Texture is { } t) set.Add(t);
        return set;
    }
}
