/*
 * Lets the autoplayer play a session and checks that the gallery names a screen only while that
 * screen is up, and no screen twice. After each frame the gallery is asked for a name; a name it
 * gives is recorded and compared with the live state of the UI and the ball. The loop ends once
 * all wanted names were seen or after 30000 frames.
 */
using Xunit;

namespace Ringfall.Tests.Game;

[Collection("Game")]
public class ScreenGalleryTests
{
    [Fact]
    public void A_played_run_names_each_screen_once_while_that_screen_is_showing()
    {
        using var dir = new TempDir();
        var session = GameSession.Start(new SessionOptions
        {
            Seed = 1,
            DataDirectory = dir.Path,
            Autoplay = true,
            Log = new GameLog { Echo = false },
        });
        session.Autoplayer!.Patience = 45;
        var gallery = new ScreenGallery();
        var named = new List<string>();
        var wanted = new HashSet<string> { "menu", "play", "mid-smash", "fire-power", "death", "level-complete", "loading", "next-tower", "revive-offer", "failure" };
        for (int i = 0; i < 30000 && !wanted.IsSubsetOf(named); i++)
        {
            session.Frame(1f / 60f);
            // On a frame without a new name there is nothing to verify.
            if (gallery.Next(session.World) is not { } screen) continue;
            named.Add(screen);
            var ui = UI.instance!;
            var ball = session.World.FindFirst<mc>()!;
            // Each name has its own condition, read on the very frame it was given. A name outside
            // the list passes here and is only checked for repeats. In the mid-smash case the "or"
            // belongs to the tag pattern, so the missing parent is required for both tags.
            bool showing = screen switch
            {
                "menu" => ui.mainMenu!.ActiveInHierarchy && !ball.isGameStarted,
                "play" => ball.isGameStarted && ball.isActive && !ball._isFirePowerOn,
                // Pieces of a layer in the air: it burst three frames ago.
                "mid-smash" => ball.BallCollider!.IsTrigger && ball.tempScore >= 3 && session.World.Objects.Any(o => o.Parent is null && o.Tag is "Normal" or "Fail"),
                "death" => !ball.isActive && ball.SceneObject.GetComponent<DeathLook>()!.InBeat,
                "loading" => ui.LoadingPopUp!.ActiveInHierarchy,
                "next-tower" => ui.SceneObject.GetComponent<LevelTransition>()!.Introducing,
                "fire-power" => ball._isFirePowerOn,
                // The result panels once they have come in.
                "level-complete" => ui.TapToNextLevelPopUp!.ActiveInHierarchy && !ui.LoadingPopUp!.ActiveInHierarchy && !Autoplayer.Entering(ui.TapToNextLevelPopUp),
                "revive-offer" => ui.revivePopUpPanel!.ActiveInHierarchy && !Autoplayer.Entering(ui.revivePopUpPanel),
                "failure" => ball.restartMenu!.ActiveInHierarchy && !ui.revivePopUpPanel!.ActiveInHierarchy && !Autoplayer.Entering(ball.restartMenu),
                _ => true,
            };
            Assert.True(showing, $"'{screen}' was named at frame {session.Frames} while it was not showing");
        }

        // A repeated name makes the list longer than its distinct entries: menu, play, menu gives
        // 2 against 3.
        Assert.Equal(named.Distinct().Count(), named.Count);
        Assert.True(wanted.IsSubsetOf(named), "named: " + string.Join(", ", named));
        Assert.Equal(0, session.World.Log.ExceptionCount);
    }
}
