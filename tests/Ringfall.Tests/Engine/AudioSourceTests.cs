using Ringfall.Platform;
using Xunit;

namespace Ringfall.Tests.Engine;

public class AudioSourceTests
{
    private static string Heard(World w) => string.Join(" ", w.Audio.Events.Select(e => (e.Stop ? "stop " : "play ") + e.Clip));

    [Fact]
    public void A_looping_source_plays_with_its_object_and_stops_with_it_while_a_one_shot_plays_out()
    {
        var w = TestWorlds.Quiet();
        SceneObject fire = null!;
        w.DefineScene("s", world =>
        {
            fire = world.CreateObject("fire");
            var loop = fire.AddComponent<AudioSource>();
            loop.Clip = "roar";
            loop.Loop = true;
            loop.PlayOnEnable = true;
            var once = fire.AddComponent<AudioSource>();
            once.Clip = "whoomph";
            once.PlayOnEnable = true;
            fire.SetActive(false);
        });
        w.LoadSceneNow("s");
        Assert.Equal("", Heard(w));

        fire.SetActive(true);
        Assert.Equal("play roar play whoomph", Heard(w));
        Assert.True(fire.GetComponent<AudioSource>()!.IsPlaying);
        fire.SetActive(false);
        Assert.Equal("play roar play whoomph stop roar", Heard(w));

        fire.SetActive(true);
        w.Destroy(fire);
        w.RunFrame(1f / 60f, default);
        // Destroyed while it played: the loop's stop reaches the host in the frame it went.
        Assert.Equal("stop roar", Heard(w));
    }
}
