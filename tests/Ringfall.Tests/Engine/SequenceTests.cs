/*
 * Checks when a component's sequences and delayed calls run, and what ends them. Setup builds a
 * quiet world with one Runner and runs frame 1; each test then starts work on the Runner and steps
 * the world by hand, mostly in frames of 0.1 s. The Runner's iterators write the current frame
 * number into Log, so comparing Log with expected lines checks order and timing together. The
 * counts of running sequences and of logged exceptions show what is left behind.
 */
using Xunit;

namespace Ringfall.Tests.Engine;

public partial class SequenceTests
{
    private sealed partial class Runner : Component
    {
        public readonly List<string> Log = new();
        public int Called;

        public IEnumerator<Wait> Steps(Wait wait, int count)
        {
            for (int i = 0; i < count; i++)
            {
                Log.Add($"step {i} @{World.Time.FrameCount}");
                yield return wait;
            }
            Log.Add($"end @{World.Time.FrameCount}");
        }

        /// <summary>
        /// Has no end of its own, so only a stop or the loss of its component can silence it.
        /// </summary>
        public IEnumerator<Wait> Named()
        {
            while (true)
            {
                Log.Add("named");
                yield return Wait.NextFrame;
            }
        }

        public IEnumerator<Wait> Throws()
        {
            Log.Add("before");
            // The wait puts the throw in a later frame's resume, outside the StartSequence call,
            // which runs the first step itself.
            yield return Wait.NextFrame;
            throw new InvalidOperationException("sequence fault");
        }

        public void Later() => Called++;

        /// <summary>When set, the next frame step starts a one-step sequence.</summary>
        public bool StartInFrame;

        protected internal override void OnFrame()
        {
            if (!StartInFrame) return;
            // Cleared before the start, so later frames do not start a second sequence.
            StartInFrame = false;
            StartSequence(Steps(Wait.NextFrame, 1));
        }

        public IEnumerator<Wait> StartsAnother()
        {
            yield return Wait.NextFrame;
            StartSequence(Steps(Wait.NextFrame, 1));
        }
    }

