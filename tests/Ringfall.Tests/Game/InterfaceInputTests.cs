/*
 * Plays the real game scene through GameDriver and checks who receives a press or key: a panel, a
 * button or the hold that drives the ball. A test brings the scene to some state, sets the pointer
 * or keys, steps frames, then reads back panels, click counts and the tower's isMouseDown flag.
 * Input is taken frame by frame, so a change must be followed by a frame before its effect can be
 * read. Show switches a panel on by name, and Die kills the ball with a trigger volume. Score,
 * skin and advert counters are statics, so several checks compare with a value read just before
 * the action.
 */
using System.Numerics;
using Ringfall.Platform.Physics;
using Xunit;

namespace Ringfall.Tests.Game;

/// <summary>
/// The interface takes its presses before the game does, through the real scene: shown panels are modal, a
/// press on a button never drives the ball, panels over live play hide every press from the hold, and keys
/// reach every panel.
/// </summary>
[Collection("Game")]
public class InterfaceInputTests
{
    /// <summary>
    /// A press begun here in open play reaches the hold and smashes. It therefore serves as the
    /// place a sliding pointer ends up and as the start of an ordinary smash.
    /// </summary>
    private static readonly Vector2 OverTheTower = new(270f, 700f);

    /// <summary>
    /// These are object names under the canvas, which Show looks up as they stand, so renaming a
    /// panel in the scene means renaming it here.
    /// </summary>
    public static TheoryData<string> Panels => new()
    {
        "Quit Panel", "Loading Pop Up", "How To Play", "Spin Wheel", "Revive Pop Up", "Restart Menu", "Level Complete",
    };

    /// <summary>
    /// Switches the panel on directly, so a test needs no death, finish or click to bring it up.
    /// What those events would also have changed, such as the score or the ball's state, stays as
    /// it was.
    /// </summary>
    private static void Show(GameDriver d, string panel) => d.World.FindFirst<Canvas>()!.SceneObject.FindChild(panel)!.SetActive(true);

    /// <summary>
    /// Runs on the menu, before play starts, so that the three buttons below are present under the
    /// panel and each would leave a visible trace if a press got through.
    /// </summary>
    [Theory, MemberData(nameof(Panels))]
    public void A_shown_panel_takes_every_press_meant_for_the_buttons_under_it(string panel)
    {
        using var d = new GameDriver();
        d.Frame();
        Show(d, panel);
        var ui = d.Screens;
        foreach (var name in new[] { "Settings Button", "Tap To Play", "How To Play Button" })
        {
            var under = d.FindButton(name)!;
            // The pointer is put by hand on the covered button's centre. Holding for three frames
            // would show a press taken late, and the release after it would complete a click.
            d.Pointer = under.ScreenRect.Center;
            d.Press();
            d.Frames(3);
            Assert.False(under.IsPressed, name);
            d.Release();
            d.Frame();
        }
        // The traces a leaked click would leave: TAP TO PLAY starts the game and hides the menu,
        // the gear sets IsActiveSettingObject to 1, and a click is heard.
        Assert.False(d.Ball.isGameStarted);
        Assert.True(ui.mainMenu!.ActiveInHierarchy);
        Assert.Equal(0, ui.IsActiveSettingObject);
        Assert.Equal(0, ui.clickAudio!.PlayCount);
        // The page may be open only in the case that opened it. For the other panels this shows
        // the covered button did not open it, and for its own case that the presses did not close
        // it.
        Assert.Equal(panel == "How To Play", ui.HowToPlayPage!.ActiveSelf);
    }

