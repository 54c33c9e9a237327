using Xunit;

namespace Ringfall.Tests.Game;

/// <summary>Towers of whole rings, so that every landing meets the same segment of a layer.</summary>
[Collection("Game")]
public class ContactTests
{
    private static GameContent Rings(params string[] set) => TestContent.Rings(set);

    // Draws towers until the first band layer (below the five top rings) is the deadly one. Half the draws
    // give it, so a search that runs out means the tower is no longer built as this test thinks.
    private static GameDriver DeadlyRingAtFive()
    {
        var content = Rings("ring", "deadly");
        const int Seeds = 64;
        for (int seed = 1; seed <= Seeds; seed++)
        {
            var d = new GameDriver(seed: seed, content: content);
            if (d.Tower.platforms[5].GetChild(0).Tag == "Fail") return d;
            d.Dispose();
        }
        throw new InvalidOperationException($"no seed from 1 to {Seeds} builds a deadly ring below the five top rings");
    }

    private static GameDriver Playing(GameContent content, int seed = 1)
    {
        var d = new GameDriver(seed: seed, content: content);
        d.StartPlaying();
        return d;
    }

    private static int Vibrations(GameDriver d) => ((RecordingVibration)d.World.Services.Vibration).Count;

    [Fact]
    public void Bouncing_on_one_segment_vibrates_twice_per_landing_and_leaves_at_most_three_splash_marks()
    {
        using var d = Playing(Rings("ring"));
        var rb = d.Ball.Body!;
        Assert.True(d.RunUntil(() => rb.Velocity.Y > 39f, 120));
        Assert.Equal(2, Vibrations(d));
        var segment = d.Ball.currentPlatform!;
        Assert.Equal(1, segment.ChildCount);
        for (int bounce = 2; bounce <= 5; bounce++)
        {
            Assert.True(d.RunUntil(() => rb.Velocity.Y < 0f, 120));
            Assert.True(d.RunUntil(() => rb.Velocity.Y > 39f, 120));
            Assert.Equal(2 * bounce, Vibrations(d));
        }
        Assert.Equal(3, segment.ChildCount);
        Assert.All(segment.Children, c => Assert.Equal("Decal", c.Tag));
        Assert.True(d.Ball.isActive);
        Assert.Equal(0, d.World.Log.ExceptionCount);
    }

    [Fact]
    public void With_no_bounces_left_the_second_landing_on_the_same_segment_kills()
    {
        using var d = Playing(Rings("ring"));
        d.Ball.scoreNow = 0;
        var rb = d.Ball.Body!;
        Assert.True(d.RunUntil(() => rb.Velocity.Y > 39f, 120));
        Assert.True(d.Ball.isActive);
        Assert.True(d.RunUntil(() => !d.Ball.isActive, 200));
        Assert.Equal(1, d.Session.Fails);
    }

    [Fact]
    public void A_long_run_breaks_the_layer_it_lands_on_without_a_splash_mark()
    {
        using var d = Playing(Rings("ring"));
        var top = d.Tower.platforms[0];
        var segment = top.GetChild(0);
        d.Ball.scoreInRow = 4; // above 3 x level + 3
        int shown = GLOBALS_Zorvil.scoreNew;
        Assert.True(d.RunUntil(() => d.Ball.currentPlayformId == 1, 120));
        Assert.Equal(shown + 1, GLOBALS_Zorvil.scoreNew);
        Assert.Equal(4, mc.score);
        Assert.Equal(1, d.Ball.scoreInRow);
        Assert.Equal(0, segment.ChildCount);
        Assert.Null(segment.Parent); // torn off by the shattering
        Assert.Equal(1, d.Ball.psExtraSplash!.PlayCount);
    }

    [Fact]
    public void A_landing_break_with_the_finish_next_leaves_the_finish_whole_and_the_index_on_it()
    {
        using var d = Playing(Rings("ring"));
        var ball = d.Ball;
        int last = d.Tower.platforms.Count - 1;
        ball.currentPlayformId = last;
        ball.ForceDestroy(null);
        d.Frames(30);
        Assert.Equal(last, ball.currentPlayformId);
        Assert.True(d.Tower.platforms[last].ActiveSelf);
        Assert.Equal(1, d.Tower.platforms[last].ChildCount);
    }

    [Fact]
    public void A_deadly_ring_kills_a_smashing_ball_unless_fire_power_is_on()
    {
        foreach (var fire in new[] { false, true })
        {
            using (var d = DeadlyRingAtFive())
            {
                d.StartPlaying();
                d.Press();
                Assert.True(d.RunUntil(() => d.Ball.currentPlayformId == 5, 200));
                if (fire) d.Ball._isFirePowerOn = true;
                d.RunUntil(() => d.Ball.currentPlayformId == 6 || !d.Ball.isActive, 100);
                Assert.Equal(!fire, !d.Ball.isActive);
                Assert.Equal(fire ? 0 : 1, d.Session.Fails);
            }
        }
    }

