/*
 * Checks, through the text that Heard builds from the world's audio events, which sounds get a
 * stop when the object carrying their sources is hidden or destroyed.
 */
using Xunit;

namespace Ringfall.Tests.Engine;

public class AudioSourceTests
{
    private static string Heard(World w) => string.Join(" ", w.Audio.Events.Select(e => (e.Stop ? "stop " : "play ") + e.Clip));

    [Fact]
    public void A_looping_source_stops_with_its_object_while_a_one_shot_plays_out()
    {
        var w = TestWorlds.Quiet();
        SceneObject fire = null!;
        AudioSource roar = null!, whoomph = null!;
        w.DefineScene("s", world =>
        {
            fire = world.CreateObject("fire");
            roar = fire.AddComponent<AudioSource>();
            roar.Clip = "roar";
            roar.Loop = true;
            whoomph = fire.AddComponent<AudioSource>();
            whoomph.Clip = "whoomph";
        });
        w.LoadSceneNow("s");
        roar.Play();
        whoomph.Play();
        Assert.True(roar.IsPlaying);
        fire.SetActive(false);
        Assert.Equal("play roar play whoomph stop roar", Heard(w));
        Assert.False(roar.IsPlaying);

        fire.SetActive(true);
        roar.Play();
        w.Destroy(fire);
        // The events of the first half, and the second play of the roar, are gone from the list
        // after this frame. The stop made by the destruction is still in it, so the expected text
        // is that single entry.
        w.RunFrame(1f / 60f, default);
        // Destroyed while it played: the loop's stop reaches the host in the frame it went.
        Assert.Equal("stop roar", Heard(w));
    }
}
