/*
 * Follows a level from start to end through the real scene: finishing, the wait and reload into
 * the next level, failing, restarting and reviving. PlayToFinish plays a level with the
 * autoplayer, while the other tests set the ball, tower or score by hand and call Fail, Restart,
 * ReviveSuccess or the countdown directly. Level and best score are kept in the stored preferences
 * and the running values in statics, which outlive a scene reload. After a reload the tower, ball
 * and screens must be fetched from the driver again, as the old ones belong to the scene that is
 * gone.
 */
using System.Numerics;
using Xunit;

namespace Ringfall.Tests.Game;

/// <summary>
/// xUnit runs the tests of one collection one after another. That is needed here because the
/// current level, scores, skin counter and UI.instance are statics that two games at once would
/// overwrite.
/// </summary>
[Collection("Game")]
public class LevelFlowTests
{
    /// <summary>Plays until the level-complete panel shows, restarting after failures, as a player would.</summary>
    internal static void PlayToFinish(GameDriver d, int maxFrames = 20000)
    {
        var auto = new Autoplayer(7);
        // Last pass's hold, handed to the autoplayer so that it can decide whether to keep
        // pressing or let go.
        bool down = false;
        for (int i = 0; i < maxFrames; i++)
        {
            // Read again in each pass, because a restart after a failure reloads the scene and
            // brings a new interface.
            var ui = UI.instance!;
            // The hold is let go and a frame run before returning, so the caller's first click is
            // not mixed with a press left over from play.
            if (ui.TapToNextLevelPopUp!.ActiveInHierarchy) { d.Release(); d.Frame(); return; }
            var decision = auto.Decide(d.World, down);
            // A click needs the pointer, so a running hold is released one frame earlier. Such a
            // pass runs more than one frame, which makes maxFrames a limit on passes, not an exact
            // count of frames.
            if (decision.Click is not null) { d.Release(); d.Frame(); d.TryClick(decision.Click.SceneObject.Name); down = false; continue; }
            down = decision.Hold;
            if (down) d.Press(); else d.Release();
            d.Frame();
        }
        Assert.Fail("the level was not completed");
    }

    [Fact]
    public void Completing_a_level_stores_the_next_one_and_reloads_with_the_next_skin_and_the_score_kept()
    {
        using var d = new GameDriver(seed: 2);
        d.StartPlaying();
        // The colour is copied into a local now, because the tower read after the reload is
        // another one with the next skin.
        var skinBefore = d.Tower.platformMaterial!.Color;
        PlayToFinish(d);
        int shown = GLOBALS_Zorvil.scoreNew;
        Assert.True(shown > 0);
        int loads = d.World.SceneLoads;
        int skins = Base.levelSkinChange; // restarts on the way advanced it too
        d.Click("Next Level Button");
        Assert.Equal(skins + 1, Base.levelSkinChange);
        Assert.True(d.Screens.LoadingPopUp!.ActiveInHierarchy);
        d.RunUntil(() => d.World.SceneLoads > loads, 200);
        // The next level has to be both stored and current: the stored one is what a later start
        // reads, the static one what this run plays.
        Assert.Equal(1, d.World.Prefs.GetInt(StoredKeys.CurrentLevel));
        Assert.Equal(1, Base.currentLevel);
        Assert.Equal(shown, GLOBALS_Zorvil.scoreNew);
        Assert.NotEqual(skinBefore, d.Tower.platformMaterial!.Color);
        Assert.Equal(1, d.Session.LevelsCompleted);
        d.Frame();
        // Levels count from 0 inside and from 1 on the screen: index 1 is shown as "2", with "3"
        // as the level after it.
        Assert.Equal("2", d.Ball.levelFrom!.Text);
        Assert.Equal("3", d.Ball.levelTo!.Text);
        Assert.Equal(shown.ToString(), d.Ball.scoreText!.Text);
        // The wait before the reload is one and a half seconds of game time.
        Assert.InRange(d.Session.Frames, 90, 100000);
    }

