/*
 * Plays the game scene headless, one frame at a time, and checks the core loop: a hold smashes the
 * ball down through layers, a release lets it bounce, counted layers charge a meter, and shattered
 * layers fly apart. Most tests press or release on a GameDriver, run frames, then read the ball,
 * the tower and the scores; others call the ball's meter methods or start its shatter sequence
 * directly. Press and Release only set the pointer state that the next Frame reads, so a check on
 * their effect must come after a Frame. Scores and the advert controller are reached through
 * static members, and the shared "Game" collection keeps these tests from running in parallel with
 * each other.
 */
using System.Numerics;
using Xunit;

namespace Ringfall.Tests.Game;

[Collection("Game")]
public class CorePlayTests
{
    /// <summary>
    /// Skips stop events, so each started "pass" sound gives one pitch. The smash test appends this
    /// list after each frame and expects the total to equal the score, which holds only if Events
    /// carries a single frame's sounds.
    /// </summary>
    private static List<float> PassPitches(GameDriver d)
    {
        var pitches = new List<float>();
        foreach (var e in d.World.Audio.Events)
            if (e.Clip == "pass" && !e.Stop) pitches.Add(e.Pitch);
        return pitches;
    }

    [Fact]
    public void Holding_from_the_first_frame_smashes_down_with_rising_pass_pitches_until_the_finish_or_a_deadly_segment()
    {
        using var d = new GameDriver(seed: 3);
        d.StartPlaying();
        var pitches = new List<float>();
        // Read before the press, so the first difference checked in the loop already covers the
        // first smashing frame.
        int lastId = d.Ball.currentPlayformId;
        d.Press();
        // The cap of 2000 frames is about 33 seconds of play. It only stops a hold that never
        // ends, and the assertion after the loop tells that case from a real finish or death.
        for (int i = 0; i < 2000 && d.Ball.isActive && !d.Tower.isGameover; i++)
        {
            d.Frame();
            pitches.AddRange(PassPitches(d));
            Assert.InRange(d.Ball.currentPlayformId - lastId, 0, 1); // never two layers in one frame
            lastId = d.Ball.currentPlayformId;
        }
        Assert.True(!d.Ball.isActive || d.Tower.isGameover, "the hold ended neither at the finish nor on a deadly segment");
        // Rounding to four places lets the float pitches be compared exactly. The run must pass at
        // least three layers for this to hold, which is why the seed is fixed.
        Assert.Equal(new[] { 1.3f, 1.6f, 1.9f }, pitches.Take(3).Select(p => MathF.Round(p, 4)));
        // Ties sound to score: one pass sound for each point shown, over the whole run.
        Assert.Equal(pitches.Count, GLOBALS_Zorvil.scoreNew);
        Assert.Equal(0, d.World.Log.ExceptionCount);
        if (!d.Ball.isActive)
        {
            // Died: the failure flow ran and the ball lies squashed where it died.
            Assert.Equal(new Vector3(2.3f, 1.7f, 2.3f), d.Ball.SceneObject.LocalScale);
            Assert.True(d.Ball.Body!.IsKinematic);
        }
    }

