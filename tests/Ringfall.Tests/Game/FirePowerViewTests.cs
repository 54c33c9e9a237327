/*
 * Checks how the fire power state is drawn: the meter's rings around the ball, the sparks, the
 * vignette and the burning shell. The tests write the state straight into the ball, the tower or
 * the static score, run frames so that FirePowerView can react, and read its objects. A frame must
 * lie between a change and its check.
 */
using System.Numerics;
using Xunit;

namespace Ringfall.Tests.Game;

[Collection("Game")]
public class FirePowerViewTests
{
    [Fact]
    public void The_meter_rides_on_the_ball_and_shows_the_layers_counted_from_the_first()
    {
        using var d = new GameDriver();
        d.StartPlaying();
        d.Frames(5);
        var ball = d.Ball;
        var ui = d.Screens;
        var view = d.World.FindFirst<FirePowerView>()!;

        // Counted layers during a hold: none shows nothing; one to five show a sixth each; from six the white
        // ring charges. Let go, the count the ball keeps shows nothing.
        foreach (var (counted, held, building, fill) in new[] { (0, 1, false, 0f), (1, 1, true, 1f / 6f), (5, 1, true, 5f / 6f), (3, 0, false, 0f), (6, 1, false, 0f) })
        {
            // Both values are set again before each frame, so a case does not depend on the one
            // before it. With 5 counted and the pointer held, the fill is 5 / 6, about 0.8333.
            d.Tower.isMouseDown = held;
            ball.tempScore = counted;
            d.Frame();
            Assert.Equal(building, view.buildUpPanel!.ActiveSelf);
            if (building) Assert.Equal(fill, view.buildUp!.FillAmount, 4);
            Assert.Equal(counted >= 6, ui.fillCirclePanel!.ActiveSelf && ui.whiteFillCircle!.SceneObject.ActiveSelf);
        }

        // The ball's world position is projected to the screen, and each ring's centre must lie
        // within two pixels of it.
        var screen = Camera.Main(d.World)!.WorldToScreen(ball.SceneObject.Position);
        foreach (var ring in new[] { ui.whiteFillCircle!, ui.redFillCircle!, view.buildUp! })
            Assert.True(Vector2.Distance(ring.ScreenRect.Center, new Vector2(screen.X, screen.Y)) < 2f, $"{ring.SceneObject.Name} at {ring.ScreenRect.Center}, ball at {screen}");
    }

    [Fact]
    public void Sparks_fly_at_each_layer_passed_in_fire_power_and_not_outside_it()
    {
        using var d = new GameDriver();
        d.StartPlaying();
        d.Frames(5);
        var view = d.World.FindFirst<FirePowerView>()!;
        // Adds up the plays of all the spark effects, so it does not matter which of them a given
        // layer uses.
        int Played() => view.sparks.Sum(s => s.PlayCount);

        // Raising the shown score is what the view takes for a passed layer. Here it happens
        // without fire power, so nothing may play.
        GLOBALS_Zorvil.scoreNew++;
        d.Frame();
        Assert.Equal(0, Played());
        Assert.False(view.vignette!.Enabled);

        d.Ball._isFirePowerOn = true;
        // Lights the fire with no layer passed. The loop expects a total of 1 after its first
        // layer, so this frame must throw no sparks.
        d.Frame();
        for (int layer = 1; layer <= 4; layer++)
        {
            GLOBALS_Zorvil.scoreNew++;
            d.Frame();
            Assert.Equal(layer, Played());
        }
        Assert.True(view.vignette!.Enabled && view.vignette.Color.A > 0f);
    }

    [Fact]
    public void The_ball_glows_while_it_burns_and_cools_after_and_the_meter_is_gone_once_the_level_is_over()
    {
        using var d = new GameDriver();
        d.StartPlaying();
        d.Frames(5);
        var ball = d.Ball;
        var view = d.World.FindFirst<FirePowerView>()!;
        var shell = view.burning!;
        Assert.False(shell.ActiveSelf);

        ball._isFirePowerOn = true;
        d.Frames(12); // a fifth of a second: fully alight
        Assert.True(shell.ActiveSelf);
        Assert.Equal(1f, view.burningMaterial!.Color.A, 3);
        ball._isFirePowerOn = false;
        // Six frames are 0.1 seconds, part of the way through cooling. The next twelve bring it to
        // 0.3 seconds, when the shell must be off.
        d.Frames(6);
        Assert.True(shell.ActiveSelf && view.burningMaterial.Color.A is > 0f and < 1f, "cooling, not cut");
        d.Frames(12);
        Assert.False(shell.ActiveSelf);

        // At the finish a hold that goes on charging shows the meter's panel again; none of it is drawn, and
        // the ball does not burn on the platform.
        d.Screens.TapToNextLevelPopUp!.SetActive(true);
        ball.tempScore = 8;
        ball._isFirePowerOn = true;
        d.Frames(3);
        Assert.True(d.Screens.fillCirclePanel!.ActiveSelf);
        // The panel stays active, so the rings have to be hidden by disabling each one.
        Assert.All(view.followers, ring => Assert.False(ring.Enabled, ring.SceneObject.Name));
        Assert.False(shell.ActiveSelf);
        ball._isFirePowerOn = false;
        // Three counted layers under a hold would show the build-up ring during play, so only the
        // finished level can be what hides it here.
        ball.tempScore = 3;
        d.Tower.isMouseDown = 1;
        d.Frame();
        Assert.False(view.buildUpPanel!.ActiveSelf);
    }
}