    [Fact]
    public void A_press_that_begins_on_a_button_never_drives_the_ball_for_its_whole_length()
    {
        using var d = new GameDriver();
        d.Frame();
        // A button over live play, beside the tower (the shipped play screen has none; the rule is the interface's).
        int clicks = 0;
        var sound = ScreensBuilder.IconBtn(d.World, d.World.FindFirst<Canvas>()!.SceneObject, "Over Play", new(1f, 0f), new(-90f, 500f), "", () => clicks++);
        d.Click("Tap To Play");
        d.Frames(30);
        var ball = d.Ball;
        // The entry index and the score move when the ball smashes through a layer, so the pair
        // staying the same proves that the hold did not drive it.
        int id = ball.currentPlayformId, score = GLOBALS_Zorvil.scoreNew;

        d.Pointer = sound.ScreenRect.Center;
        d.Press();
        d.Frame();
        Assert.True(sound.IsPressed);
        d.Pointer = OverTheTower; // slides off the button and keeps holding
        // Checked in every one of the 90 frames, a second and a half, because a hold that leaked
        // for a single frame would be gone again by the end.
        for (int i = 0; i < 90; i++)
        {
            d.Frame();
            Assert.Equal(0, d.Tower.isMouseDown);
        }
        d.Release();
        d.Frame();
        Assert.Equal((id, score), (ball.currentPlayformId, GLOBALS_Zorvil.scoreNew));
        Assert.Equal(0, clicks); // released off the button: no click

        // The same hold begun on the open play area smashes, as ever.
        d.Press();
        // The pointer has not moved since the slide, so the only difference from the hold above is
        // where the press began.
        Assert.True(d.RunUntil(() => ball.currentPlayformId > id, 120));
        Assert.Equal(1, d.Tower.isMouseDown);
    }

    [Fact]
    public void The_quit_panel_over_live_play_ends_a_hold_hides_every_press_and_a_quick_no_leaves_the_score()
    {
        using var d = new GameDriver();
        d.StartPlaying();
        d.Frames(30);
        var ball = d.Ball;
        d.Press();
        // Waits until the hold has really carried the ball down a layer, so that the panel
        // interrupts a working hold and not one that had yet to start.
        Assert.True(d.RunUntil(() => ball.currentPlayformId >= 1, 200));
        d.Back();
        d.Frame(); // the panel comes up in this frame
        d.Frame(); // and the hold ends for the game in the next
        Assert.True(d.Screens.panel_quitGame!.ActiveInHierarchy);
        Assert.Equal(0, d.Tower.isMouseDown);
        d.Release();
        // A second without input lets whatever the hold set in motion finish before the numbers
        // are taken. Otherwise a late landing would look like a leaked press.
        d.Frames(60);
        int id = ball.currentPlayformId, score = GLOBALS_Zorvil.scoreNew;

        // A hold on its shade, then a smash key: neither reaches the ball.
        d.Pointer = new Vector2(40f, 120f);
        d.Press();
        d.Frames(60);
        d.Release();
        // The smash key is a second way into the hold that does not pass through the pointer, so
        // it needs its own second of trying.
        d.SmashDown = true;
        d.Frames(60);
        d.SmashDown = false;
        Assert.Equal(0, d.Tower.isMouseDown);
        Assert.Equal((id, score), (ball.currentPlayformId, GLOBALS_Zorvil.scoreNew));

        d.Click("No Button"); // a press frame and a release frame
        Assert.False(d.Screens.panel_quitGame.ActiveInHierarchy);
        // Read straight after the click that closed the panel: the press on NO must not live on as
        // a hold once play is uncovered.
        Assert.Equal(0, d.Tower.isMouseDown);
        Assert.Equal((id, score), (ball.currentPlayformId, GLOBALS_Zorvil.scoreNew));
    }

    [Fact]
    public void After_the_finish_a_press_on_the_level_complete_shade_still_reaches_the_hold_but_its_button_does_not()
    {
        using var d = new GameDriver();
        d.StartPlaying();
        d.Frames(30);
        // Sets up the finish by hand, flag and panel both, instead of playing a level. The flag is
        // what lets the press through here, where the quit panel over live play kept the same
        // point from the hold.
        d.Tower.isGameover = true;
        d.Screens.TapToNextLevelPopUp!.SetActive(true);

        d.Pointer = new Vector2(40f, 120f);
        d.Press();
        d.Frame();
        Assert.Equal(1, d.Tower.isMouseDown); // after the finish a press only sets the flag
        Assert.False(d.Tower.BallColliderTrigger);
        d.Release();
        d.Frame();
        Assert.Equal(0, d.Tower.isMouseDown);

        // Waits for the card, since the button takes no press while its entrance is held back. A
        // press made too early would leave the flag at 0 for the wrong reason.
        var next = d.WaitUntilShown("Next Level Button");
        d.Pointer = next.ScreenRect.Center;
        d.Press();
        d.Frames(5);
        Assert.Equal(0, d.Tower.isMouseDown);
        d.Release();
        d.Frame();
        // Shows that the button did get the press, so the flag stayed at 0 because the button took
        // it and not because the press was lost.
        Assert.True(d.Screens.LoadingPopUp!.ActiveInHierarchy);
    }

