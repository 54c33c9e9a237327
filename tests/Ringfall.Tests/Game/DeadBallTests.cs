/*
 * Checks that a death happens once and that its score agrees wherever it is shown. Two tests bring
 * the ball to a death with a fixed seed, then push a layer or a deadly volume onto it and compare
 * the traces a landing or death leaves: sounds, vibrations, splats, fails and score texts. The
 * last lets the built-in player run ten seeds and compares the failure panel with the score at the
 * moment of each death.
 */
using System.Globalization;
using System.Numerics;
using Ringfall.Platform.Physics;
using Xunit;

namespace Ringfall.Tests.Game;

/// <summary>The dead ball is kinematic: a layer that moves onto it runs none of the landing rules.</summary>
[Collection("Game")]
public class DeadBallTests
{
    [Fact]
    public void A_layer_coming_back_up_under_the_dead_ball_runs_none_of_the_landing_rules()
    {
        using var d = new GameDriver(seed: 1, content: TestContent.Rings("ring"));
        d.StartPlaying();
        d.Ball.scoreNow = 0; // the second landing on the same segment kills
        Assert.True(d.RunUntil(() => !d.Ball.isActive, 300));
        var layer = d.Tower.platforms[0];
        var segment = d.Ball.currentPlatform!;
        // These four counts are what a landing would change: children under the segment,
        // vibrations, fails and splash sounds. Comparing them as one tuple catches a change in any
        // of them.
        var before = (segment.ChildCount, ((RecordingVibration)d.World.Services.Vibration).Count, d.Session.Fails, d.Ball.splashAudio!.PlayCount);

        // The layer drops away from the ball and comes back up under it, as a swinging layer would.
        var home = layer.LocalPosition;
        // The frames between the two moves let physics see the layer leave, so its return is a new
        // contact. Ending 0.3 above its old place pushes it into the ball, which still lies at the
        // old height.
        layer.LocalPosition = home - new System.Numerics.Vector3(0f, 4f, 0f);
        d.Frames(5);
        layer.LocalPosition = home + new System.Numerics.Vector3(0f, 0.3f, 0f);
        d.Frames(5);

        Assert.Equal(before, (segment.ChildCount, ((RecordingVibration)d.World.Services.Vibration).Count, d.Session.Fails, d.Ball.splashAudio!.PlayCount));
        Assert.Equal(0, d.World.Log.ExceptionCount);
    }

    /// <summary>
    /// The "Fail" tag makes the volume deadly. As a trigger it reports the overlap without pushing
    /// the ball aside.
    /// </summary>
    private static SceneObject DeadlyVolume(World world, Vector3 at, float radius)
    {
        var volume = world.CreateObject("Deadly");
        volume.Tag = "Fail";
        volume.Position = at;
        var c = volume.AddComponent<Collider>();
        c.Shape = ShapeDesc.Sphere(radius, Vector3.Zero);
        c.IsTrigger = true;
        return volume;
    }

    /// <summary>
    /// Matches by prefix, so splats with a suffix in their names are counted too.
    /// </summary>
    private static int Splats(GameDriver d) => d.World.Objects.Count(o => o.Name.StartsWith("Death Splat", StringComparison.Ordinal));

