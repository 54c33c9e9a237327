/*
 * Runs the advert, toast, leaderboard and error card layers through input and checks two things
 * after each: what the layer did, and that the game below did not react. A setup step builds a
 * GameDriver, pushes the layer on its input stack and brings the overlay up. Click and Send then
 * turn a named input into frames, and the asserts read the layer's state and the ball, panels and
 * widget focus behind it. The error card is the exception: it runs on a bare InputStack with no
 * game. Each test disposes the driver it gets.
 */
using System.Diagnostics;
using System.Numerics;
using Ringfall.Host.Overlays;
using Ringfall.Host.Services;
using Ringfall.Tests.Game;
using Xunit;

namespace Ringfall.Tests.Host;

/// <summary>
/// The window's overlays as layers over the real game scene, headless: each is closed or answered by every
/// input (a keyboard or gamepad player is never stuck), and what one takes never reaches the interface or
/// the ball under it.
/// </summary>
[Collection("Game")]
public class OverlayLayerTests
{
    /// <summary>
    /// The size handed to the advert and leaderboard layers. The points written out in the tests
    /// are in the same space, so x = 270 is the middle of the width.
    /// </summary>
    private const int W = 540, H = 960;

    /// <summary>
    /// Brings up a loaded advert of the given format over a running game. The layer is pushed
    /// before the advert is asked for, and the driver goes back undisposed, so the caller has to
    /// dispose it.
    /// </summary>
    private static (GameDriver Driver, AdvertLayer Layer, ShownAdvert Shown) Advert(AdFormat format)
    {
        var d = new GameDriver();
        var layer = new AdvertLayer(d.World, W, H, closeWhenDone: false);
        d.World.Input.Layers.Push(layer);
        d.Frame();
        var ads = GoogleAdMobController.instance!;
        if (format == AdFormat.Interstitial)
        {
            // An advert takes game time to load, so the game is stepped until it is ready; going
            // on without that would ask for an advert that is not there yet.
            Assert.True(d.RunUntil(() => ads.interstitialAd?.IsLoaded == true, 180));
            ads.ShowInterstitialAd();
        }
        else
        {
            Assert.True(d.RunUntil(() => ads.rewardedAd?.IsLoaded == true, 180));
            ads.ShowRewardedAd();
        }
        // Read with no frame in between: the layer has to hold the advert as soon as the call to
        // show it returns.
        var shown = layer.Showing;
        Assert.NotNull(shown);
        return (d, layer, shown);
    }

    /// <summary>
    /// Press and release get a frame each, so both edges are routed. With releaseAt the pointer
    /// moves before the release, which is how a press is let go off the control it began on.
    /// </summary>
    private static void Click(GameDriver d, Vector2 at, Vector2? releaseAt = null)
    {
        d.Pointer = at;
        d.Press();
        d.Frame();
        d.Pointer = releaseAt ?? at;
        d.Release();
        d.Frame();
    }

    // One key or gamepad button, as its frames reach the world.
    private static void Send(GameDriver d, string input)
    {
        switch (input)
        {
            case "Escape": d.Back(); d.Frame(); break;
            case "Enter": d.Key(FocusKey.Confirm); d.Frame(); break;
            case "Tab": d.Key(FocusKey.Next); d.Frame(); break;
            // The button is a smash and a confirm in the same frame. The second frame lets the
            // smash go, so that no hold is left over for the checks that follow.
            case "gamepad A":
                d.SmashDown = true;
                d.Key(FocusKey.ConfirmOrSmash);
                d.Frame();
                d.SmashDown = false;
                d.Frame();
                break;
            // Many rows expect that nothing happens, so a mistyped input name must fail here
            // instead of passing as an input without effect.
            default: throw new ArgumentException(input);
        }
    }

    public static TheoryData<AdFormat, string, bool> AdvertInputs => new()
    {
        { AdFormat.Interstitial, "Escape", true },
        { AdFormat.Interstitial, "Enter", true },
        { AdFormat.Interstitial, "gamepad A", true },
        { AdFormat.Interstitial, "close control", true },
        { AdFormat.Interstitial, "close control, let go off it", false },
        { AdFormat.Interstitial, "Tab", false },
        // Early, a rewarded advert closes only on purpose (the back key, its close control) and pays nothing.
        { AdFormat.Rewarded, "Escape", true },
        { AdFormat.Rewarded, "close control", true },
        { AdFormat.Rewarded, "Enter", false },
        { AdFormat.Rewarded, "gamepad A", false },
        { AdFormat.Rewarded, "Enter, reward earned", true },
        { AdFormat.Rewarded, "gamepad A, reward earned", true },
    };