    [Fact]
    public void A_second_next_level_press_under_loading_changes_nothing()
    {
        using var d = new GameDriver();
        d.StartPlaying();
        GoogleAdMobController.instance!.interval_Interstitial_ads = 100;
        d.Screens.TapToNextLevelPopUp!.SetActive(true);
        // Read before the first press, because both counters are statics and the checks below are
        // about how far they move.
        int skins = Base.levelSkinChange, counted = GoogleAdMobController.countAds, loads = d.World.SceneLoads;

        d.Click("Next Level Button");
        Assert.True(d.Screens.LoadingPopUp!.ActiveInHierarchy);
        d.Click("Next Level Button"); // the button is still there, under LOADING
        // One step for two clicks: the first click advanced the skin and the advert count, and the
        // second added nothing to either.
        Assert.Equal((skins + 1, counted + 1), (Base.levelSkinChange, GoogleAdMobController.countAds));

        Assert.True(d.RunUntil(() => d.World.SceneLoads > loads, 200));
        // The reload comes about 90 frames after a press, so 200 further frames leave ample time
        // for a second reload, had the second press started one.
        d.Frames(200);
        Assert.Equal(loads + 1, d.World.SceneLoads);
        // Play began at index 0, so 1 means a single step. A press counted twice would give 2.
        Assert.Equal(1, Base.currentLevel);
        Assert.Equal(1, d.World.Prefs.GetInt(StoredKeys.CurrentLevel));
    }

    [Fact]
    public void Two_deadly_volumes_entered_in_one_frame_fail_once()
    {
        using var d = new GameDriver();
        d.StartPlaying();
        // The countdown is offered only when a rewarded advert is ready. Without one a failure
        // goes directly to the restart panel, and there would be no sequence to count below.
        Assert.True(d.RunUntil(() => GoogleAdMobController.instance!.rewardedAd?.IsLoaded == true, 180));
        var ball = d.Ball;
        for (int i = 0; i < 2; i++)
        {
            var volume = d.World.CreateObject("Deadly " + i);
            volume.Tag = "Fail";
            // Both spheres are centred on the ball with a radius of 3, so the ball is inside the
            // two of them in the same physics step.
            volume.Position = ball.SceneObject.Position;
            var c = volume.AddComponent<Collider>();
            c.Shape = ShapeDesc.Sphere(3f, Vector3.Zero);
            c.IsTrigger = true;
        }
        // Taken just before the deadly frame, because other sequences may already be running and
        // only the increase matters.
        int running = d.World.Sequences.RunningCount;
        d.Frame();
        Assert.False(ball.isActive);
        // A failure logs its score once, so the number of these lines is the number of failures.
        Assert.Equal(1, d.World.Log.Recent.Count(r => r.Message.StartsWith("Report Score: ", StringComparison.Ordinal)));
        Assert.Equal(1, ball.deathAudio!.PlayCount);
        Assert.Equal(running + 1, d.World.Sequences.RunningCount); // one revive countdown
        // The ball is still at the volumes in these frames, so a contact reported again must not
        // bring a second death sound.
        d.Frames(5);
        Assert.Equal(1, ball.deathAudio.PlayCount);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("enter")]
    public void The_death_panels_take_no_press_and_no_key_before_their_entrance_draws_them(string input)
    {
        using var d = new GameDriver();
        var ads = d.UseScriptedAdverts();
        // The last advert in the list is the one requested most recently, which is the one REVIVE
        // would show. It has to be loaded before the death for the offer to appear.
        var rewarded = ads.Of(AdFormat.Rewarded)[^1];
        rewarded.IsLoaded = true;
        d.StartPlaying();
        var ball = d.Ball;
        var ui = d.Screens;
        Die(d);
        Assert.True(ui.revivePopUpPanel!.ActiveInHierarchy);
        var death = ball.SceneObject.GetComponent<DeathLook>()!;
        // The button can already be found and has its place on the screen, although nothing of it
        // is drawn yet. The pointer stays there for the whole test.
        d.Pointer = d.FindButton("Revive Button")!.ScreenRect.Center;
        int clicks = ui.clickAudio!.PlayCount;

        // One complete attempt: a click takes two frames, one pressed and one released, while
        // Enter takes one.
        void Act()
        {
            if (input == "click") { d.Press(); d.Frame(); d.Release(); d.Frame(); }
            else { d.Key(FocusKey.Confirm); d.Frame(); }
        }

        // Where the invisible REVIVE sits, a player's press during the death's beat reaches nothing.
        int tries = 0;
        while (death.InBeat)
        {
            Act();
            tries++;
        }
        // Keeps the loop from passing without testing anything: if the beat were over at once, no
        // press would have been tried inside it.
        Assert.True(tries >= 5, $"only {tries} tries in the beat");
        Assert.Equal((0, clicks, false), (rewarded.ShowCount, ui.clickAudio.PlayCount, ui.AwaitingAdvert));

        // Once the card has come in, the same press is the REVIVE the player sees.
        d.Frames(30);
        // Same input at the same point as in the beat, so only the card's having come in explains
        // why it now works.
        Act();
        Assert.Equal((1, clicks + 1), (rewarded.ShowCount, ui.clickAudio.PlayCount));
    }