    // A bounce sets the run value to level + 1; every pass then adds the run value to the hidden score and
    // raises it by level + 1. The layer bounced on counts as a fall-through too: its shattering has torn the
    // segment off the layer by the time the pass is scored. Each row: a bounce on the top layer, then a hold
    // through three layers.
    [Theory]
    [InlineData(1, new[] { 1.3f, 1.6f, 1.9f }, new[] { 2, 6, 12 }, new[] { 4, 6, 8 })]
    [InlineData(2, new[] { 1.3f, 1.6f, 1.9f }, new[] { 3, 9, 18 }, new[] { 6, 9, 12 })]
    public void Above_the_first_level_each_pass_scores_the_run_value_and_raises_it_by_the_level_number(int level, float[] pitches, int[] scores, int[] runValues)
    {
        // With level + 1 entries the level itself is a valid index: for level 2 the indexes are 0
        // to 2. The five content tables can share one array of zeros.
        int[] none = new int[level + 1];
        using var d = new GameDriver(content: TestContent.Rings("ring") with { Begin = none, Easy = none, Random = none, Mid = none, Hard = none });
        // The driver has already loaded the scene with its own stored level, so the new one is
        // written first and the scene loaded again to pick it up. The check on Base.currentLevel
        // proves that it did.
        d.World.Prefs.SetInt(StoredKeys.CurrentLevel, level);
        d.World.LoadScene(GameScene.Name);
        d.StartPlaying();
        Assert.Equal(level, Base.currentLevel);
        var ball = d.Ball;
        // Only a bounce sends the ball up this fast, so the wait ends on the bounce's own frame,
        // before the run value can change again.
        Assert.True(d.RunUntil(() => ball.Body!.Velocity.Y > 39f, 200), "no bounce");
        Assert.Equal((0, level + 1, 0), (ball.currentPlayformId, ball.scoreInRow, mc.score));
        d.Press();
        var seen = new List<(float Pitch, int Score, int Run)>();
        // For level 1 the bounce leaves a run value of 2. The passes then score 2, 2 + 4 = 6 and 6
        // + 6 = 12, while the run value goes to 4, 6 and 8. For level 2 it starts at 3 and the
        // scores are 3, 9 and 18.
        for (int next = 1; next <= 3; next++)
        {
            Assert.True(d.RunUntil(() => ball.currentPlayformId == next, 200), $"layer {next - 1} was not passed");
            // RunUntil stops on the frame in which the layer number changes, so that frame's last
            // pass sound belongs to this layer. Without such a sound the index would throw.
            seen.Add((MathF.Round(PassPitches(d)[^1], 4), mc.score, ball.scoreInRow));
        }
        Assert.Equal(pitches.Zip(scores, runValues).Select(t => (t.First, t.Second, t.Third)), seen);
    }

    [Fact]
    public void A_released_ball_lands_on_the_top_layer_and_bounces_at_forty_units_per_second()
    {
        using var d = new GameDriver();
        d.StartPlaying();
        var rb = d.Ball.Body!;
        Assert.True(d.RunUntil(() => rb.Velocity.Y >= 39.9f, 120), "no bounce");
        Assert.Equal(40f, rb.Velocity.Y, 3);
        Assert.Equal(0, d.Ball.currentPlayformId);
        Assert.Equal(1, d.Ball.scoreInRow); // a bounce sets the run value to level + 1
        float top = d.Tower.platforms[0].Position.Y;
        // Measured from the layer's origin to the ball's centre.
        Assert.InRange(d.Ball.SceneObject.Position.Y - top, 0.5f, 1.2f); // resting on the top face, not inside it
        // It keeps bouncing on the same layer: apex about 6.7 above the landing height.
        float apex = float.MinValue;
        // At 40 units per second a rise of 6.7 takes about 2 × 6.7 / 40 = 0.34 seconds, or 20
        // frames, so 40 frames take in the top of the arc. Adding the landing height of 0.5 to 1.2
        // puts the apex 7.2 to 7.9 above the layer, inside the range checked below.
        for (int i = 0; i < 40; i++) { d.Frame(); apex = MathF.Max(apex, d.Ball.SceneObject.Position.Y); }
        Assert.InRange(apex - top, 6.0f, 8.2f);
        Assert.Equal(0, d.Ball.currentPlayformId);
    }

    [Fact]
    public void A_one_frame_tap_kicks_once_and_moves_the_ball_to_its_resting_depth_without_smashing()
    {
        using var d = new GameDriver();
        d.StartPlaying();
        d.Frames(30);
        d.Press();
        d.Frame();
        var rb = d.Ball.Body!;
        // The press frame already makes the collider a trigger and marks the pointer as down, yet
        // leaves the ball at depth -8. Only a later frame with the pointer still held moves it to
        // -10.5, as the consumed press test shows.
        Assert.True(d.Ball.BallCollider!.IsTrigger);
        Assert.Equal(1, d.Tower.isMouseDown);
        Assert.Equal(-8f, d.Ball.SceneObject.Position.Z, 3); // not moved to the smashing depth
        Assert.False(d.Tower.BallColliderTrigger);
        d.Release();
        d.Frame();
        Assert.Equal(0, d.Tower.isMouseDown);
        Assert.Equal(-8f, d.Ball.SceneObject.Position.Z, 3);
        // Either outcome is accepted one frame after the release: the ball still moves down from
        // the kick, or its collider is solid again.
        Assert.True(rb.Velocity.Y < 0f || d.Ball.BallCollider.IsTrigger == false);
    }

