/*
 * Checks which component the static accessors mc.Instance, MainCamera.Instance and UI.instance
 * hand out around a scene load. Two tests load the game scene a second time through GameDriver and
 * compare the component from before with the one after. The third builds small scenes by hand and
 * resets the class-level state first, because that state outlives a single test.
 */
using Xunit;

namespace Ringfall.Tests.Game;

[Collection("Game")]
public class SingletonTests
{
    [Fact]
    public void The_accessor_hands_out_the_scene_component_even_before_its_creation_step_and_the_new_one_after_a_reload()
    {
        using var d = new GameDriver();
        var first = mc.Instance;
        Assert.Same(d.Ball, first);
        // The tower manager read the ball's variant during its own creation step, before the ball's.
        Assert.NotEmpty(d.Tower.platforms);
        d.World.LoadScene(GameScene.Name);
        // The load asked for above is carried out by this frame, so the old and new components are
        // compared only after it.
        d.Frame();
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, mc.Instance);
        Assert.Same(d.World.FindFirst<mc>(), mc.Instance);
    }

    [Fact]
    public void A_scene_without_the_component_gets_one_on_a_kept_holder_named_after_the_class()
    {
        GameStatics.ResetForNewRun();
        var w = TestWorlds.Quiet();
        w.DefineScene("empty", _ => { });
        w.LoadSceneNow("empty");
        var cam = MainCamera.Instance;
        Assert.Equal("MainCamera", cam.SceneObject.Name);
        // Being kept is what lets this camera survive the load below, so that the scene's own
        // camera becomes a second one.
        Assert.True(cam.SceneObject.KeptAcrossLoads);
        Assert.Same(cam, MainCamera.Instance);
        Assert.Equal(0, TestWorlds.CountLogged(w, "More than 1!"));

        // The next scene brings its own: two of them now, and every access says so.
        w.DefineScene("with", world => world.CreateObject("cam").AddComponent<MainCamera>());
        w.LoadScene("with");
        w.RunFrame(1f / 60f, default);
        Assert.Same(cam, MainCamera.Instance);
        Assert.Same(cam, MainCamera.Instance);
        // The count is exact: two reads with two cameras present give two messages. Another read
        // of Instance before this line would raise it.
        Assert.Equal(2, TestWorlds.CountLogged(w, "More than 1!"));
    }

    [Fact]
    public void The_screens_instance_refers_to_a_destroyed_component_until_the_new_one_is_created()
    {
        using var d = new GameDriver();
        var old = UI.instance!;
        d.World.LoadScene(GameScene.Name);
        d.Frame();
        Assert.True(old.IsDestroyed);
        Assert.NotSame(old, UI.instance);
        Assert.False(UI.instance!.IsDestroyed);
    }
}
