/*
 * Checks the menus, panels, toggles, camera and backgrounds of the game, and the small components
 * that sit on tower layers. ScreensTests mostly runs the full scene through GameDriver, calling
 * the handlers or clicking buttons and then stepping frames, because many effects show only after
 * a frame. LayerComponentTests mostly builds tiny worlds instead: it resets the static state,
 * defines a scene, loads it and then reads the component.
 */
using System.Numerics;
using Xunit;

namespace Ringfall.Tests.Game;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. That matters here because
/// UI.instance, UI.vibration and mc.score are static and shared by the tests.
/// </summary>
[Collection("Game")]
public class ScreensTests
{
    /// <summary>
    /// Records each frame on which the panel moved and the frame on which its sequence ended. Eight
    /// moves and an end on frame nine mean that the last frame finishes the sequence without moving
    /// the panel.
    /// </summary>
    [Fact]
    public void The_settings_panel_eases_towards_its_target_on_eight_frames_and_ends_on_the_ninth()
    {
        using var d = new GameDriver(physicsStep: 0.02f);
        d.Frame();
        var ui = d.Screens;
        var panel = ui.settingObject!.GetComponent<Widget>()!;
        panel.Offset = new Vector2(-10f, -430f);
        ui.SettingsClicked();
        Assert.True(ui.settingObject.ActiveSelf);
        Assert.Equal(1, ui.IsActiveSettingObject);
        var positions = new List<float>();
        // Taken after the click, so the slide is already included; a smaller count later means it
        // has ended.
        int running = d.World.Sequences.RunningCount;
        int endedOn = 0;
        for (int f = 1; f <= 12 && endedOn == 0; f++)
        {
            float before = panel.Offset.Y;
            d.Frame();
            if (panel.Offset.Y != before) positions.Add(panel.Offset.Y);
            if (d.World.Sequences.RunningCount < running) endedOn = f;
        }
        Assert.Equal(8, positions.Count);
        Assert.Equal(9, endedOn);
        // The way from -430 to 220 is 650 long, so the panel may rest at most 0.0003 x 650, about
        // 0.2, from its target.
        Assert.True(MathF.Abs(panel.Offset.Y - 220f) / 650f < 0.0003f, $"rests at {panel.Offset.Y}");
        Assert.Equal(-10f, panel.Offset.X, 3);

        ui.SettingsClicked();
        Assert.Equal(0, ui.IsActiveSettingObject);
        d.Frames(12);
        Assert.True(ui.settingObject.ActiveSelf); // closing only slides it away
        // The slide back stops just short of its goal as well, so the check leaves some room above
        // the starting height of -430.
        Assert.True(panel.Offset.Y < -420f);
        Assert.Equal(2, ui.clickAudio!.PlayCount);

        // Left open when play starts, it leaves with the menu whose gear opens it.
        ui.SettingsClicked();
        d.Frames(12);
        ui.Play();
        Assert.False(ui.settingObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Checks the layout by rectangles: price inside pill, pill inside button, caption clear of the
    /// pill, and the opened settings on screen and clear of the title and the other buttons.
    /// </summary>
    [Fact]
    public void The_menu_shows_the_stored_unlock_price_inside_its_pill_and_the_open_settings_cover_no_button_and_not_the_title()
    {
        using var d = new GameDriver();
        d.Frame();
        // The level is stored before the scene is loaded again, so the menu has to take its price
        // from the store, here entry 2 of the currency list.
        d.World.Prefs.SetInt(StoredKeys.CurrentObjectLevel, 2);
        d.World.LoadScene(GameScene.Name);
        d.Frames(2);
        var ball = d.Ball;
        var ui = d.Screens;

        // The price of the next unlock from the first frame, before any unlock refreshes the row.
        Assert.Equal(ball.currencyList[2].ToString(System.Globalization.CultureInfo.InvariantCulture), ball.levelUpText!.Text);
        var button = ball.AnimatedButton!.GetComponent<Button>()!.ScreenRect;
        var pill = ball.levelUpText.SceneObject.Parent!.GetComponent<Widget>()!.ScreenRect;
        var caption = ball.AnimatedButton.FindChild("Caption")!.GetComponent<Label>()!.ScreenRect;
        Assert.True(Inside(ball.levelUpText.ScreenRect, pill), "the price leaves its pill");
        Assert.True(Inside(pill, button), "the pill leaves the button");
        Assert.False(Overlap(caption, pill), "the caption runs into the price");

        ui.SettingsClicked();
        d.Frames(12);
        var panel = ui.settingObject!.GetComponent<Widget>()!.ScreenRect;
        Assert.True(Inside(panel, new RectF(0f, 0f, d.World.ScreenSize.X, d.World.ScreenSize.Y)), $"settings at {panel} are off the screen");
        Assert.False(Overlap(panel, ui.mainMenu!.FindChild("Title")!.GetComponent<Label>()!.ScreenRect), "settings cover the title");
        foreach (var c in d.World.AllOf<Button>())
        {
            var other = (Button)c;
            // Hidden buttons cannot be covered, and the panel's own buttons overlap it by design,
            // so both are skipped.
            if (!other.SceneObject.ActiveInHierarchy || Under(other.SceneObject, ui.settingObject)) continue;
            Assert.False(Overlap(panel, other.ScreenRect), $"settings cover '{other.SceneObject.Name}'");
        }
    }

    /// <summary>
    /// framesBeforeIt is how long the panel stays invisible after it is activated; leaves says
    /// whether it fades out when closed or is gone at once.
    /// </summary>
    [Theory]
    [InlineData("How To Play", 0, true)]
    [InlineData("Quit Panel", 0, true)]
    [InlineData("Spin Wheel", 0, true)]
    [InlineData("Level Complete", 32, false)] // the finish has a moment on screen before its card
    public void A_panel_comes_in_over_a_moment_and_one_closed_by_the_player_fades_away(string name, int framesBeforeIt, bool leaves)
    {
        using var d = new GameDriver();
        d.Frame();
        var panel = d.World.FindFirst<Canvas>()!.SceneObject.FindChild(name)!;
        panel.SetActive(true);
        var shade = panel.GetComponent<Entrance>()!;
        var card = panel.FindChild("Card")!.GetComponent<Entrance>()!;
        // Both parts must be invisible straight after activation, before any frame has run, or the
        // panel would flash up.
        Assert.Equal((0f, 0f), (shade.Alpha, card.Alpha));
        d.Frames(framesBeforeIt);
        Assert.Equal(0f, shade.Alpha);
        d.Frames(12);
        // Twelve frames later the shade is partly in while the card is still on its way; 30 more
        // frames finish both.
        Assert.InRange(shade.Alpha, 0.1f, 0.99f);
        Assert.True(card.IsEntering);
        d.Frames(30);
        Assert.Equal((1f, 1f), (shade.Alpha, card.Alpha));

        panel.SetActive(false);
        d.Frames(3);
        // Three frames after closing, a fading panel is between the limits and one that does not
        // fade is outside them. Twelve frames later both are at zero.
        Assert.Equal(leaves, shade.LeaveAlpha is > 0.1f and < 1f);
        d.Frames(12);
        Assert.Equal(0f, shade.LeaveAlpha);
    }

    /// <summary>
    /// Opens and closes twice with the same entrance object. If its state were not restarted on
    /// activation, the second opening would fail.
    /// </summary>
    [Fact]
    public void The_settings_row_comes_in_each_time_it_opens_not_only_the_first()
    {
        using var d = new GameDriver();
        d.Frame();
        var ui = d.Screens;
        var entrance = ui.settingObject!.GetComponent<Entrance>()!;
        for (int open = 0; open < 2; open++)
        {
            ui.SettingsClicked();
            d.Frame();
            Assert.True(entrance.IsEntering, $"opening {open + 1}");
            d.Frames(30);
            Assert.False(entrance.IsEntering);
            ui.SettingsClicked();
            // The closing slide gets time to end before the next opening.
            d.Frames(30);
        }
    }

    /// <summary>
    /// Allows 0.01 on each side, so shared edges and rounding pass: a right edge at 10.005 still
    /// fits into one at 10.
    /// </summary>
    private static bool Inside(RectF a, RectF b) =>
        a.X >= b.X - 0.01f && a.Y >= b.Y - 0.01f && a.X + a.Width <= b.X + b.Width + 0.01f && a.Y + a.Height <= b.Y + b.Height + 0.01f;

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: 0 to 10 beside 10
    /// to 20 gives false.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Walks up the parents starting with the object itself, so the root counts as being under
    /// itself.
    /// </summary>
    private static bool Under(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    /// <summary>
    /// Two drivers share one data folder. The first is disposed before the second starts, so the
    /// second can know the setting only from what was stored.
    /// </summary>
    [Fact]
    public void The_sound_toggle_stores_its_state_survives_reloads_and_a_new_process_and_the_click_is_heard_only_when_turning_on()
    {
        using var dir = new TempDir();
        using (var d = new GameDriver(dataDir: dir.Path))
        {
            d.Frame();
            var ui = d.Screens;
            ui.SoundsClicked();
            Assert.Equal(0, d.World.Prefs.GetInt(StoredKeys.SoundsOn));
            Assert.Equal(0f, d.World.Audio.MasterVolume); // the click of this press is silenced
            Assert.True(TestWorlds.Logged(d.World, "flagFalse"));
            // Entry 0 is the picture for on and entry 1 the one for off, and exactly one of them
            // is enabled.
            Assert.Equal((false, true), (ui.soundOnOff[0]!.Enabled, ui.soundOnOff[1]!.Enabled));
            for (int i = 0; i < 2; i++) { d.World.LoadScene(GameScene.Name); d.Frames(2); }
            Assert.Equal(0f, d.World.Audio.MasterVolume);
            Assert.False(d.Screens.soundOnOff[0]!.Enabled);
        }
        using (var again = new GameDriver(dataDir: dir.Path))
        {
            again.Frame();
            Assert.Equal(0f, again.World.Audio.MasterVolume);
            again.Screens.SoundsClicked();
            Assert.Equal(1, again.World.Prefs.GetInt(StoredKeys.SoundsOn));
            Assert.Equal(1f, again.World.Audio.MasterVolume);
            Assert.True(TestWorlds.Logged(again.World, "flagTrue"));
        }
    }

    /// <summary>
    /// The setting is kept in static state, which a scene load leaves alone; starting another
    /// driver turns vibration on again.
    /// </summary>
    [Fact]
    public void Vibration_off_survives_a_reload_but_not_a_new_run()
    {
        using (var d = new GameDriver())
        {
            d.Frame();
            d.Screens.VibrateBtn();
            Assert.False(UI.vibration);
            d.World.LoadScene(GameScene.Name);
            d.Frames(2);
            Assert.False(UI.vibration);
            Assert.Equal((false, true), (d.Screens.vibrateOnOff[0]!.Enabled, d.Screens.vibrateOnOff[1]!.Enabled));
        }
        using var fresh = new GameDriver();
        fresh.Frame();
        Assert.True(UI.vibration);
    }

    [Fact]
    public void The_back_key_opens_the_quit_panel_and_its_no_button_closes_it()
    {
        using var d = new GameDriver();
        d.Frame();
        // The key press takes effect in the following frame, hence the frame before each look at
        // the panel.
        d.Back();
        d.Frame();
        Assert.True(d.Screens.panel_quitGame!.ActiveInHierarchy);
        // The screens' own back rule never closes it; the open panel takes the back key as its NO.
        d.Screens.panel_quitGame.SetActive(false);
        d.Back();
        d.Frame();
        Assert.True(d.Screens.panel_quitGame.ActiveInHierarchy);
        d.Click("No Button");
        Assert.False(d.Screens.panel_quitGame.ActiveInHierarchy);
        // NO must only close the panel; the request to quit comes from the YES button further
        // down.
        Assert.False(d.World.QuitRequested);
        d.Back(); d.Frame();
        d.Click("Yes Button");
        Assert.True(d.World.QuitRequested);
    }

    /// <summary>
    /// Sets the current layer by hand and compares the bar with index / last, first released, then
    /// held, then released again and finally held at the end.
    /// </summary>
    [Fact]
    public void The_progress_bar_follows_the_next_layer_only_while_the_screen_is_held()
    {
        using var d = new GameDriver();
        d.StartPlaying();
        var ball = d.Ball;
        int last = d.Tower.platforms.Count - 1;
        ball.currentPlayformId = last / 2;
        d.Frame();
        Assert.Equal(0f, ball.progression!.FillAmount); // not held
        d.Press();
        // Set once more because a frame has run since the first assignment.
        ball.currentPlayformId = last / 2;
        d.Frame();
        // Read back after the frame, since a held ball may have moved on to another layer. With
        // last = 40 and the ball on layer 20, p is 0.5.
        float p = (float)ball.currentPlayformId / last;
        Assert.Equal(p, ball.progression.FillAmount, 4);
        var c = Rgba.Lerp(d.Screens.colorStart, d.Screens.colorEnd, p);
        AssertColor(c, ball.progression.Color);
        AssertColor(c, d.Screens.pointStart!.GetComponent<Image>()!.Color);
        AssertColor(c, d.Screens.psGrow!.StartColor);
        // The end point takes the final colour only when the bar is full, which the last assertion
        // confirms.
        Assert.NotEqual(c, d.Screens.pointEnd!.GetComponent<Image>()!.Color);
        d.Release();
        d.Frame();
        // Changed while released, so the bar has to keep the old value until the next press.
        ball.currentPlayformId = last;
        d.Frame();
        Assert.Equal(p, ball.progression.FillAmount, 4); // unchanged while released
        d.Press();
        d.Frame();
        Assert.Equal(1f, ball.progression.FillAmount);
        AssertColor(d.Screens.colorEnd, d.Screens.pointEnd.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// Compares channel by channel to four decimals, as blended colours can differ by rounding.
    /// </summary>
    private static void AssertColor(Rgba expected, Rgba actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    /// <summary>
    /// While the ball bounces, the camera may only sink or stay; during a hold it keeps a fixed
    /// distance from the ball; after GoUp it no longer follows.
    /// </summary>
    [Fact]
    public void The_camera_follows_the_ball_down_never_up_and_stops_when_told()
    {
        using var d = new GameDriver();
        d.StartPlaying();
        var cam = MainCamera.Instance;
        var camObj = cam.SceneObject;
        float lowest = camObj.Position.Y;
        for (int i = 0; i < 120; i++)
        {
            d.Frame();
            // The small allowance covers rounding; lowest then moves down with the camera.
            Assert.True(camObj.Position.Y <= lowest + 1e-4f);
            lowest = camObj.Position.Y;
            Assert.Equal((0f, -50f), (camObj.Position.X, camObj.Position.Z));
        }
        d.Press();
        d.Frames(20);
        Assert.Equal(d.Ball.SceneObject.Position.Y + cam.Yoffset, camObj.Position.Y, 3);
        float at = camObj.Position.Y;
        cam.GoUp(); // one step, at once: 15 x the frame time
        d.Frames(10);
        // The pointer is still held, so a camera that kept following would be drawn down with the
        // ball. At 1/60 s the step is 15 / 60 = 0.25, and the camera has to remain there.
        Assert.Equal(at + 0.25f, camObj.Position.Y, 2);
    }

    [Fact]
    public void Side_buttons_click_and_the_leaderboard_hooks_write_their_lines()
    {
        using var d = new GameDriver();
        d.Frame();
        var ui = d.Screens;
        ui.ShowGC();
        ui.RestorePurchases();
        ui.BuyNoAds();
        // Each of the three handlers plays the click sound once.
        Assert.Equal(3, ui.clickAudio!.PlayCount);
        Assert.True(d.World.Services.Leaderboard.LeaderboardVisible);
        ui.Spin();
        d.Frames(3);
        Assert.Equal(0, d.World.Log.ExceptionCount);

        d.Ball.SocialAuthenticate();
        // The answer to the sign-in is looked for only after a frame has run.
        d.Frame();
        Assert.True(TestWorlds.Logged(d.World, "Authentication finished: True"));
        d.Ball.SocialAuthenticate(); // already signed in: nothing more
        d.Frame();
        Assert.Equal(1, TestWorlds.CountLogged(d.World, "Authentication finished: True"));
        d.Ball.PostCallback(false);
        Assert.True(TestWorlds.Logged(d.World, "Post finished: False"));
        mc.score = 42;
        // Failing the run is what reports the score, so the value is set just before.
        d.Ball.Fail();
        Assert.True(TestWorlds.Logged(d.World, "Report Score: 42"));
    }

    /// <summary>
    /// The two cameras split the layers between them: the main one leaves out the gradient's layer,
    /// the other draws nothing else. With depth one lower the gradient lies beneath, and the main
    /// camera clears only depth, so it does not paint over it.
    /// </summary>
    [Fact]
    public void The_gradient_background_paints_a_plane_on_its_own_layer_under_the_main_camera()
    {
        using var d = new GameDriver();
        d.Frame();
        var main = Camera.Main(d.World)!;
        var g = main.SceneObject.GetComponent<GradientBackground>()!;
        var gradCam = d.World.FindObject("Gradient Cam")!.GetComponent<Camera>()!;
        var plane = d.World.FindObject("Gradient Plane")!;
        Assert.Equal(ClearMode.DepthOnly, main.Clear);
        Assert.Equal(0, main.CullingMask & (1 << g.gradientLayer));
        Assert.Equal(1 << g.gradientLayer, gradCam.CullingMask);
        Assert.Equal(main.Depth - 1f, gradCam.Depth);
        Assert.Equal(g.gradientLayer, plane.Layer);
        var r = plane.GetComponent<MeshRenderer>()!;
        Assert.Equal(ShaderKind.VertexColor, r.Material!.Shader);
        // Two triangles, 0-1-2 and 1-3-2, share the edge from 1 to 2 and form the quad. Vertex 0
        // carries the top colour and vertex 3 the bottom one.
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, r.Mesh!.Triangles);
        Assert.Equal(g.topColor, r.Mesh.Colors![0]);
        Assert.Equal(g.bottomColor, r.Mesh.Colors[3]);
    }

    /// <summary>
    /// The layer is used as a bit position in a 32-bit mask, so only 0 to 31 make sense. Unclamped,
    /// 1 &lt;&lt; 40 would be 1 &lt;&lt; 8 in C# and select an unrelated layer.
    /// </summary>
    [Theory]
    [InlineData(-4, 0)]
    [InlineData(40, 31)]
    public void The_gradient_layer_is_clamped_even_without_a_camera(int layer, int clamped)
    {
        GameStatics.ResetForNewRun();
        var w = TestWorlds.Quiet();
        GradientBackground? g = null;
        w.DefineScene("s", world =>
        {
            g = world.CreateObject("no camera").AddComponent<GradientBackground>();
            g.gradientLayer = layer;
        });
        w.LoadSceneNow("s");
        Assert.Equal(clamped, g!.gradientLayer);
        Assert.True(TestWorlds.Logged(w, "Must attach GradientBackground script to the camera"));
        Assert.Equal(LogKind.Error, w.Log.Recent.Last().Kind);
        // Without a camera the component reports the error and creates neither the second camera
        // nor the plane.
        Assert.Null(w.FindObject("Gradient Cam"));
        Assert.Null(w.FindObject("Gradient Plane"));
    }

    /// <summary>
    /// With two pixels the centres lie at heights 0.25 and 0.75. Sampling at 0.1 or 0.9 is beyond a
    /// centre and clamps to the pure colour, while 0.5 is halfway and gives an even mix.
    /// </summary>
    [Fact]
    public void The_two_pixel_image_blends_from_bottom_to_top()
    {
        using var d = new GameDriver();
        d.Frame();
        var bg = d.World.FindFirst<gradientBG>()!;
        var tex = bg.img!.Texture!;
        Assert.Same(bg.BackgroundTexture, tex);
        Assert.Equal((1, 2, TextureWrap.Clamp, TextureFilter.Bilinear), (tex.Width, tex.Height, tex.Wrap, tex.Filter));
        Assert.Equal(Rgba.Black, tex.Sample(0.5f, 0.1f));
        Assert.Equal(Rgba.White, tex.Sample(0.5f, 0.9f));
        Assert.Equal(0.5f, tex.Sample(0.5f, 0.5f).R, 3);
    }
}

/// <summary>
/// Covers components attached to layers and other scene objects, most of them in a bare world where
/// only the component under test can change the result.
/// </summary>
[Collection("Game")]
public class LayerComponentTests
{
    [Fact]
    public void A_hard_layer_swings_between_zero_and_minus_its_amplitude()
    {
        GameStatics.ResetForNewRun();
        var w = TestWorlds.Quiet();
        HardObjectScript? h = null;
        w.DefineScene("s", world => { h = world.CreateObject("hard").AddComponent<HardObjectScript>(); h.rotMax = 30f; });
        w.LoadSceneNow("s");
        var angles = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            w.RunFrame(0.01f, default);
            // Index 59 is the sixtieth frame of 0.01 s, thus 0.6 s, the far end of the swing;
            // index 119 is 1.2 s, back at the start. Yaw turns 330 into -30, so the sign can be
            // compared.
            if (i is 59 or 119) angles.Add(MiniTower.Yaw(h!.SceneObject));
        }
        Assert.Equal(-30f, angles[0], 1); // 0.6 s
        Assert.Equal(0f, angles[1], 1);   // 1.2 s
    }

    /// <summary>
    /// Builds a tower from swinging layers alone and measures each turn against the angle the layer
    /// had when built, not against zero.
    /// </summary>
    [Fact]
    public void A_swinging_layer_swings_about_the_angle_the_tower_built_it_at()
    {
        var content = TestContent.Shipped with
        {
            Templates = new[] { new LayerTemplateDef("swing", new[] { SlotKind.Normal, SlotKind.Normal, SlotKind.Gap }, 40f) },
            LevelSets = new[] { new LevelSetDef("swings", new[] { "swing", "swing" }) },
        };
        using var d = new GameDriver(content: content);
        // Layers without the swing component, if the tower has any, are left out.
        var layers = d.Tower.platforms.Where(p => p.GetComponent<HardObjectScript>() is not null).ToList();
        Assert.True(layers.Count >= 5);
        var built = layers.Select(l => Euler.ToDegrees(l.LocalRotation).Y).ToList();
        // The twist spreads the layers over different angles: a swing that forgot them would show here.
        Assert.True(built.Max() - built.Min() > 10f);
        var lowest = Enumerable.Repeat(0f, layers.Count).ToArray();
        for (int f = 0; f < 120; f++) // two seconds: more than one whole swing
        {
            d.Frame();
            for (int i = 0; i < layers.Count; i++)
            {
                float turn = Euler.ToDegrees(layers[i].LocalRotation).Y - built[i];
                // Brings the difference into the range around zero. Built at 10 and now at 350
                // gives 340, which rounds to one whole turn and becomes -20.
                turn -= 360f * MathF.Round(turn / 360f);
                Assert.InRange(turn, -40.01f, 0.01f);
                lowest[i] = MathF.Min(lowest[i], turn);
            }
        }
        // The range check alone would pass for a layer that stands still, so each must also have
        // come close to its full 40 degrees.
        Assert.All(lowest, l => Assert.True(l < -39f, $"swung only to {l:0.0}"));
    }

    /// <summary>
    /// The first collider is set back by hand between two identical calls; if it is still off
    /// afterwards, the second call did nothing. Switching the other way then turns both off and
    /// clears isCalled.
    /// </summary>
    [Fact]
    public void Glass_colliders_switch_once_each_way()
    {
        GameStatics.ResetForNewRun();
        var w = TestWorlds.Quiet();
        PlatformScript? p = null;
        w.DefineScene("s", world =>
        {
            var o = world.CreateObject("glass");
            p = o.AddComponent<PlatformScript>();
            p.glassColliderList.Add(o.AddComponent<Collider>());
            p.glassColliderList.Add(o.AddComponent<Collider>());
        });
        w.LoadSceneNow("s");
        p!.ChangeColliderStatusTrue();
        p.glassColliderList[0].IsTrigger = false; // a second call must not touch them again
        p.ChangeColliderStatusTrue();
        Assert.False(p.glassColliderList[0].IsTrigger);
        Assert.True(p.glassColliderList[1].IsTrigger);
        p.ChangeColliderStatusFalse();
        Assert.All(p.glassColliderList, c => Assert.False(c.IsTrigger));
        Assert.False(p.isCalled);
    }

    /// <summary>
    /// Object a starts on layer 3 and has to end on 0 from the component's default names; object b
    /// gets names that do not exist.
    /// </summary>
    [Fact]
    public void Tag_and_layer_names_apply_at_creation_enabling_and_start_and_unknown_names_are_reported_once()
    {
        GameStatics.ResetForNewRun();
        var w = TestWorlds.Quiet();
        SetTagAndLayer? ok = null, bad = null;
        w.DefineScene("s", world =>
        {
            var a = world.CreateObject("a");
            a.Tag = "Untagged";
            a.Layer = 3;
            ok = a.AddComponent<SetTagAndLayer>();
            var b = world.CreateObject("b");
            bad = b.AddComponent<SetTagAndLayer>();
            bad.tagName = "NoSuchTag";
            bad.layerName = "NoSuchLayer";
        });
        w.LoadSceneNow("s");
        Assert.Equal(("Untagged", 0), (ok!.SceneObject.Tag, ok.SceneObject.Layer));
        ok.SceneObject.Layer = 5;
        // Switching the component off and on must restore the layer at once, without a frame in
        // between.
        ok.Enabled = false;
        ok.Enabled = true;
        Assert.Equal(0, ok.SceneObject.Layer);
        w.RunFrame(1f / 60f, default);
        // The names of b were tried during loading and again around this frame, yet the log may
        // hold only one error, and no exception.
        Assert.Equal(1, w.Log.ErrorCount);
        Assert.True(TestWorlds.Logged(w, "NoSuchTag"));
        Assert.Equal(0, w.Log.ExceptionCount);
    }
}