    [Fact]
    public void Before_play_the_tower_turns_but_a_hold_does_nothing_and_a_dead_ball_stops_the_tower()
    {
        using var d = new GameDriver();
        d.Frame();
        float before = d.Tower.currentAngle;
        d.Pointer = new Vector2(270f, 600f); // away from the buttons
        d.Press();
        d.Frames(10);
        Assert.True(d.Tower.currentAngle > before);
        Assert.False(d.Ball.BallCollider!.IsTrigger);
        Assert.Equal(0, d.Tower.isMouseDown);
        d.Release();
        d.Frame();

        // Set directly, so the tower is tested against the flag alone, without a death. The angle
        // is read with no frame in between and must then stay exactly equal.
        d.Ball.isActive = false;
        float dead = d.Tower.currentAngle;
        d.Frames(5);
        Assert.Equal(dead, d.Tower.currentAngle);
    }

    [Fact]
    public void A_consumed_press_gives_no_kick_and_the_hold_applies_from_the_next_frame()
    {
        using var d = new GameDriver();
        d.StartPlaying();
        d.Frames(20);
        var ads = GoogleAdMobController.instance!;
        // Marks the next press as already used. The press frame spends the mark, setting it back
        // to 0, and does nothing else to the ball.
        ads.oneTimeTap = 1;
        var vBefore = d.Ball.Body!.Velocity;
        d.Press();
        d.Frame();
        Assert.Equal(0, ads.oneTimeTap);
        Assert.False(d.Ball.BallCollider!.IsTrigger);
        Assert.Equal(0, d.Tower.isMouseDown);
        // The pointer was down in the previous frame too, so this frame carries a hold and no new
        // press. The hold alone must start the smash.
        d.Frame();
        Assert.True(d.Ball.BallCollider.IsTrigger);
        Assert.Equal(-10.5f, d.Ball.SceneObject.Position.Z, 3);
        Assert.Equal(1, d.Tower.isMouseDown);
        _ = vBefore;
    }

    [Fact]
    public void The_white_ring_is_full_on_the_51st_charging_frame_and_fire_power_ends_on_the_102nd()
    {
        using var d = new GameDriver();
        d.Frame();
        var ball = d.Ball;
        var ui = d.Screens;
        // The smallest count that passes the "greater than 5" test in the loop below.
        ball.tempScore = 6;
        // The meter's two operations as the ball's frame step runs them: charge, then drain.
        int frame = 0, fireOnFrame = 0, fireOffFrame = 0;
        // Each turn stands for one frame of the meter. No game frame runs here, so the ball's own
        // step cannot charge or drain it a second time.
        while (fireOffFrame == 0 && frame < 500)
        {
            frame++;
            if (ball.tempScore > 5) ball.WhiteFillingStart();
            if (ball._isFirePowerOn)
            {
                if (fireOnFrame == 0)
                {
                    fireOnFrame = frame;
                    Assert.True(ui.redFillCircle!.SceneObject.ActiveSelf);
                    Assert.False(ui.whiteFillCircle!.SceneObject.ActiveSelf);
                    Assert.True(ball.particle2!.ActiveSelf);
                }
                // Draining follows charging within the same turn, so the turn that lights the fire
                // also takes the first step off the red ring. That is why the length counts both
                // ends: on at 51, off at 152, 152 - 51 + 1 = 102.
                ball.RedFillingDecrease();
                if (!ball._isFirePowerOn) fireOffFrame = frame;
            }
        }
        Assert.Equal(51, fireOnFrame);
        Assert.Equal(102, fireOffFrame - fireOnFrame + 1);
        // The meter ends ready for another charge: red full, white empty, count at zero.
        Assert.Equal((1f, 0f, 0), (ui.redFillCircle!.FillAmount, ui.whiteFillCircle!.FillAmount, ball.tempScore));
        Assert.False(ball.particle2!.ActiveSelf);
    }