    // A deadly volume on the playing ball: it dies in the next frame.
    private static void Die(GameDriver d)
    {
        var volume = d.World.CreateObject("Deadly");
        volume.Tag = "Fail";
        volume.Position = d.Ball.SceneObject.Position;
        var c = volume.AddComponent<Collider>();
        c.Shape = ShapeDesc.Sphere(3f, Vector3.Zero);
        c.IsTrigger = true;
        // The overlap is found in this frame. Checking it here stops a test that depends on the
        // death from going on with a living ball.
        d.Frame();
        Assert.False(d.Ball.isActive);
    }

    [Fact]
    public void The_back_key_in_the_deaths_beat_opens_no_quit_panel_over_the_offer_and_once_it_shows_is_its_no_thanks()
    {
        using var d = new GameDriver();
        // With a rewarded advert ready, the death leads to the revive offer. Otherwise the restart
        // menu would be up from the start and the checks on it would mean nothing.
        d.UseScriptedAdverts().Of(AdFormat.Rewarded)[^1].IsLoaded = true;
        d.StartPlaying();
        var ui = d.Screens;
        Die(d);
        var death = d.Ball.SceneObject.GetComponent<DeathLook>()!;

        int tries = 0;
        while (death.InBeat)
        {
            d.Back();
            d.Frame();
            tries++;
        }
        Assert.True(tries >= 5, $"only {tries} tries in the beat");
        // Nothing the player could see answered: no quit panel, the offer still counting.
        Assert.False(ui.panel_quitGame!.ActiveInHierarchy);
        Assert.True(ui.revivePopUpPanel!.ActiveInHierarchy);
        Assert.False(d.Ball.restartMenu!.ActiveInHierarchy);

        d.Frames(30);
        // A single back key now declines the offer: it closes, the restart menu takes its place,
        // and the quit panel stays shut.
        d.Back();
        d.Frame();
        Assert.False(ui.panel_quitGame.ActiveInHierarchy);
        Assert.False(ui.revivePopUpPanel.ActiveInHierarchy);
        Assert.True(d.Ball.restartMenu.ActiveInHierarchy);
    }

    [Fact]
    public void The_level_complete_button_takes_no_press_while_the_finish_holds_the_card_back()
    {
        using var d = new GameDriver();
        d.StartPlaying();
        // Showing the panel starts its entrance, which holds the card back for a while. Both kinds
        // of input are tried in that time, a click and then Enter.
        d.Screens.TapToNextLevelPopUp!.SetActive(true);
        d.Pointer = d.FindButton("Next Level Button")!.ScreenRect.Center;
        d.Press(); d.Frame(); d.Release(); d.Frame();
        d.Key(FocusKey.Confirm); d.Frame();
        Assert.False(d.Screens.LoadingPopUp!.ActiveInHierarchy);

        // A second outlasts the hold. The pointer has not moved, so the same press now reaches the
        // button.
        d.Frames(60);
        d.Press(); d.Frame(); d.Release(); d.Frame();
        Assert.True(d.Screens.LoadingPopUp.ActiveInHierarchy);
    }