    [Fact]
    public void The_wait_between_levels_fades_in_the_next_levels_sky_and_the_new_tower_rises_out_of_it()
    {
        using var d = new GameDriver();
        d.StartPlaying();
        int loads = d.World.SceneLoads;
        // Goes to the next level directly, without playing to the finish, as only the change of
        // scene matters here.
        d.Ball.TapToPlayNextLevels();
        d.Frame();
        var ui = d.Screens;
        var transition = ui.SceneObject.GetComponent<LevelTransition>()!;
        var skies = d.Tower.GradientBG;
        // Worked out after the call, which has already advanced the counter. The remainder starts
        // the skies over when they run out: with five of them, a counter of 7 would give index 2.
        var nextSky = skies[Base.levelSkinChange % skies.Length];
        Assert.Equal((nextSky.Color, nextSky.SecondColor), (transition.coverTop!.Color, transition.coverBottom!.Color));
        Assert.Equal("2", transition.nextLevel!.Text);
        Assert.True(ui.LoadingPopUp!.GetComponent<Entrance>()!.IsEntering, "the sky pops in");
        // The rules' wait stays as it is.
        d.Frames(80);
        // 81 frames have passed since the call, still short of the 90 of the wait. The 30 allowed
        // next take it past the end.
        Assert.Equal(loads, d.World.SceneLoads);
        Assert.True(d.RunUntil(() => d.World.SceneLoads > loads, 30));

        // The new scene starts under that same sky, which clears as the tower rises into its place.
        var cam = Camera.Main(d.World)!;
        var next = d.Screens.SceneObject.GetComponent<LevelTransition>()!;
        // The cover of the old scene and the sky of the new one must agree, or the player would
        // see the colour jump at the reload.
        Assert.Same(nextSky, d.Tower.GradientBGReplace!.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal((nextSky.Color, nextSky.SecondColor), (next.introTop!.Color, next.introBottom!.Color));
        var intro = next.introTop.SceneObject.Parent!.GetComponent<Entrance>()!;
        Assert.True(next.Introducing);
        // The cover is still fully opaque in the scene's first moment, so the reload itself cannot
        // be seen.
        Assert.Equal(1f, intro.LeaveAlpha);
        float rise = cam.ViewOffset.Y;
        Assert.True(rise > 1f, $"the view starts {rise} above the tower");
        d.Frames(20);
        // After a third of a second the view has come more than halfway down but not yet arrived,
        // so the movement is gradual and neither a jump nor stuck.
        Assert.InRange(cam.ViewOffset.Y, 0.01f, rise * 0.5f);
        Assert.InRange(intro.LeaveAlpha, 0.01f, 0.5f);
        d.Frames(20);
        // Exact zeros are expected, not small remainders: an offset left over would shift the
        // camera for the rest of the level.
        Assert.Equal((Vector3.Zero, 0f, false), (cam.ViewOffset, intro.LeaveAlpha, next.Introducing));

        // A restart reloads without it.
        d.Ball.Restart();
        // This is the second reload of the test, so the count has to pass loads + 1.
        Assert.True(d.RunUntil(() => d.World.SceneLoads > loads + 1, 60));
        Assert.False(d.Screens.SceneObject.GetComponent<LevelTransition>()!.Introducing);
        Assert.Equal(Vector3.Zero, Camera.Main(d.World)!.ViewOffset);
    }

    [Fact]
    public void A_failure_shows_the_share_of_the_tower_passed_and_a_best_score_only_when_strictly_higher()
    {
        using var d = new GameDriver();
        d.Frame();
        // Brings the tower to 21 entries whatever the level holds. The share is the index over the
        // count less one, so index 7 gives 7 / 20 = 35%. Entries are added and removed at 1, which
        // keeps the top entry and the finish in place.
        var tower = d.Tower;
        while (tower.platforms.Count > 21) tower.platforms.RemoveAt(1);
        while (tower.platforms.Count < 21) tower.platforms.Insert(1, d.World.CreateObject("extra layer"));
        d.World.Prefs.SetInt(StoredKeys.BestScore, 9);
        var ball = d.Ball;
        ball.currentPlayformId = 7;

        GLOBALS_Zorvil.scoreNew = 9; // equal: not a record
        ball.Fail();
        Assert.Equal("35% Completed!", ball.restartPercentage!.Text);
        Assert.Equal("1", ball.levelNotextFail!.Text);
        Assert.False(ball.newRecord!.SceneObject.ActiveSelf);
        Assert.Equal("9", ball.newRecord.Text);
        // The stored best is still 9, and the label shows that best even though the record mark is
        // hidden.
        Assert.Equal(9, d.World.Prefs.GetInt(StoredKeys.BestScore));
        Assert.True(ball.restartMenu!.ActiveInHierarchy); // no rewarded advert ready: the panel at once
        Assert.True(TestWorlds.Logged(d.World, "Report Score: "));

        GLOBALS_Zorvil.scoreNew = 10;
        ball.isActive = true; // back in play, as after a revive: a dead ball does not fail again
        ball.Fail();
        // 10 beats the stored 9, so the record mark appears and the new best is stored at once by
        // Fail.
        Assert.True(ball.newRecord.SceneObject.ActiveSelf);
        Assert.Equal("10", ball.newRecord.Text);
        Assert.Equal("10", ball.yourScore!.Text);
        Assert.Equal(10, d.World.Prefs.GetInt(StoredKeys.BestScore));
    }

    [Fact]
    public void A_one_entry_tower_fails_at_zero_percent_instead_of_dividing_by_zero()
    {
        using var d = new GameDriver();
        d.Frame();
        // Leaves only the last entry, so the count less one, by which the share is divided, is 0.
        d.Tower.platforms.RemoveRange(0, d.Tower.platforms.Count - 1);
        d.Ball.currentPlayformId = 0;
        d.Ball.Fail();
        Assert.Equal("0% Completed!", d.Ball.restartPercentage!.Text);
        d.Frame();
        // Dividing floats by zero throws nothing and gives NaN, which would spread silently into
        // the ball's movement. That is why the drag is checked as well as the exception count.
        Assert.False(float.IsNaN(d.Ball.Body!.Drag));
        Assert.Equal(0, d.World.Log.ExceptionCount);
    }

    [Fact]
    public void Restart_replays_the_same_level_with_fresh_scores_and_the_next_skin()
    {
        using var d = new GameDriver();
        // The level is read from the preferences when the scene loads, so it is stored first and
        // the scene loaded again.
        d.World.Prefs.SetInt(StoredKeys.CurrentLevel, 3);
        d.World.LoadScene(GameScene.Name);
        d.Frame();
        GLOBALS_Zorvil.scoreNew = 12;
        mc.score = 40;
        // The counter is a static that may hold a value from before, and the check below expects
        // exactly 1.
        GoogleAdMobController.countAds = 0;
        d.Ball.Restart();
        // The skin advances at the press itself, while the scores are cleared and the scene
        // reloaded only after the wait.
        Assert.Equal(1, Base.levelSkinChange);
        // 20 frames are inside the half second, which is 30 frames. The 20 further down bring the
        // total to 40, past it.
        d.Frames(20);
        d.Ball.Restart(); // a second press inside the wait: no second count, no skipped skin
        Assert.Equal((1, 1), (Base.levelSkinChange, GoogleAdMobController.countAds));
        Assert.Equal(12, GLOBALS_Zorvil.scoreNew); // cleared only after half a second
        int loads = d.World.SceneLoads;
        d.Frames(20);
        Assert.True(d.World.SceneLoads > loads);
        Assert.Equal((0, 0), (GLOBALS_Zorvil.scoreNew, mc.score));
        Assert.Equal(3, Base.currentLevel);
        Assert.Equal(3, d.World.Prefs.GetInt(StoredKeys.CurrentLevel));
    }

    [Fact]
    public void A_revive_after_a_death_at_index_five_inserts_the_revive_layer_at_four_and_play_goes_on()
    {
        using var d = new GameDriver();
        d.StartPlaying();
        d.Frames(30); // the tower has turned by some 30 degrees when the ball dies
        var tower = d.Tower;
        var ball = d.Ball;
        int count = tower.platforms.Count;
        // Kept by reference, to show later that this very entry was pushed from 4 to 5 and not
        // replaced.
        var oldFour = tower.platforms[4];
        ball.currentPlayformId = 5;
        ball.tempScore = 7;
        ball.Fail();
        Assert.False(ball.isActive);
        // Heights are taken after the death and before the revive, so that the differences below
        // are the revive's own.
        float y = ball.SceneObject.Position.Y;
        float camY = Camera.Main(d.World)!.SceneObject.Position.Y;
        // Any angle other than 0 would do: it makes the reset to 0 visible.
        tower.currentAngle = 123f;
        var towerRotation = tower.SceneObject.Rotation;
        ball.ReviveSuccess();
        // Dying at 5 puts the ball back to 4. The new layer goes in at 4 at the height of the old
        // one, which moves to 5, and the tower is one entry longer.
        Assert.Equal(4, ball.currentPlayformId);
        Assert.Equal(count + 1, tower.platforms.Count);
        var inserted = tower.platforms[4];
        Assert.Same(oldFour, tower.platforms[5]);
        Assert.NotSame(oldFour, inserted);
        Assert.Equal(oldFour.Position.Y, inserted.Position.Y, 4);
        // Its world rotation at creation is the old entry's rotation relative to the tower.
        var expected = Quaternion.Normalize(Quaternion.Inverse(towerRotation) * oldFour.LocalRotation);
        var actual = Quaternion.Normalize(inserted.LocalRotation);
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared and not its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"{actual} != {expected}");
        Assert.Equal(0f, tower.currentAngle);
        Assert.Equal(y + 20f, ball.SceneObject.Position.Y, 3);
        Assert.Equal(camY + 20f, Camera.Main(d.World)!.SceneObject.Position.Y, 3);
        Assert.Equal((true, false, 0, false), (ball.isActive, ball.Body!.IsKinematic, ball.tempScore, ball._isFirePowerOn));
        Assert.Equal(1.816f, ball.SceneObject.LocalScale.X, 4);
        Assert.False(ball.restartMenu!.ActiveInHierarchy);
        // A second of play shows that the tower turns again from 0 and that the longer list causes
        // no exception.
        d.Frames(60);
        Assert.True(tower.currentAngle > 0f);
        Assert.Equal(0, d.World.Log.ExceptionCount);
    }