    [Fact]
    public void A_death_has_a_beat_of_its_own_before_its_panel_comes_in_and_a_revive_makes_the_ball_whole()
    {
        using var d = DeadlyRingAtFive();
        d.StartPlaying();
        // An advert ready, so the death brings the revive offer.
        Assert.True(d.RunUntil(() => GoogleAdMobController.instance!.rewardedAd?.IsLoaded == true, 300));
        d.Press();
        Assert.True(d.RunUntil(() => !d.Ball.isActive, 300));
        d.Release();
        var ui = d.Screens;
        var look = d.Ball.SceneObject.GetComponent<DeathLook>()!;
        // The offer is there at once, as the rules want, but not yet drawn: the death is what shows.
        var panel = ui.revivePopUpPanel!;
        Assert.True(panel.ActiveInHierarchy);
        var shade = panel.GetComponent<Entrance>()!;
        var card = panel.FindChild("Card")!.GetComponent<Entrance>()!;
        Assert.Equal((0f, 0f), (shade.Alpha, card.Alpha));
        // The ball bursts into pieces of its colour over a splat on the segment, and the screen flashes red.
        Assert.False(look.body!.ActiveSelf);
        Assert.Equal((1, d.Tower.ballMaterial!.Color), (look.burst!.PlayCount, look.burst.StartColor));
        Assert.True(look.flash!.Enabled && look.flash.Color.R > 0.5f && look.flash.Color.G < 0.2f);
        var ball = d.Ball.SceneObject.Position;
        var splat = Assert.Single(d.World.Objects, o => o.Name.StartsWith("Death Splat", StringComparison.Ordinal));
        Assert.Equal("Fail", splat.Parent!.Tag);
        Assert.True(MathF.Abs(splat.Position.X - ball.X) + MathF.Abs(splat.Position.Z - ball.Z) < 0.01f);
        var cam = Camera.Main(d.World)!;
        d.Frame();
        Assert.NotEqual(System.Numerics.Vector3.Zero, cam.ViewOffset);

        d.Frames(16); // 0.28 s: still the death's own, and the shake is already over
        Assert.Equal((0f, 0f), (shade.Alpha, card.Alpha));
        Assert.Equal(System.Numerics.Vector3.Zero, cam.ViewOffset);
        d.Frames(8); // 0.41 s: the beat is over, the red gone, the offer coming in
        Assert.InRange(shade.Alpha, 0.1f, 0.99f);
        Assert.False(look.flash.Enabled);
        d.Frames(24); // 0.81 s
        Assert.Equal((1f, 1f, 1f), (shade.Alpha, card.Alpha, card.Scale));
        // The rules' countdown ran from the death all along.
        Assert.Equal("4", ui.txtTimer!.Text);

        // Declined, the failure panel replaces the offer with no second beat: its card grows in at once.
        d.Click("No Thanks Button");
        var failCard = d.Ball.restartMenu!.FindChild("Card")!.GetComponent<Entrance>()!;
        d.Frames(16);
        Assert.InRange(failCard.Alpha, 0.1f, 1f);

        d.Ball.ReviveSuccess();
        d.Frame();
        Assert.True(look.body.ActiveSelf);
    }

    [Fact]
    public void Reaching_the_finish_by_trigger_then_by_contact_plays_the_finish_once_and_fills_the_panel()
    {
        using var d = Playing(Rings("ring"));
        GLOBALS_Zorvil.scoreNew = 0;
        d.Press();
        Assert.True(d.RunUntil(() => d.Tower.isGameover, 400));
        d.Release();
        var ball = d.Ball;
        // The panel opens on the arrival by trigger, before the landing that stores the best: its numbers
        // are there from the first frame it shows, and the landing writes the same ones.
        Assert.True(d.Screens.TapToNextLevelPopUp!.ActiveInHierarchy);
        Assert.Equal(0, d.World.Prefs.GetInt(StoredKeys.BestScore));
        var shown = (ball.levelText!.Text, ball.scoreTextLevelCompl!.Text, ball.bestScoreTextLevelCompl!.Text);
        Assert.Equal(("1", GLOBALS_Zorvil.scoreNew.ToString(), GLOBALS_Zorvil.scoreNew.ToString()), shown);
        // The lifted ball comes down on the finish as a solid ball and keeps bouncing there.
        Assert.True(d.RunUntil(() => d.World.Prefs.GetInt(StoredKeys.BestScore) > 0, 200));
        Assert.Equal(shown, (ball.levelText!.Text, ball.scoreTextLevelCompl!.Text, ball.bestScoreTextLevelCompl!.Text));
        d.Frames(120);
        Assert.Equal(1, ball.winLevelAudio!.PlayCount);
        Assert.Equal(1, ball.MagicPoofCount);
        Assert.True(d.Screens.TapToNextLevelPopUp!.ActiveInHierarchy);
        Assert.Equal("1", ball.levelText!.Text);
        Assert.Equal(GLOBALS_Zorvil.scoreNew.ToString(), ball.scoreTextLevelCompl!.Text);
        Assert.Equal(GLOBALS_Zorvil.scoreNew, d.World.Prefs.GetInt(StoredKeys.BestScore));
        Assert.False(ball.BallCollider!.IsTrigger);
        Assert.Equal(d.Tower.platforms.Count - 1, ball.currentPlayformId); // the finish blocks the index
        Assert.Single(d.World.Objects, o => o.Name.StartsWith("Finish Effect") && o.Parent?.Tag == "Platform");
    }
}
