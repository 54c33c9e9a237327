using System.Security;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ringfall.Platform.Storage;

/// <summary>
/// The player's saved settings and progress: 32-bit integers by name, kept in <c>prefs.json</c>.
/// Reads and writes are in memory. At the end of each frame (<see cref="Commit"/>) the changes of that frame
/// go to a background writer, which writes the whole state once, atomically (<see cref="SafeFile"/>: fresh
/// temp file, flush, rename), so the game thread never waits on the disk and a kill at any moment leaves the
/// old file or a newer whole one. <see cref="Flush"/> writes the last state before the program ends.
/// A bad disk never throws: values live on in memory and the log gets one warning. A file that cannot be read is
/// left exactly as it is and the run plays from memory; a file with bad parts is kept aside (see <see cref="Load"/>).
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";

    /// <summary>A file larger than this is not ours to trust (or to read whole): it is kept aside.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The game keeps a handful of keys; a file with more than this many is kept aside.</summary>
    public const int MaxKeys = 1000;

    private readonly object _gate = new();
    // Held for a whole snapshot-and-write, so writes reach the disk one at a time and newest last.
    private readonly object _writeGate = new();
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Min, int Max)> _limits = new(StringComparer.Ordinal);
    private readonly GameLog _log;
    private readonly Func<DateTime> _now;
    private readonly Action<string, byte[]> _write;
    private readonly string? _directory;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "The writer may still wait on it after Dispose's timed join; without its wait handle it holds nothing to free.")]
    private readonly SemaphoreSlim _wake = new(0, 1);
    private Thread? _writer;
    private long _version, _committedVersion, _writtenVersion;
    private bool _writeFailureReported, _disposed;
    // A file that is there but cannot be read is never written over: the run keeps its progress in memory.
    private bool _detached;
    private string? _pendingWarning;

    /// <summary>Opens the store in <paramref name="directory"/>; null keeps it in memory only.</summary>
    public PreferenceStore(string? directory, GameLog log)
        : this(directory, log, () => DateTime.Now, null)
    {
    }

    /// <summary>
    /// With a clock, so the name a bad file is kept aside under can be known in advance, and optionally the
    /// file write itself (path, bytes), so tests can watch or hold the writer.
    /// </summary>
    internal PreferenceStore(string? directory, GameLog log, Func<DateTime> now, Action<string, byte[]>? write = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _now = now;
        _write = write ?? ((path, bytes) => SafeFile.WriteAllBytes(path, bytes));
        if (string.IsNullOrEmpty(directory)) return;

        _directory = directory;
        FilePath = Path.Combine(directory, FileName);
        // A write killed between its temporary file and the rename leaves the temporary file behind.
        SafeFile.RemoveStaleTemps(directory);
        Load();
    }

    /// <summary>Where the values are kept; null for a memory-only store.</summary>
    public string? FilePath { get; }

    /// <summary>True when nothing of this run goes to the disk: no folder, or a file there that is not ours to replace.</summary>
    public bool KeptInMemory => FilePath is null || _detached;

    /// <summary>
    /// What the player should know when progress is not being saved although the run has a file for it (the
    /// file is there but cannot be read), else null. Set when the store opens; the host shows it.
    /// </summary>
    public string? Notice { get; private set; }

    /// <summary>
    /// <c>$RINGFALL_DATA_DIR</c> when set, else the user's local data folder
    /// (on Linux <c>$XDG_DATA_HOME</c> or <c>~/.local/share</c>) plus <c>Ringfall</c>; null without a usable
    /// home (never the shared temporary folder).
    /// </summary>
    public static string? DefaultDirectory() => UserFolders.Data();

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>Sets a value in memory; it reaches the disk after the frame's <see cref="Commit"/>. No disk I/O here.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out int old) && old == value) return;
            _values[key] = value;
            _version++;
        }
    }

    /// <summary>
    /// The valid range of a key's stored value: a value the file held outside it is clamped into it. For the
    /// keys the game knows, once at the start, before it reads them.
    /// </summary>
    public void Limit(string key, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (min > max) throw new ArgumentException($"empty range {min}..{max} for \"{key}\"");
        lock (_gate)
        {
            _limits[key] = (min, max);
            if (_values.TryGetValue(key, out int v)) _values[key] = Math.Clamp(v, min, max);
        }
    }

    /// <summary>
    /// End of a frame (main thread): hands the frame's changes, if any, to the background writer and returns
    /// at once. Several changes in one frame are written once; a write still going on takes the newest state next.
    /// </summary>
    public void Commit()
    {
        string? warning;
        bool wake = false;
        lock (_gate)
        {
            warning = _pendingWarning;
            _pendingWarning = null;
            if (FilePath is not null && !_detached && !_disposed && _version != _committedVersion)
            {
                _committedVersion = _version;
                wake = true;
            }
        }
        // The writer's troubles are told on the main thread, where the log's listeners expect to run.
        if (warning is not null) _log.Warning(warning);
        if (!wake) return;
        EnsureWriter();
        // At most one wake-up waits: a writer busy with an older state picks up the newest when it is done.
        if (_wake.CurrentCount == 0)
        {
            try
            {
                _wake.Release();
            }
            catch (SemaphoreFullException)
            {
            }
        }
    }

    /// <summary>Writes the newest state now, on the calling thread, if it is not on disk yet (quitting).</summary>
    public void Flush()
    {
        if (FilePath is null || _detached) return;
        WriteNewest();
        lock (_gate)
        {
            if (_pendingWarning is null) return;
            _log.Warning(_pendingWarning);
            _pendingWarning = null;
        }
    }

    /// <summary>Writes the last state and stops the writer.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        Flush();
        try
        {
            _wake.Release();
        }
        catch (SemaphoreFullException)
        {
        }
        _writer?.Join(TimeSpan.FromSeconds(5));
    }

    private void EnsureWriter()
    {
        if (_writer is not null) return;
        // Not a pool thread: a write may sit in fsync for a while. A background thread never keeps the
        // program alive; the host flushes on its way out.
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Preferences writer" };
        _writer.Start();
    }

    private void WriterLoop()
    {
        for (; ; )
        {
            _wake.Wait();
            lock (_gate)
            {
                if (_disposed) return;
            }
            WriteNewest();
        }
    }

    // The newest committed state (all of it when flushing), unless the disk already has it.
    private void WriteNewest()
    {
        lock (_writeGate)
        {
            byte[] bytes;
            long version;
            lock (_gate)
            {
                version = _version;
                if (version == _writtenVersion) return;
                bytes = Serialize();
            }
            try
            {
                SafeFile.CreateOwnerOnlyDirectory(_directory!);
                _write(FilePath!, bytes);
                lock (_gate)
                {
                    _writtenVersion = version;
                    // A later outage deserves its own warning.
                    _writeFailureReported = false;
                }
            }
            catch (Exception e) when (IsDiskProblem(e))
            {
                // Not marked written, so the next commit tries again and catches up once the disk is back.
                lock (_gate)
                {
                    if (_writeFailureReported) return;
                    _writeFailureReported = true;
                    _pendingWarning = $"Preferences: cannot write {FilePath} ({e.GetType().Name}: {e.Message}); keeping values in memory.";
                }
            }
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            // Sorted, so the same values always give the same file (easy to diff by hand).
            var keys = new string[_values.Count];
            _values.Keys.CopyTo(keys, 0);
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (var key in keys) writer.WriteNumber(key, _values[key]);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // Absent: a first run. Too large or not a usable object of integers: kept aside, defaults. Some bad keys:
    // those reset, the rest kept (Recover). There but unreadable: left alone, and the run plays from memory.
    private void Load()
    {
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(FilePath!, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return; // first run
        }
        catch (FileTooLargeException e)
        {
            KeepAsideWithWarning(e.Length is { } length ? $"{length} bytes, more than a preference file ever holds" : "more bytes than a preference file ever holds");
            return;
        }
        catch (Exception e) when (IsDiskProblem(e))
        {
            // Not known to be bad, only not ours to read (left by another user, say): it stays exactly as it
            // is, and so that nothing replaces it the run keeps its progress in memory.
            _detached = true;
            string why = e switch
            {
                UnauthorizedAccessException => "no permission to read it",
                NotRegularFileException => "it is not a regular file",
                _ => e.Message,
            };
            Notice = $"{FilePath} cannot be read ({why}), so this run's progress is kept in memory only.";
            _log.Warning($"Preferences: cannot read {FilePath} ({e.GetType().Name}: {e.Message}); using defaults and keeping progress in memory, the file is left as it is.");
            return;
        }

        var (problem, badKeys) = Parse(bytes, _values);
        if (problem is not null)
        {
            _values.Clear();
            KeepAsideWithWarning(problem);
            return;
        }
        if (badKeys is not null) Recover(bytes, string.Join(", ", badKeys));
    }

    // Only the bad keys go back to their defaults. The good values replace the file first and the old file is
    // kept as evidence second, so that a kill between the two still leaves the good values in place.
    private void Recover(byte[] old, string badKeys)
    {
        string prefix = $"Preferences: {FilePath} has bad values for {badKeys}";
        try
        {
            _write(FilePath!, Serialize());
        }
        catch (Exception e) when (IsDiskProblem(e))
        {
            // The file keeps the good values too; the next commit tries again.
            _version++;
            _log.Warning($"{prefix}; those keys reset to their defaults, but the file cannot be written ({e.Message}).");
            return;
        }
        string where;
        try
        {
            where = "kept aside as " + Path.GetFileName(SafeFile.KeepAsideCopy(FilePath!, old, _now()));
        }
        catch (Exception e) when (IsDiskProblem(e))
        {
            where = $"could not keep a copy of it ({e.Message})";
        }
        _log.Warning($"{prefix}; {where}, those keys reset to their defaults.");
    }

    private void KeepAsideWithWarning(string problem)
    {
        string where;
        try
        {
            where = "kept aside as " + Path.GetFileName(SafeFile.KeepAside(FilePath!, _now()));
        }
        catch (Exception e) when (IsDiskProblem(e))
        {
            where = $"could not keep it aside ({e.Message}), it will be replaced";
        }
        _log.Warning($"Preferences: {FilePath} is unusable ({problem}); {where}, using defaults.");
    }

    /// <summary>
    /// Fills <paramref name="into"/> from the file's bytes. Returns what makes the whole file unusable, or
    /// the keys that are left out (shown as JSON strings, or described when not text at all), or neither. A key
    /// is left out when its value is no 32-bit integer, when its name is not valid text, or when it appears twice
    /// (which of the two was meant cannot be known).
    /// </summary>
    private static (string? Problem, List<string>? BadKeys) Parse(byte[] bytes, Dictionary<string, int> into)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith(bom) ? bytes.AsMemory(bom.Length) : bytes;
        if (json.Span.Trim(" \t\r\n"u8).IsEmpty) return ("the file is empty", null);

        List<string>? bad = null;
        // Keys already left out: a later one of the same name changes nothing.
        var reported = new HashSet<string>(StringComparer.Ordinal);
        void LeaveOut(string name, string shown)
        {
            reported.Add(name);
            (bad ??= new List<string>()).Add(shown);
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return ($"expected an object of integers, found {doc.RootElement.ValueKind}", null);
            int count = 0, notText = 0;
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (++count > MaxKeys) return ($"more than {MaxKeys} keys", null);
                string name;
                try
                {
                    name = property.Name;
                }
                catch (InvalidOperationException)
                {
                    // A byte that is no UTF-8, or half of a surrogate pair: no key the game could ask for.
                    notText++;
                    continue;
                }
                if (reported.Contains(name)) continue;
                if (into.Remove(name)) LeaveOut(name, Shown(name) + " (given twice)");
                else if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out int value)) into[name] = value;
                else LeaveOut(name, Shown(name));
            }
            if (notText > 0) (bad ??= new List<string>()).Add(notText == 1 ? "a key that is not valid text" : $"{notText} keys that are not valid text");
            return (null, bad);
        }
        catch (JsonException e)
        {
            return ($"not valid JSON: {e.Message}", null);
        }
    }

    // As it would stand in the file: quoted, with control characters and quotes escaped, so one warning is one line.
    private static string Shown(string key) => $"\"{JsonEncodedText.Encode(key, JavaScriptEncoder.UnsafeRelaxedJsonEscaping)}\"";

    private static bool IsDiskProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or SecurityException or ArgumentException;
}