    private static (World World, Runner Runner) Setup()
    {
        var w = TestWorlds.Quiet();
        w.DefineScene("s", world => world.CreateObject("r").AddComponent<Runner>());
        w.LoadSceneNow("s");
        w.RunFrame(0.1f, default); // frame 1: starts everything
        return (w, w.FindFirst<Runner>()!);
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_later_steps_once_per_frame()
    {
        var (w, r) = Setup();
        r.StartSequence(r.Steps(Wait.NextFrame, 2));
        Assert.Equal(new[] { "step 0 @1" }, r.Log);
        w.RunFrame(0.1f, default);
        w.RunFrame(0.1f, default);
        w.RunFrame(0.1f, default);
        Assert.Equal(new[] { "step 0 @1", "step 1 @2", "end @3" }, r.Log);
    }

    // The sequences resume after the frame steps and in one pass: one started earlier in the same frame
    // has had its first step already and waits for the next frame like any other.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sequence_started_during_a_frame_takes_its_second_step_in_the_next_frame(bool fromFrameStep)
    {
        var (w, r) = Setup();
        // Both ways log "step 0" in frame 2: OnFrame starts the sequence there, while
        // StartsAnother, already at its first wait, is resumed there and starts it.
        if (fromFrameStep) r.StartInFrame = true;
        else r.StartSequence(r.StartsAnother());
        w.RunFrame(0.1f, default);
        Assert.Equal(new[] { "step 0 @2" }, r.Log);
        w.RunFrame(0.1f, default);
        Assert.Equal(new[] { "step 0 @2", "end @3" }, r.Log);
    }

    [Theory]
    [InlineData(true, 0.5f, 0.1f, 0.1f, 6)]   // game seconds, normal frames: 5 frames later (frame 6)
    [InlineData(true, 0.5f, 0.1f, 1.0f, 6)]   // game seconds count the capped frame time only
    [InlineData(false, 0.5f, 0.1f, 1.0f, 2)]  // real seconds count the uncapped real time
    public void Seconds_waits_resume_on_the_first_frame_after_the_time_is_over(bool game, float seconds, float cap, float frameTime, int expectedFrame)
    {
        var (w, r) = Setup();
        w.Time.MaxFrameTime = cap;
        r.StartSequence(r.Steps(game ? Wait.ForSeconds(seconds) : Wait.ForRealSeconds(seconds), 1));
        // Ten frames go past the latest expected one, 6. Log[0] holds "step 0", so Log[1] is the
        // end line with its frame.
        for (int i = 0; i < 10; i++) w.RunFrame(frameTime, default);
        Assert.Equal($"end @{expectedFrame}", r.Log[1]);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_in_the_same_frame()
    {
        var (w, r) = Setup();
        bool drawn = false;
        w.FrameDrawn += () => drawn = true;
        // BeginFrame and EndFrame split frame 2 in two, so that the sequence starts after the
        // frame steps but before drawing.
        w.BeginFrame(0.1f, default);
        r.StartSequence(r.Steps(Wait.EndOfFrame, 1));
        Assert.False(drawn);
        w.EndFrame();
        Assert.True(drawn);
        Assert.Equal(new[] { "step 0 @2", "end @2" }, r.Log);
    }

    [Fact]
    public void A_sequence_stops_by_its_name_and_ends_with_its_component()
    {
        var (w, r) = Setup();
        r.StartSequence(r.Named(), nameof(Runner.Named));
        r.StartSequence(r.Named(), nameof(Runner.Named));
        // A hundred steps outlast this test, so its end can only come from the destroy.
        r.StartSequence(r.Steps(Wait.NextFrame, 100), nameof(Runner.Steps));
        w.RunFrame(0.1f, default);
        r.StopSequence(nameof(Runner.Named));
        w.RunFrame(0.1f, default);
        Assert.Equal(4, r.Log.Count(l => l == "named")); // both ran their first two steps, then stopped
        Assert.Equal(1, w.Sequences.RunningCount); // the one under another name goes on

        w.Destroy(r.SceneObject);
        w.RunFrame(0.1f, default); // destroyed at the end of the frame the destroy was asked in
        // Counted after the frame that carries out the destroy, as the sequence may still log
        // during it.
        int after = r.Log.Count;
        w.RunFrame(0.1f, default);
        Assert.Equal(after, r.Log.Count);
        Assert.Equal(0, w.Sequences.RunningCount);
    }

    [Fact]
    public void A_sequence_that_throws_is_logged_and_ended_while_the_game_goes_on()
    {
        var (w, r) = Setup();
        r.StartSequence(r.Throws());
        w.RunFrame(0.1f, default);
        // The throw comes in the frame before; this one shows that the world still runs and the
        // fault is not logged again.
        w.RunFrame(0.1f, default);
        Assert.Equal(1, w.Log.ExceptionCount);
        Assert.Equal(0, w.Sequences.RunningCount);
        Assert.True(TestWorlds.Logged(w, "sequence fault"));
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_game_seconds_and_never_for_a_destroyed_component()
    {
        var (w, r) = Setup();
        // Game time reaches 0.1 and 0.2 in the first two frames, short of 0.25, and 0.3 in the
        // third, which makes the call. The fourth shows that it does not repeat.
        r.Invoke(r.Later, nameof(Runner.Later), 0.25f);
        w.RunFrame(0.1f, default);
        w.RunFrame(0.1f, default);
        Assert.Equal(0, r.Called);
        Assert.True(r.IsInvoking(nameof(Runner.Later)));
        w.RunFrame(0.1f, default);
        w.RunFrame(0.1f, default);
        Assert.Equal(1, r.Called);
        Assert.False(r.IsInvoking(nameof(Runner.Later)));

        r.Invoke(r.Later, nameof(Runner.Later), 0f); // no time at all still waits for the next frame
        Assert.Equal(1, r.Called);
        w.RunFrame(0.1f, default);
        Assert.Equal(2, r.Called);

        r.Invoke(r.Later, nameof(Runner.Later), 0.25f);
        w.Destroy(r.SceneObject);
        // The object goes at the end of the first frame, at 0.1 s, before the call is due. Five
        // frames reach 0.5 s, well past the 0.25.
        for (int i = 0; i < 5; i++) w.RunFrame(0.1f, default);
        Assert.Equal(2, r.Called);
    }
}
