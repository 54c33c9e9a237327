/*
 * Drives the complete game through GameDriver and checks rules that have to hold on each frame or
 * once a run is over. Input comes from the autoplayer, from a fixed press and release pattern or
 * from a seeded random generator, so a failing run can be repeated. Several tests vary the frame
 * time, since movement and timed sequences depend on it. Most end by asking the world's log for
 * exceptions, which would otherwise go unnoticed by the test.
 */
using Xunit;

namespace Ringfall.Tests.Game;

/// <summary>The game under load and faults: long runs, odd frame times, random input, a store that cannot be written.</summary>
[Collection("Game")]
public class RobustnessTests
{
    /// <summary>
    /// Counts the object itself and, by recursion, its descendants; an object without children
    /// gives 1.
    /// </summary>
    private static int SubtreeSize(SceneObject o)
    {
        int n = 1;
        for (int i = 0; i < o.ChildCount; i++) n += SubtreeSize(o.GetChild(i));
        return n;
    }

    /// <summary>
    /// Plays until 25 reloads or 30000 frames. After each reload the size of the tower is taken off
    /// the object count, and what is left must be the same number each time; an object leaked per
    /// load would make it grow.
    /// </summary>
    [Fact]
    public void Reloads_leave_nothing_behind_the_scene_outside_the_tower_is_the_same_every_time()
    {
        using var d = new GameDriver(seed: 4);
        var auto = new Autoplayer(4, reviveChance: 0.5f);
        var baselines = new HashSet<int>();
        int reloads = 0, lastLoads = d.World.SceneLoads;
        bool down = false;
        for (int f = 0; f < 30000 && reloads < 25; f++)
        {
            var decision = auto.Decide(d.World, down);
            // A click needs the pointer up first, so the hold is released and given a frame before
            // the button is tried. Clearing down tells the autoplayer on the next turn that
            // nothing is held.
            if (decision.Click is not null) { d.Release(); d.Frame(); d.TryClick(decision.Click.SceneObject.Name); down = false; }
            else { down = decision.Hold; if (down) d.Press(); else d.Release(); d.Frame(); }
            if (d.World.SceneLoads == lastLoads) continue;
            lastLoads = d.World.SceneLoads;
            reloads++;
            int tower = d.Tower.platforms.Sum(SubtreeSize);
            // Towers may differ in size from level to level, so their layers are left out. Equal
            // remainders collapse into one set entry, which the final Assert.Single relies on.
            baselines.Add(d.World.ObjectCount - tower);
            // An object kept across loads must not be created again by the scene that loads after
            // it.
            Assert.Single(d.World.Objects, o => o.KeptAcrossLoads && !o.IsDestroyed && o.Parent is null && o.Name == "GoogleAdMobController");
        }
        // One reload would give a single baseline whatever was leaked, so a minimum number is
        // required.
        Assert.True(reloads >= 10, $"only {reloads} reloads");
        Assert.Single(baselines);
        Assert.Equal(0, d.World.Log.ExceptionCount);
    }

    /// <summary>
    /// Covers eight seconds of frame time plus five frames, without a press: at 2 s a frame that is
    /// 4 + 5 = 9 frames. The ball has to stay above the first layer, and that layer has to stay the
    /// current one.
    /// </summary>
    [Theory]
    [InlineData(1f / 15f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 240f)]
    [InlineData(2f)]
    public void A_released_ball_never_falls_through_the_layer_it_bounces_on_whatever_the_frame_time(float frameTime)
    {
        using var d = new GameDriver(seed: 6, frameTime: frameTime, content: TestContent.Rings("ring"));
        d.StartPlaying();
        float top = d.Tower.platforms[0].Position.Y;
        for (int i = 0; i < (int)(8f / frameTime) + 5; i++)
        {
            d.Frame();
            Assert.Equal(0, d.Ball.currentPlayformId);
            Assert.True(d.Ball.SceneObject.Position.Y > top, $"fell to {d.Ball.SceneObject.Position.Y} at frame {i}");
        }
    }

    /// <summary>
    /// Holds until the ball stops, the game is over or 60 layers are passed, then checks that the
    /// passed layers are switched off and emptied.
    /// </summary>
    [Theory]
    [InlineData(1f / 15f)]
    [InlineData(1f / 240f)]
    [InlineData(1f / 60f)]
    public void A_hold_passes_the_layers_one_by_one_and_every_shattering_finishes(float frameTime)
    {
        using var d = new GameDriver(seed: 3, frameTime: frameTime);
        d.StartPlaying();
        d.Press();
        int last = 0, passes = 0;
        while (d.Ball.isActive && !d.Tower.isGameover && passes < 60)
        {
            d.Frame();
            int id = d.Ball.currentPlayformId;
            // The index may stay or rise by one in a frame. A rise of two would mean a layer was
            // skipped, a negative difference that the ball went back up.
            Assert.InRange(id - last, 0, 1);
            passes += id - last;
            last = id;
        }
        Assert.True(passes >= 5);
        Assert.Equal(passes, GLOBALS_Zorvil.scoreNew); // each pass started its own shattering
        d.Release();
        // Back at the normal rate, 60 frames are one second in each case, so the last shattering
        // has the same time to finish whichever frame time was tested.
        d.FrameTime = 1f / 60f;
        d.Frames(60);
        for (int i = 0; i < passes; i++)
        {
            Assert.False(d.Tower.platforms[i].ActiveSelf);
            Assert.Equal(0, d.Tower.platforms[i].ChildCount);
        }
        // A segment without a parent is a loose piece; none may outlive its shattering.
        Assert.DoesNotContain(d.World.Objects, o => !o.IsDestroyed && o.Name.StartsWith("Segment") && o.Parent is null);
    }

