/*
 * Tests PreferenceStore against real files: how values reach the disk, and what happens when the
 * file is bad, unreadable, unwritable or cut off by a kill. A test sets values, has them written
 * through Commit, Flush or Dispose, then opens a second store on the same folder to see what
 * landed. HeldWrites stands in for the disk write where timing or threads matter, and Eventually
 * polls for the background writer. The last two tests kill child processes again and again and
 * inspect what they leave behind.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace Ringfall.Tests.Storage;

public sealed partial class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ringfall-tests", Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _output;

    public PreferenceStoreTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A child process may still hold a handle for a moment; temp gets cleaned anyway.
        }
    }

    private string PrefsPath => Path.Combine(_dir, PreferenceStore.FileName);

    /// <summary>
    /// Prints nothing, yet still counts warnings and keeps recent messages, which is what the tests
    /// read.
    /// </summary>
    private static GameLog QuietLog() => new(TextWriter.Null) { Echo = false };

    [Fact]
    public void Committed_values_reach_a_second_instance_through_the_background_writer()
    {
        var log = QuietLog();
        var store = new PreferenceStore(_dir, log);
        store.SetInt("level", 12);
        store.SetInt("best", int.MaxValue);
        store.SetInt("low", int.MinValue);
        store.SetInt("quote\"and ünïcode", -3);
        store.SetInt("level", 13);
        store.Commit();

        // No flush: the writer gets there on its own.
        var reopened = Eventually(() => new PreferenceStore(_dir, log), s => s.GetInt("level") == 13);

        Assert.Equal(PrefsPath, reopened.FilePath);
        Assert.Equal(int.MaxValue, reopened.GetInt("best"));
        Assert.Equal(int.MinValue, reopened.GetInt("low"));
        Assert.Equal(-3, reopened.GetInt("quote\"and ünïcode"));
        Assert.Equal(0, log.WarningCount);
        // The preferences file stands alone, so the write has also cleaned up any temporary file
        // it used.
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>A write the test holds back: records the thread and the values of each write, waits for the gate.</summary>
    private sealed class HeldWrites
    {
        /// <summary>
        /// Stays open once set, so later writes pass straight through.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(false);
        public readonly List<(int Thread, string Json)> Writes = new();
        /// <summary>
        /// Counts writes that have begun; a test waits on it to know that the writer is inside
        /// Write.
        /// </summary>
        public readonly SemaphoreSlim Started = new(0);

        public void Write(string path, byte[] bytes)
        {
            // The writer thread adds while the test thread may read, so both sides lock the list.
            lock (Writes) Writes.Add((Environment.CurrentManagedThreadId, Encoding.UTF8.GetString(bytes)));
            Started.Release();
            // The limit keeps a test that fails before opening the gate from leaving the writer
            // blocked for good.
            Assert.True(Gate.Wait(TimeSpan.FromSeconds(10)), "the test never let the write go");
            SafeFile.WriteAllBytes(path, bytes);
        }
    }

    [Fact]
    public void A_save_returns_without_waiting_for_the_disk_and_the_frames_changes_are_written_once()
    {
        var held = new HeldWrites();
        using var store = new PreferenceStore(_dir, QuietLog(), () => DateTime.Now, held.Write);

        // Frame 1: two saves, one commit. The writer starts and blocks in the disk write.
        store.SetInt("a", 1);
        store.SetInt("b", 1);
        store.Commit();
        // Waiting here fixes the first write's contents to frame 1. Without it, the later frames
        // could slip into the same write and the count of two below would not hold.
        Assert.True(held.Started.Wait(TimeSpan.FromSeconds(10)), "the writer never started");
        // Frames 2 to 4 while that write is stuck: every save and commit returns at once.
        for (int frame = 2; frame <= 4; frame++)
        {
            store.SetInt("a", frame);
            store.SetInt("c", frame);
            store.Commit();
        }
        Assert.Equal(4, store.GetInt("a"));
        // The write is held at the gate, so the new values can be read from memory while no file
        // exists yet.
        Assert.False(File.Exists(PrefsPath));

        held.Gate.Set();
        var reopened = Eventually(() => new PreferenceStore(_dir, QuietLog()), s => s.GetInt("c") == 4);
        // "b" was set in frame 1 and not since, so its 1 must survive the second write.
        Assert.Equal((4, 1, 4), (reopened.GetInt("a"), reopened.GetInt("b"), reopened.GetInt("c")));
        lock (held.Writes)
        {
            // The first frame's state, then frames 2 to 4 together; never on the test's own thread.
            Assert.Equal(2, held.Writes.Count);
            Assert.Contains("\"b\": 1", held.Writes[0].Json);
            Assert.DoesNotContain("\"c\"", held.Writes[0].Json);
            Assert.All(held.Writes, w => Assert.NotEqual(Environment.CurrentManagedThreadId, w.Thread));
        }
    }

    [Fact]
    public void Saves_made_in_a_frame_are_written_after_it_without_a_flush()
    {
        var world = new World(new WorldOptions { DataDirectory = _dir, Log = QuietLog() });
        world.DefineScene("s", w => w.CreateObject("saver").AddComponent<Saver>());
        world.LoadSceneNow("s");
        // The test does not call Commit itself; running the frame has to do it after the
        // components have had their turn.
        world.RunFrame(1f / 60f, default);

        Eventually(() => new PreferenceStore(_dir, QuietLog()), s => s.GetInt("frames") == 1);
        world.Prefs.Dispose();
    }

    private sealed partial class Saver : Component
    {
        /// <summary>
        /// An absent key reads 0, so one frame stores 1.
        /// </summary>
        protected internal override void OnFrame() => World.Prefs.SetInt("frames", World.Prefs.GetInt("frames") + 1);
    }

    [Fact]
    public void Flush_writes_the_last_state_on_the_calling_thread()
    {
        var held = new HeldWrites();
        // The gate is opened first because Flush writes on this thread, which would otherwise wait
        // for itself.
        held.Gate.Set();
        var store = new PreferenceStore(_dir, QuietLog(), () => DateTime.Now, held.Write);
        store.SetInt("a", 3);
        store.Flush();

        Assert.Equal(3, new PreferenceStore(_dir, QuietLog()).GetInt("a"));
        // Exactly one write, made by the caller: Flush needs no Commit before it and leaves
        // nothing for the background writer to repeat.
        Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(held.Writes).Thread);
    }

    /// <summary>Opens until <paramref name="done"/> holds (the background writer is on its way), for at most ten seconds.</summary>
    private static PreferenceStore Eventually(Func<PreferenceStore> open, Func<PreferenceStore, bool> done)
    {
        // Each try opens a fresh store on the folder. A store that met a half-written file would
        // move it aside as corrupt, so this polling also relies on the file being replaced whole.
        var clock = Stopwatch.StartNew();
        for (; ; Thread.Sleep(5))
        {
            var s = open();
            if (done(s)) return s;
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the writer did not write the committed values");
        }
    }

    [Fact]
    public void Absent_key_reads_zero_or_the_given_default()
    {
        var store = new PreferenceStore(_dir, QuietLog());
        store.SetInt("present", 0);

        Assert.False(store.HasKey("absent"));
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal(7, store.GetInt("absent", 7));
        // A stored 0 is a value, not an absence.
        Assert.True(store.HasKey("present"));
        Assert.Equal(0, store.GetInt("present", 7));
    }

    [Fact]
    public void Memory_only_store_keeps_values_and_touches_no_disk()
    {
        var log = QuietLog();
        // A null directory means no file at all: Flush has nowhere to write and must not count
        // that as a failure.
        var store = new PreferenceStore(null, log);
        store.SetInt("a", 5);
        store.Flush();

        Assert.Null(store.FilePath);
        Assert.Equal(5, store.GetInt("a"));
        Assert.Equal(0, log.WarningCount);
    }

    /// <summary>
    /// The last two rows are well-formed JSON and are refused purely for exceeding MaxFileBytes or
    /// MaxKeys. Where a row has an "a" in it, the test can tell by that key whether anything was
    /// accepted.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "empty", [] },
        { "truncated", Encoding.UTF8.GetBytes("{\"a\":1") },
        { "garbage", [0xFF, 0x00, 0x13, 0x37, 0xC3, 0x28, 0x7B] },
        { "array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "oversized", Encoding.UTF8.GetBytes("{\"a\":1," + new string(' ', PreferenceStore.MaxFileBytes) + "\"b\":2}") },
        { "too many keys", Encoding.UTF8.GetBytes("{" + string.Join(",", Enumerable.Range(0, PreferenceStore.MaxKeys + 1).Select(i => $"\"k{i}\":{i}")) + ",\"a\":1}") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void Corrupt_file_is_kept_aside_with_one_warning_and_replaced_on_next_write(string name, byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);
        var log = QuietLog();

        var store = new PreferenceStore(_dir, log);

        // The file is rejected as a whole: even the readable "a" in front of the padding or among
        // too many keys is not kept.
        Assert.False(store.HasKey("a"), name);
        Assert.Equal(1, log.WarningCount);
        Assert.Contains(PrefsPath, log.Recent.Single().Message);
        Assert.False(File.Exists(PrefsPath));
        string aside = Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + ".corrupt-*"));
        // The suffix is a 14-digit timestamp, such as 20250102030405 for 2 January 2025, 03:04:05.
        Assert.Matches(@"\.corrupt-\d{14}$", aside);
        Assert.Equal(content, File.ReadAllBytes(aside));

        store.SetInt("b", 2);
        store.Flush();
        var reopenedLog = QuietLog();
        var reopened = new PreferenceStore(_dir, reopenedLog);
        Assert.Equal(2, reopened.GetInt("b"));
        Assert.Equal(0, reopenedLog.WarningCount);
        // Still one, so the later write raised no second warning.
        Assert.Equal(1, log.WarningCount);
    }

    // A file of good values and one bad part, then how the warning names what was left out.
    public static TheoryData<string, byte[], string> BadKeys => new()
    {
        { "a string value", Good("\"sound\": \"1\""), "\"sound\"" },
        { "a fraction", Good("\"sound\": 1.5"), "\"sound\"" },
        { "beyond 32 bits", Good("\"sound\": 4294967296"), "\"sound\"" },
        { "null", Good("\"sound\": null"), "\"sound\"" },
        { "half a surrogate pair in a value", Good("\"sound\": \"\\ud800\""), "\"sound\"" },
        { "a key given twice", Good("\"sound\": 1, \"sound\": 2"), "\"sound\" (given twice)" },
        { "a key given twice with one value", Good("\"sound\": 1, \"sound\": 1"), "\"sound\" (given twice)" },
        { "a bad byte in a key", Good([.. "\"k"u8, 0xFF, .. "\": 1"u8]), "a key that is not valid text" },
        { "half a surrogate pair in a key", Good("\"k\\ud800\": 1"), "a key that is not valid text" },
        { "a key of control characters", Good("\"a\\nb\\u001b[31m\": true"), "\"a\\nb\\u001B[31m\"" },
    };

    /// <summary>
    /// For bad parts that can be written as text; those with invalid bytes go to the overload below
    /// directly.
    /// </summary>
    private static byte[] Good(string bad) => Good(Encoding.UTF8.GetBytes(bad));

    /// <summary>
    /// Puts the bad part between two good values, so the reader has to carry on past it to find
    /// "best". With "sound": null the result is {"level": 4, "sound": null, "best": 99}.
    /// </summary>
    private static byte[] Good(byte[] bad) => [.. "{\"level\": 4, "u8, .. bad, .. ", \"best\": 99}"u8];

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_bad_key_resets_only_itself_the_good_values_are_written_back_at_once_and_the_file_is_kept_as_evidence(string name, byte[] content, string shown)
    {
        File.WriteAllBytes(PrefsPath, content);
        var log = QuietLog();

        var store = new PreferenceStore(_dir, log);

        Assert.False(store.HasKey("sound"), name);
        Assert.Equal((4, 99), (store.GetInt("level"), store.GetInt("best")));
        string warning = Assert.Single(log.Recent).Message;
        Assert.Contains(shown, warning);
        // A key may contain line breaks or control characters; they must appear escaped, so that
        // the warning stays on one line.
        Assert.DoesNotContain('\n', warning);
        string aside = Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        // On the disk already, before any frame's commit: the good values and nothing else.
        var written = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(PrefsPath))!;
        // Compares the whole dictionary, so a leftover bad key would fail as surely as a lost good
        // one.
        Assert.Equal(new Dictionary<string, int> { ["level"] = 4, ["best"] = 99 }, written);
        // Losing a single key is logged but not put to the player; Notice is set when the file
        // cannot be read, as a later test shows.
        Assert.Null(store.Notice);
        var reopened = QuietLog();
        _ = new PreferenceStore(_dir, reopened);
        // The rewritten file is clean and the copy beside it is not read again, so the warning
        // does not come back on the next start.
        Assert.Equal(0, reopened.WarningCount);
    }

    [Fact]
    public void The_good_values_replace_the_file_before_the_old_one_is_kept_aside()
    {
        byte[] content = Good("\"sound\": null");
        File.WriteAllBytes(PrefsPath, content);
        var seen = new List<(byte[] Prefs, int Asides)>();

        // The injected write looks at the folder before it replaces the file. The order matters if
        // the game dies halfway: with the copy made last, prefs.json holds either the old bytes or
        // the good values at every moment.
        _ = new PreferenceStore(_dir, QuietLog(), () => DateTime.Now, (path, bytes) =>
        {
            seen.Add((File.ReadAllBytes(path), Directory.GetFiles(_dir, "*.corrupt-*").Length));
            SafeFile.WriteAllBytes(path, bytes);
        });

        // While the good values are written, the old file is still in place and there is no copy yet.
        var (prefs, asides) = Assert.Single(seen);
        Assert.Equal(content, prefs);
        Assert.Equal(0, asides);
        // The copy exists by the time the constructor returns.
        Assert.Single(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(3, 3)]
    [InlineData(12, 9)]
    public void Limited_keys_are_clamped_as_loaded(int stored, int loaded)
    {
        File.WriteAllText(PrefsPath, $"{{\"level\": {stored}, \"other\": {stored}}}");
        var store = new PreferenceStore(_dir, QuietLog());

        // Limit is called after loading and must correct the value already in memory: 12 becomes
        // 9, and int.MinValue becomes 0.
        store.Limit("level", 0, 9);
        // Setting a limit on a missing key must not create it, not even with a value inside the
        // range.
        store.Limit("absent", 0, 9);

        Assert.Equal(loaded, store.GetInt("level"));
        Assert.Equal(stored, store.GetInt("other"));
        Assert.False(store.HasKey("absent"));
    }

    [Fact]
    public void Kept_aside_name_gets_a_counter_when_taken()
    {
        // A fixed clock makes the kept-aside name predictable, so the test can occupy it
        // beforehand.
        var when = new DateTime(2025, 1, 2, 3, 4, 5);
        string earlier = PrefsPath + ".corrupt-20250102030405";
        File.WriteAllText(earlier, "older bad file");
        File.WriteAllText(PrefsPath, "newer bad file");

        _ = new PreferenceStore(_dir, QuietLog(), () => when);

        Assert.Equal("older bad file", File.ReadAllText(earlier));
        // The earlier evidence is left alone and the newer file gets "-1" after the same
        // timestamp.
        Assert.Equal("newer bad file", File.ReadAllText(earlier + "-1"));
    }

    [Fact]
    public void Unwritable_directory_warns_once_keeps_values_and_recovers()
    {
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        // The parent of this path is an ordinary file, so the folder cannot be created and writes
        // fail.
        string dir = Path.Combine(blocker, "prefs");
        var log = QuietLog();

        var store = new PreferenceStore(dir, log);
        for (int i = 0; i < 5; i++) store.SetInt($"k{i}", i + 1);
        store.Flush();

        // Counted after opening, five changes and a flush: the failures share one warning.
        Assert.Equal(1, log.WarningCount);
        Assert.Equal(5, store.GetInt("k4"));

        // The disk comes back: the next write lands everything that was kept in memory.
        File.Delete(blocker);
        // With the obstacle gone the store has to create both missing folders itself before it can
        // write.
        store.SetInt("k5", 6);
        store.Flush();
        var reopened = new PreferenceStore(dir, QuietLog());
        // "k4" was set while writes were failing, so finding it shows that the write carries the
        // full state and not just the latest change.
        Assert.Equal(5, reopened.GetInt("k4"));
        Assert.Equal(1, log.WarningCount);
    }

    // What stands at prefs.json: something there that cannot be read as a file.
    [UnixTheory]
    [InlineData("a folder")]
    [InlineData("a FIFO")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a link loop")]
    public void An_unreadable_file_is_never_replaced_the_run_plays_from_memory_and_the_player_is_told(string what)
    {
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(PrefsPath); break;
            case "a FIFO": OddFiles.MakeFifo(PrefsPath); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(PrefsPath, "/dev/zero"); break;
            case "a link loop": File.CreateSymbolicLink(PrefsPath, PrefsPath); break;
        }
        // Taken once the obstacle is in place, to be compared after the store has finished.
        var before = Listing();
        var log = QuietLog();

        // A FIFO can block the open and /dev/zero has no end, so a store that simply read the path
        // would hang or read on without limit; the deadline turns a wait on the FIFO into a
        // failure.
        var store = OddFiles.WithinDeadline(PrefsPath, () => new PreferenceStore(_dir, log));
        store.SetInt("level", 5);
        store.Commit();
        // Commit, Flush and Dispose are each given a chance to write, and none of them may replace
        // what could not be read.
        store.Flush();
        store.Dispose();

        Assert.Equal(5, store.GetInt("level"));
        Assert.Contains("cannot read", Assert.Single(log.Recent).Message);
        Assert.Contains(PrefsPath, store.Notice);
        Assert.Equal(before, Listing());
    }

    // Names, kinds and link targets of what is in the folder.
    private string[] Listing() =>
        Directory.GetFileSystemEntries(_dir).Order(StringComparer.Ordinal)
            .Select(e => $"{Path.GetFileName(e)} {File.GetAttributes(e)} {new FileInfo(e).LinkTarget}").ToArray();

    [UnixFact(Needs.Tmpfs)]
    public void On_a_full_disk_every_write_fails_with_one_warning_and_leaves_no_temporary_file()
    {
        string disk = Path.Combine(_dir, "disk");
        // Unmounted when the method ends, before Dispose deletes the folder it sits in.
        using var mount = OddFiles.Tmpfs(disk, 64);
        var log = QuietLog();
        var store = new PreferenceStore(disk, log);
        store.SetInt("level", 1);
        // One good write has to land before the disk is filled, since the test ends by checking
        // that it survived.
        store.Flush();
        OddFiles.FillUp(disk);

        // 298 commits, each of which may try the full disk, must together yield a single warning.
        for (int frame = 2; frame < 300; frame++)
        {
            store.SetInt("level", frame);
            store.Commit();
        }
        store.Dispose();

        Assert.Equal(1, log.WarningCount);
        // A failed write may leave neither a partial temporary file nor a damaged prefs.json; the
        // old file still reads level 1.
        Assert.Equal(["fill", "prefs.json"], Directory.GetFileSystemEntries(disk).Select(Path.GetFileName).Order());
        Assert.Equal(1, new PreferenceStore(disk, QuietLog()).GetInt("level"));
    }

    [Fact]
    public void Temp_file_left_by_a_killed_write_is_ignored_and_removed_once_old()
    {
        // No Commit or Flush here: disposing the store is what writes the value.
        using (var first = new PreferenceStore(_dir, QuietLog())) first.SetInt("a", 1);
        string stale = Path.Combine(_dir, $".{PreferenceStore.FileName}.0123456789ab.tmp");
        File.WriteAllText(stale, "{\"a\":99, half writ");
        // Age decides what is removed. An hour-old temporary file counts as abandoned, while the
        // fresh one below may belong to a write in progress and has to stay.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        string fresh = Path.Combine(_dir, $".{PreferenceStore.FileName}.ba9876543210.tmp");
        File.WriteAllText(fresh, "another store's write in progress");
        // The window's place is written beside the progress, by the same safe write.
        string staleWindow = Path.Combine(_dir, ".window.json.0123456789ab.tmp");
        File.WriteAllText(staleWindow, "");
        File.SetLastWriteTimeUtc(staleWindow, DateTime.UtcNow.AddHours(-1));
        var log = QuietLog();

        var store = new PreferenceStore(_dir, log);

        Assert.Equal(1, store.GetInt("a"));
        Assert.False(File.Exists(stale));
        // Opening the preferences also clears up after window.json, although that file is not the
        // store's own.
        Assert.False(File.Exists(staleWindow));
        Assert.True(File.Exists(fresh));
        Assert.Equal(0, log.WarningCount);
    }

    [Fact]
    public void Default_directory_prefers_the_environment_override()
    {
        // The environment belongs to the whole process, so the value is saved here and put back
        // even if an assertion fails.
        string? saved = Environment.GetEnvironmentVariable("RINGFALL_DATA_DIR");
        try
        {
            Environment.SetEnvironmentVariable("RINGFALL_DATA_DIR", _dir);
            Assert.Equal(_dir, PreferenceStore.DefaultDirectory());

            Environment.SetEnvironmentVariable("RINGFALL_DATA_DIR", "");
            string expected = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Ringfall");
            Assert.Equal(expected, PreferenceStore.DefaultDirectory());
        }
        finally
        {
            Environment.SetEnvironmentVariable("RINGFALL_DATA_DIR", saved);
        }
    }

    // Must match the key scheme of Ringfall.PrefsWriter.
    private const int WriterKeys = 24;

    [Fact]
    [HeavyLoad]
    public void Killed_writer_always_leaves_a_whole_file()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "Ringfall.PrefsWriter.dll");
        Assert.True(File.Exists(writer), $"{writer} is missing: the test project must reference Ringfall.PrefsWriter");
        string dotnet = DotnetHost();

        // Up to 8 * 40 = 320 kills. Slow machines stop at the 45 s deadline, and 100 kills are
        // enough to pass.
        const int lanes = 8, killsPerLane = 40;
        var deadline = Stopwatch.StartNew();
        int seed = Environment.TickCount;
        // Logged so that a failing run's delays can be drawn again; the lanes use seed, seed + 1
        // and so on.
        _output.WriteLine($"seed {seed}");
        // Each lane writes to its own row, so the parallel loop needs no lock.
        var stats = new int[lanes, 2]; // kills, kills that caught a round half done

        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var random = new Random(seed + lane);
            string dir = Path.Combine(_dir, $"lane{lane}");
            int lastRound = 0;
            for (int kill = 0; kill < killsPerLane && deadline.Elapsed < TimeSpan.FromSeconds(45); kill++)
            {
                using (var child = Process.Start(new ProcessStartInfo(dotnet, [writer, dir])
                {
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!)
                {
                    // The kill timing starts from "ready"; without that wait, short delays would
                    // fall in the child's start-up, before it writes anything.
                    var ready = child.StandardOutput.ReadLineAsync();
                    if (!ready.Wait(TimeSpan.FromSeconds(30)) || ready.Result != "ready")
                    {
                        child.Kill();
                        child.WaitForExit();
                        Assert.Fail($"lane {lane}: writer did not start (exit {child.ExitCode}, said '{(ready.IsCompleted ? ready.Result : null)}')");
                    }
                    Thread.Sleep(random.Next(0, 30));
                    if (random.Next(4) == 0) Thread.SpinWait(random.Next(1, 200_000)); // off the millisecond grid
                    child.Kill(); // SIGKILL on Unix: no finalisers, no flushing
                    // The file is inspected after the process is gone, so it cannot change during
                    // the check.
                    child.WaitForExit();
                }

                var (round, split) = CheckWhole(dir, lane, kill);
                // The folder is kept between kills and the next child carries on from it. A
                // missing file counts as round 0, so losing the file after some progress fails
                // here as well.
                Assert.True(round >= lastRound, $"lane {lane} kill {kill}: went back from round {lastRound} to {round}");
                lastRound = round;
                stats[lane, 0]++;
                if (split) stats[lane, 1]++;
            }
            // Guards against a hollow pass, in which absent files satisfied each check.
            Assert.True(lastRound > 0, $"lane {lane}: the writer never got a value to disk");
        });

        int kills = 0, splits = 0;
        for (int lane = 0; lane < lanes; lane++) (kills, splits) = (kills + stats[lane, 0], splits + stats[lane, 1]);
        _output.WriteLine($"{kills} kills, {splits} mid-round, {deadline.Elapsed.TotalSeconds:F1} s");
        // A run with too few kills proves little, so it fails instead of passing quietly.
        Assert.True(kills >= 100, $"only {kills} kills before the deadline");
    }

    [Fact]
    [HeavyLoad]
    public void Killing_the_game_while_it_keeps_a_bad_file_aside_never_loses_the_good_values()
    {
        string game = Window.GameProcess.BuiltGame();
        string dotnet = DotnetHost();
        // Two good values and a key with the byte 0xFF, which is not valid UTF-8. That one key
        // forces the recovery, and the other two must come through it.
        byte[] original = [.. "{\"currentLevel\": 7, \"bestScore_brelmontOnlyOne\": 1234, \"k"u8, 0xFF, .. "\": 1}"u8];
        const int lanes = 8, killsPerLane = 25;
        var deadline = Stopwatch.StartNew();
        int seed = Environment.TickCount;
        _output.WriteLine($"seed {seed}");
        var outcomes = new int[lanes, 3]; // killed before the file was touched, between the two steps, after both

        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var random = new Random(seed + lane);
            string dir = Path.Combine(_dir, $"game{lane}");
            // How long this machine takes to get the game to the recovery, from the lane's own first run: the
            // kills are spread over twice that, so that they land before, in and after it.
            double reachMs = KillGame(dotnet, game, dir, original, untilRecovered: true, 0);
            for (int kill = 0; kill < killsPerLane && deadline.Elapsed < TimeSpan.FromSeconds(60); kill++)
            {
                // With a measured time of 400 ms, for instance, the kill falls anywhere from 0 to
                // 800 ms after the start.
                KillGame(dotnet, game, dir, original, untilRecovered: false, random.NextDouble() * 2 * reachMs);
                string where = $"lane {lane} kill {kill}";
                string path = Path.Combine(dir, PreferenceStore.FileName);
                Assert.True(File.Exists(path), $"{where}: prefs.json is gone");
                byte[] now = File.ReadAllBytes(path);
                bool aside = Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*").Length > 0;
                // Unchanged bytes mean that the recovery had not yet replaced the file. A copy at
                // this point would show the two steps running in the wrong order.
                if (now.AsSpan().SequenceEqual(original))
                {
                    Assert.False(aside, $"{where}: kept aside while the old file is still in place");
                    outcomes[lane, 0]++;
                    continue;
                }
                using var doc = JsonDocument.Parse(now);
                // Once the file differs from the original it must be complete JSON with both good
                // values, whether or not the copy has been made yet.
                Assert.True(doc.RootElement.TryGetProperty("currentLevel", out var level) && level.GetInt32() == 7, $"{where}: {Encoding.UTF8.GetString(now)}");
                Assert.True(doc.RootElement.TryGetProperty("bestScore_brelmontOnlyOne", out var best) && best.GetInt32() == 1234, $"{where}: {Encoding.UTF8.GetString(now)}");
                // New file and copy count as "after"; a new file without its copy means that the
                // kill fell between the two steps.
                outcomes[lane, aside ? 2 : 1]++;
            }
        });

        int before = 0, between = 0, after = 0;
        for (int lane = 0; lane < lanes; lane++) (before, between, after) = (before + outcomes[lane, 0], between + outcomes[lane, 1], after + outcomes[lane, 2]);
        _output.WriteLine($"killed before the recovery {before}, between its two steps {between}, after it {after}; {deadline.Elapsed.TotalSeconds:F1} s");
        Assert.True(before + between + after >= 100, $"only {before + between + after} kills before the deadline");
        // Kills between the two steps are reported but not demanded, since hitting that gap is a
        // matter of luck.
        Assert.True(before > 0 && after > 0, "the kills did not fall on both sides of the recovery");
    }

    /// <summary>
    /// Puts <paramref name="original"/> in a fresh data folder and starts the game on it; then either waits until the
    /// game has replaced the file (and returns how long that took, in milliseconds) or waits the given time, and
    /// kills the game.
    /// </summary>
    private static double KillGame(string dotnet, string game, string dir, byte[] original, bool untilRecovered, double waitMs)
    {
        // Unlike the writer test, each run starts afresh, because a recovered file would leave the
        // next game nothing to recover.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, PreferenceStore.FileName);
        File.WriteAllBytes(path, original);
        // The frame count is far beyond what the run can reach, so the game ends by the kill and
        // not by itself.
        var psi = new ProcessStartInfo(dotnet, [game, "--headless", "--frames", "1000000000", "--data-dir", dir])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(psi)!;
        // The output is read and thrown away; if nobody emptied the pipes, a full one would block
        // the game.
        child.OutputDataReceived += (_, _) => { };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        if (untilRecovered)
        {
            // Ends as soon as the bytes differ or the file is missing; a game that exits early or
            // takes over a minute fails the test instead of looping on.
            while (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(original))
            {
                Assert.False(child.HasExited, "the game ended before it read its progress");
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the game never wrote back the good values");
                Thread.Sleep(1);
            }
        }
        else
        {
            // Most of the wait asleep, the last millisecond or two spun, off the grid of Sleep.
            if (waitMs > 3) Thread.Sleep(TimeSpan.FromMilliseconds(waitMs - 2));
            while (clock.Elapsed.TotalMilliseconds < waitMs) Thread.SpinWait(100);
        }
        // Read before the kill, so the time to end the process is not part of the measure.
        double took = clock.Elapsed.TotalMilliseconds;
        child.Kill(); // SIGKILL on Unix
        child.WaitForExit();
        return took;
    }

    /// <summary>
    /// The file must be absent, or read k00..kJ = i and the rest i - 1 (absent in round 1):
    /// exactly the state after some whole SetInt. Returns i and whether the round was split.
    /// </summary>
    private static (int Round, bool Split) CheckWhole(string dir, int lane, int kill)
    {
        string path = Path.Combine(dir, PreferenceStore.FileName);
        string where = $"lane {lane} kill {kill}";
        // Killed before its first write reached the disk, which is a valid state and counts as
        // round 0.
        if (!File.Exists(path)) return (0, false);

        var log = QuietLog();
        var store = new PreferenceStore(dir, log);
        // Opening through the store itself checks that the file is whole: a truncated or damaged
        // one would give a warning.
        Assert.True(log.WarningCount == 0, $"{where}: {string.Join("; ", log.Recent.Select(r => r.Message))}");

        var raw = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(path))!;
        int[] values = Enumerable.Range(0, WriterKeys).Select(k => store.GetInt($"k{k:D2}")).ToArray();
        // A key missing from the file reads as 0, so the non-zero values must equal the number of
        // stored keys; a stray key or a stored 0 breaks the match.
        Assert.True(raw.Count == values.Count(v => v != 0), $"{where}: unexpected keys {string.Join(",", raw.Keys)}");

        string shown = string.Join(",", values);
        int round = values[0];
        Assert.True(round >= 1, $"{where}: file without k00: {shown}");
        // The first key not yet raised to the current round. Values 5,5,5,4,4,... give round 5 and
        // boundary 3, and the rest must be 4; in round 1 the rest are 0, meaning absent.
        int boundary = Array.FindIndex(values, v => v != round);
        if (boundary < 0) return (round, false);
        Assert.True(values.Skip(boundary).All(v => v == round - 1), $"{where}: torn state {shown}");
        return (round, true);
    }

    /// <summary>The dotnet host running these tests, so the child uses the same SDK and runtime.</summary>
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // The variable is used only if it names an existing file; otherwise the host is looked for
        // from the runtime's own folder.
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;

        // <root>/shared/Microsoft.NETCore.App/<version>/ holds the runtime; the host sits in <root>.
        string root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        string candidate = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        // As a last resort the bare name leaves the search to the system's PATH.
        return File.Exists(candidate) ? candidate : "dotnet";
    }
}
