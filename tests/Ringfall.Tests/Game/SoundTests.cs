using Xunit;

namespace Ringfall.Tests.Game;

/// <summary>When the game's sounds start and stop: the moments the rules leave open, and the presses they leave silent.</summary>
[Collection("Game")]
public class SoundTests
{
    private static List<(int Frame, float Pitch)> Plays(GameDriver d, string clip, int frame, List<(int, float)> into)
    {
        foreach (var e in d.World.Audio.Events)
            if (e.Clip == clip && !e.Stop) into.Add((frame, e.Pitch));
        return into;
    }

    [Theory]
    [InlineData("runs out", 5)]
    [InlineData("declined", 2)]
    [InlineData("revived", 2)]
    public void The_revive_offer_beeps_as_each_second_goes_while_it_is_shown(string ending, int beeps)
    {
        using var d = new GameDriver();
        d.StartPlaying();
        var ui = d.Screens;
        var heard = new List<(int Frame, float Pitch)>();
        d.Ball.Fail();
        // No advert is ready this early: the offer is started by hand, as a ready advert would.
        ui.StartSequence(ui.reviveCoroutine(), nameof(UI.reviveCoroutine));
        Plays(d, "countdown", 0, heard);
        for (int f = 1; f <= 330; f++)
        {
            if (f == 120 && ending == "declined") ui.NoThanksBtn_Clicked();
            if (f == 120 && ending == "revived") ui.ReviveSuccessful_And_Level_NotFailed();
            d.Frame();
            Plays(d, "countdown", f, heard);
        }
        // The first number is the death's moment; then one beep as each number goes to the next, and a
        // higher one as the last runs out.
        // The number goes down when what is left rounds to the next one: 4.5 s left is 30 frames in.
        var expected = new[] { (29, 1f), (89, 1f), (149, 1f), (209, 1f), (269, 1.5f) }.Take(beeps).ToList();
        Assert.Equal(expected.Count, heard.Count);
        for (int i = 0; i < heard.Count; i++)
        {
            Assert.InRange(heard[i].Frame, expected[i].Item1 - 1, expected[i].Item1 + 1);
            Assert.Equal(expected[i].Item2, heard[i].Pitch);
        }
    }

    [Theory]
    [InlineData("burns out")]
    [InlineData("revive")]
    [InlineData("restart")]
    [InlineData("failure panel")]
    [InlineData("death")]
    public void Fire_power_is_heard_from_the_frame_it_catches_until_the_frame_it_goes_out(string ending)
    {
        using var d = new GameDriver();
        d.StartPlaying();
        var ball = d.Ball;
        ball.tempScore = 6;
        Assert.True(d.RunUntil(() => ball._isFirePowerOn, 80), "fire power never started");
        var caught = d.World.Audio.Events.Where(e => !e.Stop).Select(e => e.Clip).ToList();
        Assert.Contains("ignite", caught);
        Assert.Contains("fire", caught);

        int framesToOut = 0;
        bool Stopped() => d.World.Audio.Events.Any(e => e.Clip == "fire" && e.Stop);
        switch (ending)
        {
            case "burns out":
                while (ball._isFirePowerOn && framesToOut < 200)
                {
                    Assert.False(Stopped(), "the roar stopped while the ball still burns");
                    d.Frame();
                    framesToOut++;
                }
                Assert.False(ball._isFirePowerOn);
                Assert.InRange(framesToOut, 100, 102);
                Assert.True(Stopped());
                break;
            case "revive":
                d.Frames(10);
                ball.ReviveSuccess();
                d.Frame();
                Assert.True(Stopped());
                break;
            case "failure panel":
                // The charge still counts, so each frame step lights the effect and the panel's rule puts it
                // out again: nothing of that is seen, and nothing may be heard.
                ball.restartMenu!.SetActive(true);
                d.Frame();
                Assert.True(Stopped());
                for (int f = 0; f < 30; f++)
                {
                    d.Frame();
                    Assert.DoesNotContain(d.World.Audio.Events, e => e.Clip is "ignite" or "fire");
                }
                break;
            case "death":
                ball.Fail();
                d.Frame();
                Assert.True(Stopped());
                break;
            case "restart":
                d.Frames(10);
                ball.Restart();
                Assert.True(d.RunUntil(Stopped, 60), "the roar went on through the reload");
                break;
        }
        d.Frames(3);
        Assert.DoesNotContain(d.World.Audio.Events, e => e.Clip == "fire" && !e.Stop);
    }

    [Theory]
    [InlineData("Tap To Play", null, false)]
    [InlineData("Next Level Button", "level complete", false)]
    [InlineData("Restart Button", "failure", false)]
    [InlineData("No Thanks Button", "offer", false)]
    [InlineData("Settings Button", null, true)]
    [InlineData("Revive Button", "offer", true)]
    public void Every_press_clicks_once_whether_or_not_its_handler_plays_the_click(string button, string? panel, bool handlerClicks)
    {
        using var d = new GameDriver();
        d.Frame();
        var ui = d.Screens;
        if (panel is not null) d.Click("Tap To Play");
        switch (panel)
        {
            case "level complete": ui.TapToNextLevelPopUp!.SetActive(true); break;
            case "failure": d.Ball.restartMenu!.SetActive(true); break;
            case "offer": ui.revivePopUpPanel!.SetActive(true); ui.noThanksButton!.SetActive(true); break;
        }
        d.Frame();
        var press = d.World.Widgets.PressSound!;
        int clicks = ui.clickAudio!.PlayCount, pressed = press.PlayCount;
        d.Click(button);
        Assert.Equal(handlerClicks ? 1 : 0, ui.clickAudio.PlayCount - clicks);
        Assert.Equal(handlerClicks ? 0 : 1, press.PlayCount - pressed);
        Assert.Equal("click", press.Clip);
    }
}
