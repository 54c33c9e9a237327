using Ringfall.Platform;
using Xunit;

namespace Ringfall.Tests.Engine;

public class EntranceTests
{
    private static (World World, Entrance A, Entrance B) Scene()
    {
        var w = TestWorlds.Quiet();
        Entrance? a = null, b = null;
        w.DefineScene("s", world =>
        {
            var oa = world.CreateObject("a");
            a = oa.AddComponent<Entrance>();
            a.Delay = 0.1f;
            a.Seconds = 0.2f;
            a.FromScale = 0.5f;
            oa.SetActive(false);
            var ob = world.CreateObject("b");
            b = ob.AddComponent<Entrance>();
            b.Seconds = 0.2f;
            b.Continues = a;
            ob.SetActive(false);
        });
        w.LoadSceneNow("s");
        w.RunFrame(0.05f, default);
        return (w, a!, b!);
    }

    [Fact]
    public void An_entrance_waits_its_delay_then_fades_and_grows_in_over_real_time_each_time_it_is_shown()
    {
        var (w, a, _) = Scene();
        for (int shown = 0; shown < 2; shown++)
        {
            a.SceneObject.SetActive(true);
            Assert.Equal((0f, 0.5f), (a.Alpha, a.Scale));
            w.RunFrame(0.05f, default);
            Assert.Equal(0f, a.Alpha); // still in its delay
            w.RunFrame(0.1f, default);
            Assert.Equal(0.25f, a.Progress, 4);
            Assert.InRange(a.Alpha, 0.1f, 0.9f);
            w.RunFrame(0.2f, default);
            Assert.Equal((1f, 1f, false), (a.Alpha, a.Scale, a.IsEntering));
            a.SceneObject.SetActive(false);
            w.RunFrame(0.05f, default);
        }
    }

    [Theory]
    [InlineData(0, true)]  // the other is still shown
    [InlineData(1, true)]  // the other was hidden in the frame before
    [InlineData(3, false)] // the other went long ago: a fresh entrance
    public void An_entrance_that_takes_over_from_one_just_shown_starts_finished(int framesSinceHidden, bool finished)
    {
        var (w, a, b) = Scene();
        a.SceneObject.SetActive(true);
        w.RunFrame(0.05f, default);
        if (framesSinceHidden > 0)
        {
            a.SceneObject.SetActive(false);
            for (int i = 0; i < framesSinceHidden; i++) w.RunFrame(0.05f, default);
        }
        b.SceneObject.SetActive(true);
        Assert.Equal(finished ? 1f : 0f, b.Alpha);
    }
}