    [Fact]
    public void The_revive_offer_is_inert_from_the_advert_request_until_its_outcome_is_handled()
    {
        using var d = new GameDriver();
        var ads = d.UseScriptedAdverts();
        var ui = d.Screens;
        var ball = d.Ball;
        // Both outcomes run in one scene. The refused one comes first and ends by reviving the
        // ball, so that the second round can fail again.
        foreach (var outcome in new[] { "refused", "paid" })
        {
            // Fetched anew in each round, because an advert that has been shown is replaced by
            // another and its ShowCount stays at 1.
            var rewarded = ads.Of(AdFormat.Rewarded)[^1];
            rewarded.IsLoaded = true;
            ball.Fail();
            d.Frame();
            d.Click("Revive Button");
            Assert.Equal(1, rewarded.ShowCount);
            Assert.True(ui.AwaitingAdvert);

            // The advert has gone but its outcome has not reached the main thread yet, and a fresh one has loaded
            // meanwhile (it is asked for a second after the show): only the wait keeps a press from showing it.
            d.Frames(70);
            var fresh = ads.Of(AdFormat.Rewarded)[^1];
            // Makes sure the replacement has really been requested. If this were still the shown
            // advert, the check that the fresh one was not shown would prove nothing.
            Assert.NotSame(rewarded, fresh);
            // The event is raised on another thread and handled on the main one, so a frame has to
            // pass before the controller reports the advert as loaded.
            fresh.RaiseOffThread(a => a.RaiseLoaded());
            d.Frame();
            Assert.True(GoogleAdMobController.instance!.IsRewardAdsLoaded());
            d.Click("Revive Button");
            d.TryClick("No Thanks Button"); // hidden again once it has been pressed
            Assert.Equal((1, 0), (rewarded.ShowCount, fresh.ShowCount));
            Assert.True(ui.revivePopUpPanel!.ActiveInHierarchy);
            Assert.False(ball.restartMenu!.ActiveInHierarchy);

            // A paid advert reports the reward before it closes, a refused one only closes.
            // Nothing changes on the screen until the next frame handles it.
            rewarded.RaiseOffThread(a =>
            {
                if (outcome == "paid") a.RaiseEarnedReward();
                a.RaiseClosed();
            });
            d.Frame();
            Assert.False(ui.AwaitingAdvert);
            if (outcome == "paid")
            {
                Assert.True(ball.isActive);
                continue;
            }
            d.Click("No Thanks Button"); // working again once the refusal is handled
            Assert.True(ball.restartMenu.ActiveInHierarchy);
            // Puts the ball back in play without an advert, since a dead ball does not fail again
            // in the next round.
            ball.ReviveSuccess();
        }
    }

    [Fact]
    public void Keys_reach_the_panels_enter_presses_the_main_button_back_is_the_no_and_tab_moves_the_focus()
    {
        using var d = new GameDriver();
        d.Frame();
        d.Key(FocusKey.Confirm);
        d.Frame();
        Assert.True(d.Ball.isGameStarted); // TAP TO PLAY
        Assert.False(d.Screens.mainMenu!.ActiveInHierarchy);

        var quit = d.Screens.panel_quitGame!;
        d.Back();
        // Half a second, because a panel takes no key before its entrance has drawn it.
        d.Frames(30); // the card in view
        Assert.True(quit.ActiveInHierarchy);
        d.Back();
        d.Frame();
        Assert.False(quit.ActiveInHierarchy); // the back key on the quit panel is its NO

        d.Back();
        d.Frames(30);
        d.Key(FocusKey.Confirm);
        d.Frame();
        Assert.False(quit.ActiveInHierarchy); // Enter presses NO until the focus moves
        Assert.False(d.World.QuitRequested);

        d.Back();
        d.Frames(30);
        // The focus starts on NO, so Next moves it to YES, and Previous brings it back.
        d.Key(FocusKey.Next);
        d.Frame();
        Assert.Equal("Yes Button", d.World.Widgets.Focused!.SceneObject.Name);
        Assert.True(d.World.Widgets.FocusVisible);
        d.Key(FocusKey.Previous);
        d.Frame();
        Assert.Equal("No Button", d.World.Widgets.Focused!.SceneObject.Name);
        // From NO, Previous goes round the end to YES, so the Enter that follows quits. Had the
        // focus stayed on NO, the panel would have closed and no quit been requested.
        d.Key(FocusKey.Previous);
        d.Frame();
        d.Key(FocusKey.Confirm);
        d.Frame();
        Assert.True(d.World.QuitRequested);
    }