    [Fact]
    public void The_offer_after_a_revive_still_shows_its_heading_number_and_ring()
    {
        using var d = new GameDriver();
        d.StartPlaying();
        var ui = d.Screens;
        d.Ball.Fail();
        // Started by hand, because without a loaded advert Fail goes to the restart panel and
        // offers no countdown.
        ui.StartSequence(ui.reviveCoroutine(), nameof(UI.reviveCoroutine));
        d.Ball.ReviveSuccess(); // hides the revive block for the rest of the scene
        d.Frames(5);
        d.Ball.Fail();
        ui.StartSequence(ui.reviveCoroutine(), nameof(UI.reviveCoroutine));
        Assert.True(ui.revivePopUpPanel!.ActiveInHierarchy);
        Assert.False(ui.reviveBlock!.ActiveInHierarchy);
        // The revive block stays hidden after a revive, and a hidden parent hides its children.
        // The number and ring can show here only while they sit outside that block.
        Assert.True(ui.txtTimer!.SceneObject.ActiveInHierarchy);
        Assert.True(ui.filledImage!.SceneObject.ActiveInHierarchy);
        Assert.Equal("5", ui.txtTimer.Text);
    }

    /// <summary>
    /// Dying at 0 stays at 0 and dying at 1 goes back to 0. In neither case is a layer added, and
    /// the angle is kept, unlike after a death at 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    public void A_revive_near_the_top_inserts_nothing(int died, int after)
    {
        using var d = new GameDriver();
        d.StartPlaying();
        int count = d.Tower.platforms.Count;
        d.Ball.currentPlayformId = died;
        d.Ball.Fail();
        d.Tower.currentAngle = 50f;
        d.Ball.ReviveSuccess();
        Assert.Equal(after, d.Ball.currentPlayformId);
        Assert.Equal(count, d.Tower.platforms.Count);
        Assert.Equal(50f, d.Tower.currentAngle);
    }