    [Theory, MemberData(nameof(AdvertInputs))]
    public void An_advert_is_closed_by_every_input_and_a_rewarded_one_pays_only_once_it_has_run(AdFormat format, string input, bool closes)
    {
        var (d, layer, shown) = Advert(format);
        using var _ = d;
        bool earned = input.EndsWith("reward earned", StringComparison.Ordinal);
        // Time moves past the advert's end before the input is sent, so the reward is already
        // earned when the key arrives.
        if (earned) layer.Advance(shown.Duration + 0.1f);
        var close = layer.CloseRect.Center;
        // The part before the comma names the input, the rest its variant: "Enter, reward earned"
        // sends Enter, and "close control, let go off it" clicks the close control but releases at
        // (270, 500).
        string what = input.Split(',')[0];
        if (what == "close control") Click(d, close, input.Contains("off it") ? new Vector2(270f, 500f) : close);
        else Send(d, what);
        // One more frame gives an input that leaked through the time to show in the game before
        // the checks.
        d.Frame();

        Assert.Equal(closes, shown.IsClosed);
        Assert.Equal(closes ? null : shown, layer.Showing);
        if (format == AdFormat.Rewarded && closes)
        {
            var lines = d.World.Log.Recent.Select(r => r.Message).ToList();
            // Exactly one of the two lines may be in the log: a paid reward must not also be
            // reported as an early close, nor the other way round.
            Assert.Equal(earned, lines.Contains("[ads] rewarded advert ran its course: reward paid"));
            Assert.Equal(!earned, lines.Contains("[ads] rewarded advert closed early: no reward"));
        }
        // Nothing under the advert saw the input: no quit panel, no play, no focus moved.
        Assert.False(d.Screens.panel_quitGame!.ActiveInHierarchy);
        Assert.False(d.Ball.isGameStarted);
        Assert.False(d.World.Widgets.FocusVisible);
    }

    [Theory]
    [InlineData(AdFormat.Rewarded, true)]
    [InlineData(AdFormat.Interstitial, false)]
    public void A_rewarded_advert_goes_on_by_itself_a_moment_after_its_reward_is_earned(AdFormat format, bool goesOn)
    {
        var (d, layer, shown) = Advert(format);
        using var _ = d;
        // Just past the end the reward is earned but the advert is still up. The second step takes
        // the total beyond the linger time, which closes the rewarded advert; the interstitial
        // stays open through the same steps.
        layer.Advance(shown.Duration + 0.01f);
        Assert.Equal(format == AdFormat.Rewarded, shown.RewardEarned);
        Assert.False(shown.IsClosed); // it says so first
        layer.Advance(AdvertLayer.RewardedLingerSeconds);
        Assert.Equal(goesOn, shown.IsClosed);
    }

    [Fact]
    public void An_advert_takes_every_press_meant_for_the_buttons_and_the_ball_under_it_and_ends_a_hold_it_comes_up_over()
    {
        var (d, layer, shown) = Advert(AdFormat.Interstitial);
        using var _ = d;
        // (The settings gear lies under the advert's close control.)
        foreach (var name in new[] { "Leaderboard Button", "Tap To Play", "How To Play Button" })
        {
            // The click goes to the button's own centre, so it would press the button if the
            // advert let it through. The three checks after the loop look for what these buttons
            // would have done.
            var under = d.FindButton(name)!;
            Click(d, under.ScreenRect.Center);
            Assert.False(under.IsPressed, name);
        }
        Assert.False(d.Ball.isGameStarted);
        Assert.False(d.World.Services.Leaderboard.LeaderboardVisible);
        Assert.False(d.Screens.HowToPlayPage!.ActiveSelf);
        shown.Close();

        // In play: a hold that an advert comes up over ends for the ball there, and the rest of it is no one's.
        d.Click("Tap To Play");
        d.Frames(30);
        d.Pointer = new Vector2(270f, 700f);
        d.Press();
        d.Frames(5);
        Assert.Equal(1, d.Tower.isMouseDown);
        var ads = GoogleAdMobController.instance!;
        // The pointer stays down during this wait. The advert must differ from the one closed
        // above, or the condition could be met by the advert already used.
        Assert.True(d.RunUntil(() => ads.interstitialAd?.IsLoaded == true && ads.interstitialAd != shown.Advert, 240));
        ads.ShowInterstitialAd();
        d.Frames(2);
        Assert.Equal(0, d.Tower.isMouseDown);
        layer.Showing!.Close();
        // The button is still down after the advert has gone. These frames show that the old hold
        // is not taken for a new press; only the release and fresh press below reach the tower
        // again.
        d.Frames(5);
        Assert.Equal(0, d.Tower.isMouseDown);
        d.Release();
        d.Frame();
        d.Press();
        d.Frame();
        Assert.Equal(1, d.Tower.isMouseDown);
    }