    [Fact]
    public void The_back_key_closes_the_open_settings_row_before_it_opens_the_quit_panel()
    {
        using var d = new GameDriver();
        d.Frame();
        var ui = d.Screens;
        d.Click("Settings Button");
        // Gives the settings row time to open before the back key is tried, and again below to
        // close.
        d.Frames(12);
        Assert.Equal(1, ui.IsActiveSettingObject);
        int clicks = ui.clickAudio!.PlayCount;

        d.Back();
        d.Frame();
        Assert.Equal(0, ui.IsActiveSettingObject); // closed as the gear closes it, with its click
        Assert.Equal(clicks + 1, ui.clickAudio.PlayCount);
        Assert.False(ui.panel_quitGame!.ActiveInHierarchy);

        d.Frames(12);
        // With the row closed, the same key now has nothing nearer to close and opens the quit
        // panel.
        d.Back();
        d.Frame();
        Assert.True(ui.panel_quitGame.ActiveInHierarchy);
        Assert.Equal(0, ui.IsActiveSettingObject);
    }

    [Theory]
    [InlineData("Level Complete")]
    [InlineData("Restart Menu")]
    [InlineData("Revive Pop Up")]
    [InlineData("How To Play")]
    public void Enter_presses_the_main_button_of_the_panel_on_top(string panel)
    {
        using var d = new GameDriver();
        d.StartPlaying();
        Show(d, panel);
        d.Frames(60); // its entrance drawn
        // Read after the entrance and before Enter, as RESTART shows only in the skin counter and
        // REVIVE without an advert only in the click sound.
        int skins = Base.levelSkinChange, clicks = d.Screens.clickAudio!.PlayCount;
        d.Key(FocusKey.Confirm);
        d.Frame();
        var ui = d.Screens;
        switch (panel)
        {
            case "Level Complete": Assert.True(ui.LoadingPopUp!.ActiveInHierarchy); break; // NEXT LEVEL
            case "Restart Menu": Assert.Equal(skins + 1, Base.levelSkinChange); break; // RESTART
            case "Revive Pop Up": Assert.Equal(clicks + 1, ui.clickAudio.PlayCount); break; // REVIVE, with no advert ready
            case "How To Play": Assert.False(ui.HowToPlayPage!.ActiveSelf); break; // GOT IT
        }
        Assert.True(d.World.Widgets.FocusVisible);
    }

    [Fact]
    public void A_gamepad_a_confirms_on_a_panel_and_smashes_in_play_and_the_confirming_press_is_no_hold()
    {
        using var d = new GameDriver();
        d.Frame();
        // Button A arrives in two ways at once, as a held smash and as a key press, so both are
        // set for one physical press.
        d.SmashDown = true;
        d.Key(FocusKey.ConfirmOrSmash);
        d.Frame();
        Assert.True(d.Ball.isGameStarted);
        // The button is still held down in these frames. Although play has started under it, the
        // press that confirmed must not become a hold.
        d.Frames(20);
        Assert.Equal(0, d.Tower.isMouseDown);
        // Letting go ends the used-up press. The next one begins in play and so counts as a smash.
        d.SmashDown = false;
        d.Frames(30);

        var ball = d.Ball;
        int id = ball.currentPlayformId;
        d.SmashDown = true;
        d.Key(FocusKey.ConfirmOrSmash); // nothing to confirm in play: it smashes
        Assert.True(d.RunUntil(() => ball.currentPlayformId > id, 120));
        Assert.Equal(1, d.Tower.isMouseDown);
        d.SmashDown = false;
        d.Frame();
        Assert.Equal(0, d.Tower.isMouseDown);
    }
}
