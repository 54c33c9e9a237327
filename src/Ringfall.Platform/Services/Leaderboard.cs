using System.Globalization;
using System.Text.Json;

namespace Ringfall.Platform.Services;

public interface ILeaderboard
{
    bool IsAuthenticated { get; }

    /// <summary>Asks the local user to sign in; the callback runs once, on the main thread, with the outcome.</summary>
    void Authenticate(Action<bool> done);

    /// <summary>Asks for the leaderboard screen.</summary>
    void ShowLeaderboard();

    bool LeaderboardVisible { get; set; }
}

/// <summary>One of this computer's best runs: the score, the level it reached and the day it was played.</summary>
public readonly record struct BestRun(int Score, int Level, DateOnly Date);

/// <summary>
/// A leaderboard of this machine: sign-in always succeeds a frame later; the screen (the host draws it as an
/// overlay) lists this computer's ten best runs. They are kept in <c>leaderboard.json</c> in the data folder,
/// written and read as the progress file is (<see cref="SafeFile"/>: a fresh temporary file renamed over it, off
/// the game thread; a regular file of a bounded size only); a file that cannot be trusted is kept aside, never a
/// crash. While the progress is kept in memory (no data folder, or a progress file not ours to replace) so is
/// the board.
/// </summary>
public sealed class LocalLeaderboard : ILeaderboard
{
    public const string FileName = "leaderboard.json";

    /// <summary>The runs kept.</summary>
    public const int Size = 10;

    /// <summary>Ten runs take a few hundred bytes; a larger file is not one of ours.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private readonly World _world;
    private readonly Func<DateTime> _now;
    private readonly List<BestRun> _runs = new(Size + 1);
    private readonly object _writeGate = new();
    private Task _writing = Task.CompletedTask;
    private bool _loaded;
    private bool _detached;
    private int _writeFailureReported;
    private int _lastRun = int.MinValue;
    private BestRun? _lastEntry;

    public LocalLeaderboard(World world) : this(world, () => DateTime.Now) { }

    internal LocalLeaderboard(World world, Func<DateTime> now)
    {
        _world = world;
        _now = now;
    }

    public bool IsAuthenticated { get; private set; }

    public bool LeaderboardVisible { get; set; }

    public int ShowCount { get; private set; }

    public bool SignInSucceeds { get; set; } = true;

    /// <summary>Where the board is kept: beside the progress file, and in memory (null) while the progress is.</summary>
    public string? FilePath => _world.Prefs is { KeptInMemory: false, FilePath: { } prefs } ? Path.Combine(Path.GetDirectoryName(prefs)!, FileName) : null;

    /// <summary>The best runs, best first (a higher score, then a higher level, then the earlier run).</summary>
    public IReadOnlyList<BestRun> BestRuns
    {
        get
        {
            EnsureLoaded();
            return _runs;
        }
    }

    /// <summary>Where the run offered last stands on the board, or -1 when it is not on it.</summary>
    public int LatestPlace => _lastEntry is { } e ? _runs.IndexOf(e) : -1;

    /// <summary>Counts up at every change of the board, for the screen that draws it.</summary>
    public int Version { get; private set; }

    public void Authenticate(Action<bool> done)
    {
        bool ok = SignInSucceeds;
        IsAuthenticated = ok;
        _world.Services.MainThread.Post(() => done(ok));
    }

    public void ShowLeaderboard()
    {
        ShowCount++;
        LeaderboardVisible = true;
    }

    /// <summary>
    /// The score a run has reached so far, with its level. A run is known by its number: offered again (after a
    /// revive, or at the next level's end) it keeps one place on the board, with its best score. Scores of 0 are
    /// no runs to show.
    /// </summary>
    public void Offer(int run, int score, int level)
    {
        if (score <= 0) return;
        EnsureLoaded();
        if (run == _lastRun && _lastEntry is { } previous)
        {
            if (score <= previous.Score) return;
            _runs.Remove(previous);
        }
        _lastRun = run;
        var entry = new BestRun(score, Math.Max(1, level), DateOnly.FromDateTime(_now()));
        _lastEntry = entry;
        _runs.Add(entry);
        Sort(_runs);
        if (_runs.Count > Size) _runs.RemoveRange(Size, _runs.Count - Size);
        Version++;
        Save();
    }

    /// <summary>Waits for the last write to reach the disk (the program is ending).</summary>
    public void Flush()
    {
        Task pending;
        lock (_writeGate) pending = _writing;
        pending.Wait();
    }