    /// <summary>
    /// Shares a small file through a real share sheet, saving under the driver's data folder, and
    /// returns once the toast announces it. The picture path is the saved copy's, not the source's,
    /// and the caller disposes the driver.
    /// </summary>
    private static (GameDriver Driver, ToastLayer Toast, List<ProcessStartInfo> Opened, string Picture) Toast()
    {
        var d = new GameDriver();
        var sheet = new DesktopShareSheet(d.World.Log, Path.Combine(d.DataDir, "Pictures"));
        var opened = new List<ProcessStartInfo>();
        // The launch step is replaced by one that records the request and reports success, so no
        // program starts and the tests can read what would have been opened.
        var opener = new DesktopUrlOpener(d.World.Services, d.World.Log, psi => { opened.Add(psi); return true; });
        var toast = new ToastLayer(sheet, opener);
        d.World.Input.Layers.Push(toast);
        d.Frames(40); // past the menu's entrance
        string source = Path.Combine(d.DataDir, "screenshot.png");
        File.WriteAllBytes(source, [1, 2, 3]);
        sheet.Share(new ShareRequest("m", source, "", "", "image/png", true, ""));
        // A step of no time is enough for the toast to take up what was just saved.
        toast.Advance(0f);
        Assert.Equal("Screenshot saved", toast.Title);
        return (d, toast, opened, sheet.LastSavedPath!);
    }

    [Fact]
    public void A_press_on_the_toast_card_is_the_toasts_and_puts_it_away_and_the_next_reaches_the_menu()
    {
        var (d, toast, opened, _) = Toast();
        using var _d = d;
        // The settings row opens at the top, under the card (the menu's own buttons are clear of it).
        d.Screens.SettingsClicked();
        d.Frames(20);
        var sound = d.FindButton("Sound Button")!;
        // Without this overlap the click below would prove nothing about the card taking the
        // press.
        Assert.True(ToastLayer.Card.Contains(sound.ScreenRect.Center)); // the button under the card
        // Clear of the menu's title and of every one of its own buttons.
        var card = ToastLayer.Card;
        var menu = d.Screens.mainMenu!;
        var clear = new List<(string Name, RectF Rect)> { ("Title", menu.FindChild("Title")!.GetComponent<Label>()!.ScreenRect) };
        foreach (var o in menu.Children)
            if (o.GetComponent<Button>() is { } b) clear.Add((o.Name, b.ScreenRect));
        // The named entries must be among those collected, and others may be too. A renamed or
        // missing button fails here instead of silently dropping out of the overlap check.
        Assert.Subset(clear.Select(e => e.Name).ToHashSet(), new HashSet<string> { "Title", "Settings Button", "Leaderboard Button", "How To Play Button", "Share Button", "Rate Button" });
        // Two rectangles overlap only if they do so on both axes. The comparisons are strict, so a
        // button that starts exactly where the card ends counts as clear.
        Assert.All(clear, e => Assert.False(e.Rect.X < card.X + card.Width && card.X < e.Rect.X + e.Rect.Width && e.Rect.Y < card.Y + card.Height && card.Y < e.Rect.Y + e.Rect.Height, e.Name));
        Click(d, sound.ScreenRect.Center);
        // The volume still at 1 shows that the sound button was not pressed; the same click once
        // the card has gone takes it to 0.
        Assert.Equal(1f, d.World.Audio.MasterVolume);
        Assert.Null(toast.Title);
        Assert.Empty(opened);

        Click(d, sound.ScreenRect.Center); // the card has gone: the button is reached again
        Assert.Equal(0f, d.World.Audio.MasterVolume);
    }