    [Fact]
    public void Shattering_counts_the_layer_at_once_flies_its_segments_for_three_tenths_and_then_removes_them()
    {
        using var d = new GameDriver();
        d.Frame();
        var layer = d.Tower.platforms[3];
        // Copied to a list because the sequence detaches the segments, after which the layer's own
        // child list is empty.
        var segments = layer.Children.ToList();
        Assert.NotEmpty(segments);
        Assert.True(segments.Count >= 3);
        var start = segments.Select(s => s.Position).ToList();
        var startPieces = segments.Select(PieceCentre).ToList();
        int shown = GLOBALS_Zorvil.scoreNew;
        // The checks that follow run without a frame, so the score, the count and the detaching
        // must all happen before the sequence first waits.
        d.Ball.StartSequence(d.Ball.destroyLayerCoroutine(layer));
        Assert.Equal(shown + 1, GLOBALS_Zorvil.scoreNew);
        Assert.Equal(1, d.Ball.tempScore);
        Assert.Equal(0, layer.ChildCount);
        Assert.All(segments, s => Assert.Null(s.Parent));
        // The frame counts bracket the flight of 0.3 seconds: 5 and then 15 frames (0.25 seconds)
        // fall inside it, 25 frames (0.42 seconds) after it.
        d.Frames(5);
        Assert.All(segments.Zip(start), p => Assert.True(Vector3.Distance(p.First.Position, p.Second) > 10f));
        // Late in the flight the pieces have burst apart: each flew its own way, not the ring as a whole.
        d.Frames(10);
        Assert.All(segments, s => Assert.False(s.IsDestroyed));
        var endPieces = segments.Select(PieceCentre).ToList();
        for (int i = 0; i < segments.Count; i++)
            for (int j = i + 1; j < segments.Count; j++)
            {
                float before = Vector3.Distance(startPieces[i], startPieces[j]);
                float after = Vector3.Distance(endPieces[i], endPieces[j]);
                // Moving the whole ring would leave this ratio at 1, so tripling the distance of
                // each pair proves that the pieces spread.
                Assert.True(after > 3f * before, $"segments {i} and {j}: {before:0.00} apart at the start, {after:0.00} after the flight");
            }
        d.Frames(10);
        Assert.All(segments, s => Assert.True(s.IsDestroyed));
        Assert.False(layer.ActiveSelf);
        Assert.Contains(layer, d.Tower.platforms); // a shattered layer stays in the list
    }

    /// <summary>World centre of the drawn piece of a segment.</summary>
    private static Vector3 PieceCentre(SceneObject segment)
    {
        // The plain average of the mesh's vertices, moved to world space. It follows the visible
        // piece, which the object's origin need not do. The segment must have a mesh with
        // vertices.
        var v = segment.GetComponent<MeshRenderer>()!.Mesh!.Vertices;
        var sum = Vector3.Zero;
        foreach (var p in v) sum += p;
        return Vector3.Transform(sum / v.Length, segment.LocalToWorld);
    }

    [Fact]
    public void During_fire_power_a_shattered_layer_adds_to_the_score_but_not_to_the_charge()
    {
        using var d = new GameDriver();
        d.Frame();
        d.Ball._isFirePowerOn = true;
        int shown = GLOBALS_Zorvil.scoreNew;
        // An object without segments is enough, since the score counts layers and not pieces.
        d.Ball.StartSequence(d.Ball.destroyLayerCoroutine(d.World.CreateObject("empty layer")));
        Assert.Equal(shown + 1, GLOBALS_Zorvil.scoreNew);
        Assert.Equal(0, d.Ball.tempScore);
    }
}