    // Stable: among equal runs the one already there stays first.
    private static void Sort(List<BestRun> runs)
    {
        for (int i = 1; i < runs.Count; i++)
        {
            var r = runs[i];
            int j = i - 1;
            while (j >= 0 && Better(r, runs[j])) { runs[j + 1] = runs[j]; j--; }
            runs[j + 1] = r;
        }
    }

    private static bool Better(BestRun a, BestRun b) => a.Score != b.Score ? a.Score > b.Score : a.Level > b.Level;

    // Absent: an empty board. Too large or no board at all: kept aside, an empty board. Some bad runs: the good
    // ones written back first, the old file kept as a copy second (so a kill between the two loses no good run).
    // There but not ours to read (not a regular file, another user's): left exactly as it is, and the board of
    // this run lives in memory so that nothing replaces it.
    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (FilePath is not { } path) return;
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (FileTooLargeException e)
        {
            KeepAsideWithWarning(path, e.Length is { } length ? $"{length} bytes, more than a board ever holds" : "more bytes than a board ever holds");
            return;
        }
        catch (Exception e) when (IsDiskProblem(e))
        {
            _detached = true;
            _world.Log.Warning($"Leaderboard: cannot read {path} ({e.GetType().Name}: {e.Message}); this run's board is kept in memory, the file is left as it is.");
            return;
        }
        var problem = Parse(bytes, _runs);
        if (problem is null) return;
        Sort(_runs);
        if (_runs.Count == 0)
        {
            KeepAsideWithWarning(path, problem);
            return;
        }
        string where;
        try
        {
            SafeFile.WriteAllBytes(path, Serialize(_runs.ToArray()));
            where = "kept aside as " + Path.GetFileName(SafeFile.KeepAsideCopy(path, bytes, _now()));
        }
        catch (Exception e) when (IsDiskProblem(e))
        {
            where = $"could not be mended ({e.Message})";
        }
        _world.Log.Warning($"Leaderboard: {path} has bad runs ({problem}); {where}, its {_runs.Count} good runs kept.");
    }

    private void KeepAsideWithWarning(string path, string problem)
    {
        string where;
        try
        {
            where = "kept aside as " + Path.GetFileName(SafeFile.KeepAside(path, _now()));
        }
        catch (Exception e) when (IsDiskProblem(e))
        {
            where = $"could not keep it aside ({e.Message}), it will be replaced";
        }
        _world.Log.Warning($"Leaderboard: {path} is unusable ({problem}); {where}, starting an empty board.");
    }

    // Fills the list with the good runs of the file; returns what is wrong with it, or null.
    private static string? Parse(byte[] bytes, List<BestRun> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("runs", out var runs) || runs.ValueKind != JsonValueKind.Array)
                return "expected an object with a list of runs";
            string? problem = null;
            foreach (var run in runs.EnumerateArray())
            {
                if (into.Count >= Size) { problem ??= $"more than {Size} runs"; break; }
                if (run.ValueKind == JsonValueKind.Object
                    && run.TryGetProperty("score", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out int score) && score > 0
                    && run.TryGetProperty("level", out var l) && l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out int level) && level > 0
                    && run.TryGetProperty("date", out var d) && d.ValueKind == JsonValueKind.String
                    && DateOnly.TryParseExact(d.GetString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
                    into.Add(new BestRun(score, level, date));
                else problem ??= "a run without a positive score, a positive level and a yyyy-MM-dd date";
            }
            return problem;
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }
    }

    private static byte[] Serialize(BestRun[] runs)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("runs");
            foreach (var r in runs)
            {
                writer.WriteStartObject();
                writer.WriteNumber("score", r.Score);
                writer.WriteNumber("level", r.Level);
                writer.WriteString("date", r.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // The board as it is now goes to the disk after any write still under way, made and written off the
    // game thread (a death is a busy frame already).
    private void Save()
    {
        if (FilePath is not { } path || _detached) return;
        var runs = _runs.ToArray();
        lock (_writeGate)
        {
            _writing = _writing.ContinueWith(_ =>
            {
                try
                {
                    SafeFile.CreateOwnerOnlyDirectory(Path.GetDirectoryName(path)!);
                    SafeFile.WriteAllBytes(path, Serialize(runs));
                }
                catch (Exception e) when (IsDiskProblem(e))
                {
                    // Said once a run: every later run would fail for the same reason.
                    if (Interlocked.Exchange(ref _writeFailureReported, 1) == 0)
                        _world.Services.MainThread.Post(() => _world.Log.Warning($"Leaderboard: cannot write {path} ({e.GetType().Name}: {e.Message}); the board lives on in memory."));
                }
            }, TaskScheduler.Default);
        }
    }

    private static bool IsDiskProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException or ArgumentException;
}