    [Fact]
    public void The_revive_countdown_shows_five_first_and_closes_after_five_seconds_of_frame_time()
    {
        using var d = new GameDriver();
        d.Frame();
        var ui = d.Screens;
        // The restart menu is switched on first so that the countdown can be seen to hide it, and
        // to bring it back at the end.
        d.Ball.restartMenu!.SetActive(true);
        ui.StartSequence(ui.reviveCoroutine(), nameof(UI.reviveCoroutine));
        Assert.True(ui.revivePopUpPanel!.ActiveInHierarchy);
        Assert.False(d.Ball.restartMenu.ActiveInHierarchy);
        // The number is there before any frame has run, so the sequence does its first step as
        // soon as it is started.
        Assert.Equal("5", ui.txtTimer!.Text);
        var shown = new List<string> { ui.txtTimer.Text };
        int frames = 0;
        while (ui.revivePopUpPanel.ActiveInHierarchy && frames < 400)
        {
            d.Frame();
            frames++;
            // Only changes are noted, so the list gives the order of the numbers. One skipped or
            // shown twice would break the comparison.
            if (shown[^1] != ui.txtTimer.Text) shown.Add(ui.txtTimer.Text);
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "0" }, shown);
        Assert.InRange(frames, 299, 301); // five seconds at 60 frames per second
        Assert.True(d.Ball.restartMenu.ActiveInHierarchy);
        Assert.Equal(1, TestWorlds.CountLogged(d.World, "revive coroutine"));
    }

    [Fact]
    public void A_long_last_frame_leaves_the_last_non_negative_number_and_an_empty_ring()
    {
        using var d = new GameDriver();
        d.Frame();
        var ui = d.Screens;
        d.FrameTime = 1f;
        // Lets the long frames through: they must stay below this limit to count in full.
        d.World.Time.MaxFrameTime = 4f;
        ui.StartSequence(ui.reviveCoroutine(), nameof(UI.reviveCoroutine));
        d.Frames(4); // the first step took a normal frame: about 0.98 s are left now, shown as 1
        Assert.Equal("1", ui.txtTimer!.Text);
        d.FrameTime = 2f;
        // About 0.98 s less 2 s leaves -1.02. The number is not written when it would be negative.
        d.Frame(); // -1.02 rounds to -1: the number stays
        Assert.Equal("1", ui.txtTimer.Text);
        // The ring is still updated in that frame and reads 0, not the negative share of about
        // -0.2 that -1.02 of 5 seconds would give.
        Assert.Equal(0f, ui.filledImage!.FillAmount);
    }

    [Fact]
    public void The_revive_button_stops_the_countdown_with_its_number_and_ring_where_they_stood()
    {
        using var d = new GameDriver();
        var ads = d.UseScriptedAdverts();
        ads.Of(AdFormat.Rewarded)[^1].IsLoaded = true;
        var ui = d.Screens;
        d.Ball.Fail();
        // A second and a half at most has run off the five, so the ring is partly empty and a
        // countdown that went on, or started over, would change it.
        d.Frames(90);
        d.Click("Revive Button");
        string number = ui.txtTimer!.Text;
        float ring = ui.filledImage!.FillAmount;
        Assert.InRange(ring, 0.1f, 0.9f);
        d.Frames(400); // well past the five seconds
        Assert.Equal((number, ring), (ui.txtTimer.Text, ui.filledImage.FillAmount));
        Assert.True(ui.revivePopUpPanel!.ActiveInHierarchy);
        // A countdown that runs out logs this line once. None after 400 frames, where 300 are
        // enough, means it was really stopped and not merely hidden.
        Assert.Equal(0, TestWorlds.CountLogged(d.World, "revive coroutine"));
    }
}