    [Fact]
    public void A_death_in_the_step_that_carries_the_ball_below_the_next_layer_scores_one_number_everywhere_and_lays_one_splat()
    {
        using var d = new GameDriver(seed: 1, content: TestContent.Rings("ring"));
        d.StartPlaying();
        d.Press();
        var ball = d.Ball;
        // Smash down until the next physics step will carry the centre below the next layer's origin.
        float drop = 0f;
        bool set = false;
        for (int i = 0; i < 600 && !set; i++)
        {
            float before = ball.SceneObject.Position.Y;
            d.Frame();
            float y = ball.SceneObject.Position.Y;
            // The last frame's fall predicts the next one, because frame time and physics step are
            // both 1/60 second and the smash speed is steady. With the ball 0.2 above the layer
            // and a drop of 0.5, the next step ends 0.3 below it. The margins of 0.05 keep small
            // errors from changing the side.
            drop = before - y;
            float layerY = d.Tower.platforms[ball.currentPlayformId].Position.Y;
            set = ball.currentPlayformId >= 3 && drop > 0.3f && y - layerY > 0.05f && y - drop < layerY - 0.05f;
        }
        Assert.True(set, "the smash never lined up with a layer");
        int next = ball.currentPlayformId;

        // Two deadly volumes that the ball reaches only at the end of that step, both at once.
        var p = ball.SceneObject.Position;
        float ballRadius = 0.5f * ball.SceneObject.LocalScale.X, volumeRadius = 0.3f;
        // After the step the ball's centre is at p.Y - drop. Placing the volume one sum of radii
        // below that and 0.1 back up gives an overlap of 0.1 at the end of the step. Before it the
        // gap is drop - 0.1, at least 0.2, so nothing touches early.
        var below = new Vector3(p.X, p.Y - drop - (ballRadius + volumeRadius) + 0.1f, p.Z);
        DeadlyVolume(d.World, below, volumeRadius);
        // The second volume gives two deadly contacts in one step, of which only one may count as
        // a death.
        DeadlyVolume(d.World, below, volumeRadius);
        d.Frame();

        Assert.False(ball.isActive);
        Assert.True(ball.SceneObject.Position.Y < d.Tower.platforms[next].Position.Y, "the death step did not cross the layer");
        Assert.Equal(next, ball.currentPlayformId); // the dead ball passed nothing
        d.Frames(2);
        // The driver starts with an empty data folder, so this run's score is also the best score
        // and all three texts must show it.
        string best = d.World.Prefs.GetInt(StoredKeys.BestScore).ToString(CultureInfo.InvariantCulture);
        Assert.Equal((best, best, best), (ball.scoreText!.Text, ball.yourScore!.Text, ball.newRecord!.Text));
        Assert.Equal(1, Splats(d));

        // Once the shake has died away, another deadly volume passes the dead ball: no second death look.
        var cam = Camera.Main(d.World)!;
        d.Frames(40);
        // A view at rest is the baseline: any offset after the next volume could only come from a
        // second shake.
        Assert.Equal(Vector3.Zero, cam.ViewOffset);
        DeadlyVolume(d.World, ball.SceneObject.Position, 1f);
        d.Frames(2);
        Assert.Equal(1, Splats(d));
        Assert.Equal(Vector3.Zero, cam.ViewOffset);
        Assert.Equal(1, ball.deathAudio!.PlayCount);
        Assert.Equal(best, ball.scoreText.Text);
    }

    [Fact]
    public void In_play_by_the_built_in_player_no_death_shows_a_score_the_failure_panel_does_not()
    {
        int deaths = 0;
        for (int seed = 1; seed <= 10; seed++)
        {
            using var dir = new TempDir();
            var session = GameSession.Start(new SessionOptions { Seed = seed, DataDirectory = dir.Path, Autoplay = true, ReviveChance = 0.3f, Log = new GameLog { Echo = false } });
            try
            {
                bool wasAlive = true;
                for (int frame = 0; frame < 3600; frame++)
                {
                    session.Frame(1f / 60f);
                    // Looked up again in each frame, so the check follows the current ball if the
                    // scene is loaded anew during the run.
                    var ball = session.World.FindFirst<mc>()!;
                    // True only on the frame where the ball goes from alive to dead. A revived
                    // ball sets wasAlive again, so a later death in the same run is checked as
                    // well.
                    bool died = wasAlive && !ball.isActive;
                    wasAlive = ball.isActive;
                    if (!died) continue;
                    string shown = GLOBALS_Zorvil.scoreNew.ToString(CultureInfo.InvariantCulture);
                    Assert.True(ball.yourScore!.Text == shown, $"seed {seed}, frame {frame}: the score is {shown}, the failure panel {ball.yourScore.Text}");
                }
                deaths += session.Fails;
            }
            finally
            {
                // The store has to finish writing before the temporary folder is removed, which
                // happens when dir leaves scope after this block.
                session.World.Prefs.Dispose();
            }
        }
        // Without enough deaths the comparison in the loop would hardly run, and the test would
        // pass while proving nothing.
        Assert.True(deaths >= 10, $"only {deaths} deaths in ten runs");
    }
}
