using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Ringfall.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Ringfall.Tests.Storage;

public sealed partial class PreferenceStoreTests : IDisposable
{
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
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>A write the test holds back: records the thread and the values of each write, waits for the gate.</summary>
    private sealed class HeldWrites
    {
        public readonly ManualResetEventSlim Gate = new(false);
        public readonly List<(int Thread, string Json)> Writes = new();
        public readonly SemaphoreSlim Started = new(0);

        public void Write(string path, byte[] bytes)
        {
            lock (Writes) Writes.Add((Environment.CurrentManagedThreadId, Encoding.UTF8.GetString(bytes)));
            Started.Release();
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
        Assert.True(held.Started.Wait(TimeSpan.FromSeconds(10)), "the writer never started");
        // Frames 2 to 4 while that write is stuck: every save and commit returns at once.
        for (int frame = 2; frame <= 4; frame++)
        {
            store.SetInt("a", frame);
            store.SetInt("c", frame);
            store.Commit();
        }
        Assert.Equal(4, store.GetInt("a"));
        Assert.False(File.Exists(PrefsPath));

        held.Gate.Set();
        var reopened = Eventually(() => new PreferenceStore(_dir, QuietLog()), s => s.GetInt("c") == 4);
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
        world.RunFrame(1f / 60f, default);

        Eventually(() => new PreferenceStore(_dir, QuietLog()), s => s.GetInt("frames") == 1);
        world.Prefs.Dispose();
    }

    private sealed partial class Saver : Component
    {
        protected internal override void OnFrame() => World.Prefs.SetInt("frames", World.Prefs.GetInt("frames") + 1);
    }

    [Fact]
    public void Flush_writes_the_last_state_on_the_calling_thread()
    {
        var held = new HeldWrites();
        held.Gate.Set();
        var store = new PreferenceStore(_dir, QuietLog(), () => DateTime.Now, held.Write);
        store.SetInt("a", 3);
        store.Flush();

        Assert.Equal(3, new PreferenceStore(_dir, QuietLog()).GetInt("a"));
        Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(held.Writes).Thread);
    }

    /// <summary>Opens until <paramref name="done"/> holds (the background writer is on its way), for at most ten seconds.</summary>
    private static PreferenceStore Eventually(Func<PreferenceStore> open, Func<PreferenceStore, bool> done)
    {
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
        var store = new PreferenceStore(null, log);
        store.SetInt("a", 5);
        store.Flush();

        Assert.Null(store.FilePath);
        Assert.Equal(5, store.GetInt("a"));
        Assert.Equal(0, log.WarningCount);
    }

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

        Assert.False(store.HasKey("a"), name);
        Assert.Equal(1, log.WarningCount);
        Assert.Contains(PrefsPath, log.Recent.Single().Message);
        Assert.False(File.Exists(PrefsPath));
        string aside = Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Matches(@"\.corrupt-\d{14}$", aside);
        Assert.Equal(content, File.ReadAllBytes(aside));

