/*
 * Measures engine and game steps headless and prints time, allocated bytes or heap size to the
 * console. Steps that can simply be repeated go through Harness.Measure, while TowerHold times its
 * own frames because it restarts runs between them and sorts each frame by outcome. Benchmarks
 * that need the tall tower store the level in a PreferenceStore and dispose it before
 * GameSession.Start opens the same folder. Game state is then reached through statics such as
 * Base.Instance and mc.Instance, and the quick flag only lowers the iteration counts.
 */
using System.Diagnostics;

namespace Ringfall.Bench;

internal static partial class Benchmarks
{
    private static string DataDir()
    {
        // The process id keeps simultaneous runs apart. Within one process the path is the same on
        // each call, so preferences stored by one benchmark are still there for the next.
        var d = Path.Combine(Path.GetTempPath(), "ringfall-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(d);
        return d;
    }

    private static GameLog Quiet() => new() { Echo = false };

    // ------------------------------------------------------------ idle scene

    private sealed partial class Probe : BaseSceneManager<Probe> { }

    private sealed partial class Caller : Component
    {
        public int Hits;

        protected override void OnFrame()
        {
            // Six reads per component make 50 x 6 = 300 singleton accesses a frame, the figure in
            // the printed label.
            for (int i = 0; i < 6; i++)
                if (Probe.Instance is not null) Hits++;
        }
    }

    /// <summary>One frame of an idle scene: 500 objects, 50 components each reaching a singleton six times.</summary>
    public static void IdleScene(bool quick)
    {
        foreach (int objects in new[] { 500, 5000 })
        {
            var w = new World(new WorldOptions { Log = Quiet() });
            w.DefineScene("idle", world =>
            {
                world.CreateObject("probe").AddComponent<Probe>();
                for (int i = 0; i < objects; i++)
                {
                    var o = world.CreateObject("o" + i);
                    // The step scales with the scene: 500 / 50 = 10 and 5000 / 50 = 100, so both
                    // sizes get exactly 50 callers and differ only in idle objects. A size below
                    // 50 would make the step 0 and the remainder throw.
                    if (i % (objects / 50) == 0) o.AddComponent<Caller>();
                }
            });
            w.LoadSceneNow("idle");
            var input = default(InputFrame);
            var r = Harness.Measure($"idle frame, {objects} objects, 50 x 6 accesses", () => w.RunFrame(1f / 60f, input), quick ? 200 : 5000);
            Harness.Print(r);
        }
    }

    // ------------------------------------------------------------ the full tower during a hold

    /// <summary>Frames of the last configured level (the tallest tower) while the ball is held down.</summary>
    public static void TowerHold(bool quick)
    {
        var dir = DataDir();
        // Written through before the game opens the folder: the store saves in the background.
        using (var store = new PreferenceStore(dir, Quiet()))
        {
            // Levels are stored counting from zero: 29 is what SceneReload labels level 30.
            store.SetInt(StoredKeys.CurrentLevel, 29);
            store.SetInt(StoredKeys.StartFirstTimeHow, 5);
        }
        GameSession? session = null;
        int frame = 0;
        long passFrames = 0, quietFrames = 0, endFrames = 0;
        double endNs = 0, endBytes = 0;
        double passNs = 0, quietNs = 0, passBytes = 0, quietBytes = 0;
        int layers = 0;
        void NewRun()
        {
            // Reload the same session's scene: a new tower for the same level, with the scores cleared
            // as a restart clears them.
            GLOBALS_Zorvil.scoreNew = 0;
            mc.score = 0;
            if (session is null) session = GameSession.Start(new SessionOptions { Seed = 7, DataDirectory = dir, Log = Quiet() });
            else
            {
                // The load is carried out in the frame that follows, so the statics below are read
                // only after it.
                session.World.LoadScene(GameScene.Name);
                session.Frame(1f / 60f);
            }
            UI.instance!.Play();
            layers = Base.Instance.platforms.Count;
            frame = 0;
        }
        NewRun();
        int total = quick ? 2000 : 240000;
        var sw = new Stopwatch();
        for (int i = 0; i < total; i++)
        {
            // A run ends at the finish or on a deadly segment; a new one starts (not timed).
            var ball = mc.Instance;
            // Frames 0 to 400 are played, so a run that does not end by itself is cut after 401.
            // NewRun may replace the ball, which is why mc.Instance is read again below.
            if (!ball.isActive || Base.Instance.isGameover || frame > 400) NewRun();
            bool down = true;
            // The first argument is false only on frame 0 of a run, so the pointer goes down there
            // and is held afterwards.
            var input = InputFrame.FromPointer(frame > 0, down);
            int idBefore = mc.Instance.currentPlayformId;
            // Both allocation readings stay outside the stopwatch, and they count this thread's
            // allocations only.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            session!.BeginFrame(1f / 60f, input);
            session.EndFrame();
            sw.Stop();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            frame++;
            // Skipped frames have still been played and counted in the run; only the second half
            // of the total, 120000 of 240000, enters the figures.
            if (i < total / 2) continue; // warm-up: long enough for the runtime to finish optimising the hot code
            bool passed = mc.Instance.currentPlayformId != idBefore;
            // Tested before the pass, so a frame that both passes a layer and ends the hold counts
            // once, as an end. Milliseconds times 1e6 gives nanoseconds.
            if (!mc.Instance.isActive || Base.Instance.isGameover) { endFrames++; endNs += sw.Elapsed.TotalMilliseconds * 1e6; endBytes += b1 - b0; continue; }
            if (passed) { passFrames++; passNs += sw.Elapsed.TotalMilliseconds * 1e6; passBytes += b1 - b0; }
            else { quietFrames++; quietNs += sw.Elapsed.TotalMilliseconds * 1e6; quietBytes += b1 - b0; }
        }
        long all = passFrames + quietFrames + endFrames;
        Console.WriteLine($"hold frame, {layers}-entry tower: all frames     {(passNs + quietNs + endNs) / all,12:N0} ns/frame {(passBytes + quietBytes + endBytes) / all,10:N1} B/frame ({all:N0} frames)");
        // With no such frames the divisor becomes 1 and the line shows 0 rather than NaN.
        Console.WriteLine($"hold frame, frames that end the hold (death, finish) {endNs / Math.Max(1, endFrames),8:N0} ns/frame {endBytes / Math.Max(1, endFrames),10:N1} B/frame ({endFrames:N0} frames)");
        Console.WriteLine($"hold frame, frames without a pass              {quietNs / quietFrames,12:N0} ns/frame {quietBytes / quietFrames,10:N1} B/frame ({quietFrames:N0} frames)");
        Console.WriteLine($"hold frame, frames that pass a layer           {passNs / Math.Max(1, passFrames),12:N0} ns/frame {passBytes / Math.Max(1, passFrames),10:N1} B/frame ({passFrames:N0} frames)");
    }

    // ------------------------------------------------------------ construction and reloads

    public static void TowerConstruction(bool quick)
    {
        var dir = DataDir();
        using (var store = new PreferenceStore(dir, Quiet())) store.SetInt(StoredKeys.CurrentLevel, 29);
        var session = GameSession.Start(new SessionOptions { Seed = 7, DataDirectory = dir, Log = Quiet() });
        var tower = Base.Instance;
        // Each call leaves a complete tower behind for the next call to destroy, which lets the
        // step repeat; the first call destroys the one the session built.
        var r = Harness.Measure($"tower construction ({tower.platforms.Count} entries)", () =>
        {
            // Tear the built layers down outside the timing of the next build: destroy and flush.
            foreach (var p in tower.platforms) session.World.Destroy(p);
            session.World.EndFrame();
            tower.currentYOffset = session.Assets.Content.TowerTopHeight;
            // A fresh list keeps destroyed layers out of the next call's loop.
            tower.platforms = new List<SceneObject>();
            tower.AddLevelPrefabs();
            tower.CreateLevel();
        }, quick ? 20 : 300, rounds: 9);
        Harness.Print(r);
        Console.WriteLine("  (each op includes destroying the previous tower; see scene reload for the whole load)");
    }

    /// <summary>
    /// With three warm-up rounds and nine measured ones, a full run reloads 12 x 200 = 2400 times,
    /// a quick one 120.
    /// </summary>
    public static void SceneReload(bool quick)
    {
        var dir = DataDir();
        using (var store = new PreferenceStore(dir, Quiet())) store.SetInt(StoredKeys.CurrentLevel, 29);
        var session = GameSession.Start(new SessionOptions { Seed = 7, DataDirectory = dir, Log = Quiet() });
        var r = Harness.Measure("scene reload (frame with the load, level 30)", () =>
        {
            session.World.LoadScene(GameScene.Name);
            session.Frame(1f / 60f);
        }, quick ? 10 : 200, rounds: 9);
        Harness.Print(r);
    }

    /// <summary>100 reloads: object and component counts after each, and managed memory after warm-up.</summary>
    public static void ReloadMemory(bool quick)
    {
        var dir = DataDir();
        var session = GameSession.Start(new SessionOptions { Seed = 7, DataDirectory = dir, Log = Quiet() });
        // Equal pairs collapse, so reloads that leave nothing behind print a single pair; a second
        // one means the counts changed.
        var counts = new HashSet<(int, int)>();
        long warm = 0;
        int reloads = quick ? 20 : 100;
        for (int i = 0; i < reloads; i++)
        {
            session.World.LoadScene(GameScene.Name);
            session.Frame(1f / 60f);
            for (int f = 0; f < 30; f++) session.Frame(1f / 60f);
            counts.Add((session.World.ObjectCount, session.World.ComponentCount));
            // The tenth reload sets the baseline. The reload count must stay above ten, or the
            // percentage has nothing to compare.
            if (i == 9)
            {
                // The second collection reclaims objects whose finalizers have just run.
                GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
                warm = GC.GetTotalMemory(true);
            }
        }
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long end = GC.GetTotalMemory(true);
        Console.WriteLine($"{reloads} reloads: distinct (objects, components) after reload: {string.Join(" ", counts)}");
        // The change is relative to the baseline: 2000 KiB growing to 2100 KiB prints +5.0%.
        Console.WriteLine($"managed memory after 10 reloads {warm / 1024.0:N0} KiB, after {reloads}: {end / 1024.0:N0} KiB ({(end - warm) * 100.0 / warm:+0.0;-0.0}%)");
    }
}