    [Fact]
    public void A_two_second_stall_does_not_break_the_revive_countdown()
    {
        using var d = new GameDriver();
        d.Frame();
        d.Screens.StartSequence(d.Screens.reviveCoroutine(), nameof(UI.reviveCoroutine));
        d.FrameTime = 2f; // capped to a third of a second of game time
        d.Frame();
        d.FrameTime = 1f / 60f;
        Assert.True(d.RunUntil(() => !d.Screens.revivePopUpPanel!.ActiveInHierarchy, 400));
        Assert.True(TestWorlds.Logged(d.World, "revive coroutine"));
    }

    /// <summary>
    /// On average the pointer flips every 8 frames, the back key comes every 400 and a button is
    /// looked for every 200, so holds, menus and panels overlap in unplanned ways.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Random_pointer_and_back_key_input_keeps_every_rule_within_bounds(int seed)
    {
        using var d = new GameDriver(seed: seed);
        var rnd = new Random(seed);
        bool down = false;
        for (int f = 0; f < 6000; f++)
        {
            if (rnd.Next(8) == 0) down = !down;
            if (rnd.Next(400) == 0) d.Back();
            if (rnd.Next(200) == 0)
            {
                // Now and then a button a player would press.
                foreach (var name in new[] { "Tap To Play", "Next Level Button", "Restart Button", "No Button", "No Thanks Button", "Revive Button", "Got It Button" })
                    if (d.FindButton(name) is not null) { d.Click(name); break; }
            }
            d.Pointer = new System.Numerics.Vector2(rnd.Next(540), rnd.Next(960));
            if (down) d.Press(); else d.Release();
            // Three frames in ten have an odd length (0.25 s, 1/240 s or 1/15 s); the other seven
            // are normal.
            d.FrameTime = rnd.Next(10) switch { 0 => 0.25f, 1 => 1f / 240f, 2 => 1f / 15f, _ => 1f / 60f };
            d.Frame();

            var ball = d.World.FindFirst<mc>();
            var tower = d.World.FindFirst<Base>();
            // Without a ball or a tower in the scene there is nothing to check on this frame.
            if (ball is null || tower is null) continue;
            // The current layer is used as an index into platforms, so it must stay inside the
            // list.
            Assert.InRange(ball.currentPlayformId, 0, tower.platforms.Count - 1);
            Assert.True(GLOBALS_Zorvil.scoreNew >= 0 && mc.score >= 0);
            var ui = UI.instance!;
            Assert.InRange(ui.whiteFillCircle!.FillAmount, 0f, 1f);
            Assert.InRange(ui.redFillCircle!.FillAmount, 0f, 1f);
            Assert.False(float.IsNaN(ball.SceneObject.Position.Y));
        }
        Assert.Equal(0, d.World.Log.ExceptionCount);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_warns_once_a_file_and_the_game_plays_on()
    {
        using var dir = new TempDir();
        // The data folder is placed beneath an ordinary file, so it cannot be created and writes
        // into it fail.
        var blocker = Path.Combine(dir.Path, "not-a-folder");
        File.WriteAllText(blocker, "x");
        using var d = new GameDriver(dataDir: Path.Combine(blocker, "data"));
        d.StartPlaying();
        d.Press();
        d.RunUntil(() => !d.Ball.isActive || d.Tower.isGameover, 2000);
        d.Release();
        // Two toggles bring the setting back to 1, and the last assertion reads that from memory
        // since no file could hold it.
        d.Screens.SoundsClicked();
        d.Screens.SoundsClicked();
        d.Frames(30);
        // The progress, and the board of best runs once the run has a score.
        int files = GLOBALS_Zorvil.scoreNew > 0 ? 2 : 1;
        ((LocalLeaderboard)d.World.Services.Leaderboard).Flush();
        d.Frames(2);
        // Repeated saves to the same file must not warn again: a run with a score gives two
        // warnings, one without gives one. The leaderboard accounts for files - 1 of them.
        Assert.Equal(files, d.World.Log.WarningCount);
        Assert.Equal(files - 1, TestWorlds.CountWarnings(d.World, "Leaderboard: cannot write"));
        Assert.Equal(0, d.World.Log.ExceptionCount);
        Assert.Equal(1, d.World.Prefs.GetInt(StoredKeys.SoundsOn)); // kept in memory
    }

    /// <summary>
    /// Both runs happen in one process, so static state left behind by the first would also show up
    /// as a difference in the second.
    /// </summary>
    [Fact]
    public void The_same_seed_and_input_give_the_same_run_bit_for_bit()
    {
        string Run()
        {
            using var d = new GameDriver(seed: 21);
            d.StartPlaying();
            var trace = new System.Text.StringBuilder();
            for (int f = 0; f < 600; f++)
            {
                // Holds for 30 frames of every 90: pressed at 10, 100, 190 and released at 40,
                // 130, 220.
                if (f % 90 == 10) d.Press();
                if (f % 90 == 40) d.Release();
                d.Frame();
                var p = d.Ball.SceneObject.Position;
                // The raw bits of the height are recorded, so even a difference in the last binary
                // place is seen, which rounded text could hide.
                trace.Append(BitConverter.SingleToInt32Bits(p.Y)).Append(',').Append(d.Ball.currentPlayformId).Append(';');
            }
            return trace.ToString();
        }
        Assert.Equal(Run(), Run());
    }
}