        store.SetInt("b", 2);
        store.Flush();
        var reopenedLog = QuietLog();
        var reopened = new PreferenceStore(_dir, reopenedLog);
        Assert.Equal(2, reopened.GetInt("b"));
        Assert.Equal(0, reopenedLog.WarningCount);
        Assert.Equal(1, log.WarningCount);
    }

    [Theory]
    [InlineData("string", "\"1\"")]
    [InlineData("fraction", "1.5")]
    [InlineData("beyond 32 bits", "4294967296")]
    [InlineData("null", "null")]
    public void A_bad_value_resets_only_its_own_key_and_the_file_is_kept_as_evidence(string name, string bad)
    {
        string content = $"{{\"level\": 4, \"sound\": {bad}, \"best\": 99}}";
        File.WriteAllText(PrefsPath, content);
        var log = QuietLog();

        var store = new PreferenceStore(_dir, log);

        Assert.False(store.HasKey("sound"), name);
        Assert.Equal((4, 99), (store.GetInt("level"), store.GetInt("best")));
        Assert.Contains("\"sound\"", Assert.Single(log.Recent).Message);
        string aside = Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The good values are written back at the first commit, without the bad one.
        store.Commit();
        var reopened = Eventually(() => new PreferenceStore(_dir, QuietLog()), s => s.GetInt("best") == 99);
        Assert.Equal(4, reopened.GetInt("level"));
        Assert.False(reopened.HasKey("sound"));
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

        store.Limit("level", 0, 9);
        store.Limit("absent", 0, 9);

        Assert.Equal(loaded, store.GetInt("level"));
        Assert.Equal(stored, store.GetInt("other"));
        Assert.False(store.HasKey("absent"));
    }

    [Fact]
    public void Kept_aside_name_gets_a_counter_when_taken()
    {
        var when = new DateTime(2025, 1, 2, 3, 4, 5);
        string earlier = PrefsPath + ".corrupt-20250102030405";
        File.WriteAllText(earlier, "older bad file");
        File.WriteAllText(PrefsPath, "newer bad file");

        _ = new PreferenceStore(_dir, QuietLog(), () => when);

        Assert.Equal("older bad file", File.ReadAllText(earlier));
        Assert.Equal("newer bad file", File.ReadAllText(earlier + "-1"));
    }

    [Fact]
    public void Unwritable_directory_warns_once_keeps_values_and_recovers()
    {
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        string dir = Path.Combine(blocker, "prefs");
        var log = QuietLog();

        var store = new PreferenceStore(dir, log);
        for (int i = 0; i < 5; i++) store.SetInt($"k{i}", i + 1);
        store.Flush();

        Assert.Equal(1, log.WarningCount);
        Assert.Equal(5, store.GetInt("k4"));

        // The disk comes back: the next write lands everything that was kept in memory.
        File.Delete(blocker);
        store.SetInt("k5", 6);
        store.Flush();
        var reopened = new PreferenceStore(dir, QuietLog());
        Assert.Equal(5, reopened.GetInt("k4"));
        Assert.Equal(1, log.WarningCount);
    }

    [Fact]
    public void Unreadable_file_warns_once_and_is_not_moved()
    {
        Directory.CreateDirectory(PrefsPath); // can't be read as a file, even by root
        var log = QuietLog();

        var store = new PreferenceStore(_dir, log);

        Assert.Equal(1, log.WarningCount);
        Assert.Contains("cannot read", log.Recent.Single().Message);
        Assert.False(store.HasKey("a"));
        Assert.True(Directory.Exists(PrefsPath));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*.corrupt-*"));
    }

    [Fact]
    public void Temp_file_left_by_a_killed_write_is_ignored_and_removed_once_old()
    {
        using (var first = new PreferenceStore(_dir, QuietLog())) first.SetInt("a", 1);
        string stale = Path.Combine(_dir, $".{PreferenceStore.FileName}.0123456789ab.tmp");
        File.WriteAllText(stale, "{\"a\":99, half writ");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        string fresh = Path.Combine(_dir, $".{PreferenceStore.FileName}.ba9876543210.tmp");
        File.WriteAllText(fresh, "another store's write in progress");
        var log = QuietLog();

        var store = new PreferenceStore(_dir, log);

        Assert.Equal(1, store.GetInt("a"));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        Assert.Equal(0, log.WarningCount);
    }

    [Fact]
    public void Default_directory_prefers_the_environment_override()
    {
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

        const int lanes = 8, killsPerLane = 40;
        var deadline = Stopwatch.StartNew();
        int seed = Environment.TickCount;
        _output.WriteLine($"seed {seed}");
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
                    child.WaitForExit();
                }

                var (round, split) = CheckWhole(dir, lane, kill);
                Assert.True(round >= lastRound, $"lane {lane} kill {kill}: went back from round {lastRound} to {round}");
                lastRound = round;
                stats[lane, 0]++;
                if (split) stats[lane, 1]++;
            }
            Assert.True(lastRound > 0, $"lane {lane}: the writer never got a value to disk");
        });

        int kills = 0, splits = 0;
        for (int lane = 0; lane < lanes; lane++) (kills, splits) = (kills + stats[lane, 0], splits + stats[lane, 1]);
        _output.WriteLine($"{kills} kills, {splits} mid-round, {deadline.Elapsed.TotalSeconds:F1} s");
        Assert.True(kills >= 100, $"only {kills} kills before the deadline");
    }

    /// <summary>
    /// The file must be absent, or read k00..kJ = i and the rest i - 1 (absent in round 1):
    /// exactly the state after some whole SetInt. Returns i and whether the round was split.
    /// </summary>
    private static (int Round, bool Split) CheckWhole(string dir, int lane, int kill)
    {
        string path = Path.Combine(dir, PreferenceStore.FileName);
        string where = $"lane {lane} kill {kill}";
        if (!File.Exists(path)) return (0, false);

        var log = QuietLog();
        var store = new PreferenceStore(dir, log);
        Assert.True(log.WarningCount == 0, $"{where}: {string.Join("; ", log.Recent.Select(r => r.Message))}");

        var raw = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(path))!;
        int[] values = Enumerable.Range(0, WriterKeys).Select(k => store.GetInt($"k{k:D2}")).ToArray();
        Assert.True(raw.Count == values.Count(v => v != 0), $"{where}: unexpected keys {string.Join(",", raw.Keys)}");

        string shown = string.Join(",", values);
        int round = values[0];
        Assert.True(round >= 1, $"{where}: file without k00: {shown}");
        int boundary = Array.FindIndex(values, v => v != round);
        if (boundary < 0) return (round, false);
        Assert.True(values.Skip(boundary).All(v => v == round - 1), $"{where}: torn state {shown}");
        return (round, true);
    }

    /// <summary>The dotnet host running these tests, so the child uses the same SDK and runtime.</summary>
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;

        // <root>/shared/Microsoft.NETCore.App/<version>/ holds the runtime; the host sits in <root>.
        string root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        string candidate = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(candidate) ? candidate : "dotnet";
    }
}