    [Theory]
    [InlineData("Saved to ~/Pictures/Ringfall", "Saved to ~/Pictures/Ringfall", false)]
    [InlineData("No program to open it was found (xdg-open).\nhttps://play.example/store/apps/details?id=com.ringfall.game", "No program to open it was found\n(xdg-open).\nhttps://play.example/store/apps/", true)]
    [InlineData("/home/someone/.local/share/Ringfall/prefs.json cannot be read (it is not a regular file), so this run's progress is kept in memory only.", "/home/someone/.local/share/Ringfall/", true)]
    [InlineData("averyveryveryveryveryveryverylongwordwithnoplacetobreakitatall", "averyveryveryveryveryveryverylongwordw\nithnoplacetobreakitatall", false)]
    public void A_toasts_detail_goes_on_at_most_three_lines_that_fit_its_card(string detail, string begins, bool cut)
    {
        // Breaks fall at a space where there is one: "No program to open it was found" has 31
        // characters, and " (xdg-open)." would make 43, over the limit of 38. A word with no break
        // is split at 38, and line breaks already in the text are kept.
        string shown = ToastLayer.Wrapped(detail);
        var lines = shown.Split('\n');
        Assert.StartsWith(begins, shown);
        Assert.InRange(lines.Length, 1, 3);
        Assert.All(lines, l => Assert.True(l.Length <= 38, $"'{l}' is too long for the card"));
        // The dots mark text that was dropped, and they count towards the 38 characters checked
        // above.
        Assert.Equal(cut, shown.EndsWith("...", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("OPEN")]
    [InlineData("Enter")]
    [InlineData("gamepad A")]
    [InlineData("Escape")]
    public void The_toast_answers_the_keys_and_its_open_button_hands_the_picture_to_the_opener(string input)
    {
        var (d, toast, opened, picture) = Toast();
        using var _ = d;
        if (input == "OPEN") Click(d, ToastLayer.OpenButton.Center);
        else Send(d, input);
        Assert.Null(toast.Title);
        // Escape only puts the toast away; the others open the picture once. Single also demands
        // that the path is one whole argument, with nothing beside it.
        Assert.Equal(input == "Escape" ? [] : new[] { picture }, opened.Select(p => p.ArgumentList.Single()));
        // The key was the toast's: TAP TO PLAY (the menu's focused button) was not pressed, no quit panel came.
        Assert.False(d.Ball.isGameStarted);
        Assert.False(d.Screens.panel_quitGame!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Escape", true)]
    [InlineData("Enter", true)]
    [InlineData("CLOSE", true)]
    [InlineData("CLOSE, let go off it", false)]
    [InlineData("Tab", false)]
    public void The_leaderboard_screen_is_closed_by_every_input_and_keeps_them_from_the_menu(string input, bool closes)
    {
        using var d = new GameDriver();
        var layer = new LeaderboardLayer(d.World.Services, W, H);
        d.World.Input.Layers.Push(layer);
        d.Frames(40);
        // Opened through the service, not the menu's button; the layer's visibility follows the
        // service.
        d.World.Services.Leaderboard.ShowLeaderboard();
        if (input.StartsWith("CLOSE", StringComparison.Ordinal)) Click(d, layer.CloseRect.Center, input.Contains("off it") ? new Vector2(270f, 100f) : null);
        else Send(d, input);
        Assert.Equal(!closes, layer.Visible);
        Assert.False(d.Ball.isGameStarted);
        Assert.False(d.Screens.panel_quitGame!.ActiveInHierarchy);
        Assert.False(d.World.Widgets.FocusVisible);
    }

    [Theory]
    [InlineData("QUIT", true)]
    [InlineData("QUIT, let go off it", false)]
    [InlineData("press elsewhere", false)]
    [InlineData("Escape", true)]
    [InlineData("Enter", true)]
    [InlineData("gamepad A", true)]
    [InlineData("Space", false)]
    public void The_error_card_quits_on_its_button_and_on_the_back_and_confirm_keys(string input, bool quits)
    {
        var quit = new RectF(170f, 616f, 200f, 64f);
        var card = new ErrorCardLayer(quit);
        var stack = new InputStack();
        stack.Add(card);
        InputFrame Pointer(bool wasDown, bool down, Vector2 at) => InputFrame.FromPointer(wasDown, down, at);
        switch (input)
        {
            case "Escape": stack.Route(new InputFrame { BackPressed = true }); break;
            case "Enter": stack.Route(new InputFrame { Key = FocusKey.Confirm }); break;
            case "gamepad A": stack.Route(new InputFrame { SmashDown = true, Key = FocusKey.ConfirmOrSmash }); break;
            // Space and gamepad A both set SmashDown, but only the gamepad's frame carries a
            // confirm key. The smash alone must not quit.
            case "Space": stack.Route(new InputFrame { SmashDown = true }); break;
            default:
                var at = input == "press elsewhere" ? new Vector2(20f, 20f) : quit.Center;
                stack.Route(Pointer(false, true, at));
                // The press only holds the button; the release decides. Begun at the centre, (270,
                // 648), and let go there it quits, while let go at (20, 20) it does not.
                Assert.Equal(input != "press elsewhere", card.QuitHeld);
                stack.Route(Pointer(true, false, input.Contains("off it") ? new Vector2(20f, 20f) : at));
                break;
        }
        Assert.Equal(quits, card.QuitRequested);
    }
}
