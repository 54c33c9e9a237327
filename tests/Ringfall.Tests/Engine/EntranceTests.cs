/*
 * Steps Entrance components through being shown, held, hidden and replayed, and checks how far in
 * or out they are after known amounts of time. Scene supplies two hidden entrances, the second set
 * to continue the first; a test shows them with SetActive, moves time on with RunFrame and reads
 * the resulting alpha, scale and progress.
 */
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
            // Delay and run together make 0.3 s from being shown to being fully in; the expected
            // values in the tests follow from these numbers.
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
        // The second round shows that hiding puts the entrance back to its start, delay included.
        for (int shown = 0; shown < 2; shown++)
        {
            a.SceneObject.SetActive(true);
            Assert.Equal((0f, 0.5f), (a.Alpha, a.Scale));
            w.RunFrame(0.05f, default);
            Assert.Equal(0f, a.Alpha); // still in its delay
            w.RunFrame(0.1f, default);
            // 0.15 s have passed since it was shown; less the 0.1 s delay, 0.05 s of the 0.2 s run
            // are done, a quarter.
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
        // At 0.05 s the first entrance is still in its delay. The second starts finished all the
        // same, so what counts is that the other was shown, not that it had come in.
        w.RunFrame(0.05f, default);
        if (framesSinceHidden > 0)
        {
            a.SceneObject.SetActive(false);
            for (int i = 0; i < framesSinceHidden; i++) w.RunFrame(0.05f, default);
        }
        b.SceneObject.SetActive(true);
        Assert.Equal(finished ? 1f : 0f, b.Alpha);
    }

    [Theory]
    [InlineData(true)]  // shown before the hold began
    [InlineData(false)] // shown while it is on
    public void A_held_entrance_begins_only_when_the_hold_is_over(bool shownFirst)
    {
        var (w, a, _) = Scene();
        if (shownFirst) a.SceneObject.SetActive(true);
        a.Hold(0.3f);
        w.RunFrame(0.2f, default);
        if (!shownFirst) a.SceneObject.SetActive(true);
        w.RunFrame(0.05f, default); // 0.25 s into the hold
        Assert.Equal(0f, a.Alpha);
        w.RunFrame(0.05f, default); // the hold is over: its own delay (0.1 s) starts now
        Assert.Equal(0f, a.Progress);
        // 0.15 s after the hold ended, the delay has used 0.1 s and the run 0.05 s of 0.2 s, which
        // gives 0.25. Time spent held counts towards neither.
        w.RunFrame(0.15f, default);
        Assert.Equal(0.25f, a.Progress, 4);

        // A hold long over keeps nothing back: the next showing enters from its own start.
        a.SceneObject.SetActive(false);
        w.RunFrame(1f, default);
        a.SceneObject.SetActive(true);
        w.RunFrame(0.15f, default);
        Assert.Equal(0.25f, a.Progress, 4);
    }

    [Fact]
    public void A_hidden_entrance_with_a_leave_fades_out_over_it_and_one_without_is_gone_at_once()
    {
        var (w, a, b) = Scene();
        a.LeaveSeconds = 0.2f;
        a.SceneObject.SetActive(true);
        b.SceneObject.SetActive(true);
        // Longer than the 0.3 s the first needs, so both are fully in before they are hidden.
        w.RunFrame(0.5f, default);
        Assert.Equal((0f, 0f), (a.LeaveAlpha, b.LeaveAlpha)); // shown: nothing is leaving
        a.SceneObject.SetActive(false);
        b.SceneObject.SetActive(false);
        Assert.Equal((1f, 0f), (a.LeaveAlpha, b.LeaveAlpha));
        w.RunFrame(0.1f, default);
        // Half of the 0.2 s leave is over but a quarter of the alpha is left, so the fade is not
        // linear: 0.25 is the remaining half squared.
        Assert.Equal(0.25f, a.LeaveAlpha, 4);
        w.RunFrame(0.1f, default);
        Assert.Equal(0f, a.LeaveAlpha);

        // Shown again while still leaving, it is simply shown.
        a.SceneObject.SetActive(true);
        w.RunFrame(0.05f, default);
        a.SceneObject.SetActive(false);
        w.RunFrame(0.02f, default);
        a.SceneObject.SetActive(true);
        Assert.Equal(0f, a.LeaveAlpha);
    }

    [Fact]
    public void A_replayed_entrance_comes_in_again_without_being_hidden()
    {
        var (w, a, _) = Scene();
        a.SceneObject.SetActive(true);
        w.RunFrame(1f, default);
        Assert.False(a.IsEntering);
        a.Replay();
        Assert.True(a.IsEntering);
        // A replay goes through the delay again: 0.2 s less 0.1 s leaves 0.1 s of the 0.2 s run, a
        // half.
        w.RunFrame(0.2f, default);
        Assert.Equal(0.5f, a.Progress, 4);
    }
}
