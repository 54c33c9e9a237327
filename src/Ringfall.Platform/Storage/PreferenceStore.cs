using System.Security;
using System.Text.Json;

namespace Ringfall.Platform;

/// <summary>
/// The player's saved settings and progress: 32-bit integers by name, kept in <c>prefs.json</c>.
/// Every change is written through at once and atomically, so the game can be killed at any
/// moment and the file holds either the old values or the new ones. A bad disk never throws:
/// values live on in memory and the log gets one warning.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly GameLog _log;
    private readonly Func<DateTime> _now;
    private readonly string? _directory;
    private readonly string? _tempPath;
    private bool _dirty;
    private bool _writeFailureReported;

    /// <summary>Opens the store in <paramref name="directory"/>; null keeps it in memory only.</summary>
    public PreferenceStore(string? directory, GameLog log)
        : this(directory, log, () => DateTime.Now)
    {
    }

    /// <summary>With a clock, so the name a bad file is kept aside under can be known in advance.</summary>
    internal PreferenceStore(string? directory, GameLog log, Func<DateTime> now)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _now = now;
        if (string.IsNullOrEmpty(directory)) return;

        _directory = directory;
        FilePath = Path.Combine(directory, FileName);
        // One fixed name, so a temp file left behind by a kill is simply overwritten next time.
        _tempPath = FilePath + ".tmp";
        Load();
    }

    /// <summary>Where the values are kept; null for a memory-only store.</summary>
    public string? FilePath { get; }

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

    /// <summary>Sets a value and writes the file before returning (a no-op when the value is unchanged).</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out int old) && old == value && !_dirty) return;
            _values[key] = value;
            _dirty = true;
            FlushLocked();
        }
    }

    /// <summary>Writes the file if anything changed since the last successful write.</summary>
    public void Flush()
    {
        lock (_gate) FlushLocked();
    }

    private void FlushLocked()
    {
        if (!_dirty || FilePath is null) return;
        try
        {
            WriteAtomically();
            _dirty = false;
            // A later outage deserves its own warning.
            _writeFailureReported = false;
        }
        catch (Exception e) when (IsDiskProblem(e))
        {
            // Stays dirty, so the next write tries again and catches up once the disk is back.
            if (_writeFailureReported) return;
            _writeFailureReported = true;
            _log.Warning($"Preferences: cannot write {FilePath} ({e.GetType().Name}: {e.Message}); keeping values in memory.");
        }
    }

    private void WriteAtomically()
    {
        Directory.CreateDirectory(_directory!);
        byte[] bytes = Serialize();
        // Write and fsync a temp file, then rename it over the real one: a rename is atomic, so a
        // reader (or the next start after a kill) sees the old file or the new one, never half of one.
        using (var stream = new FileStream(_tempPath!, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(_tempPath!, FilePath!, overwrite: true);
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            // Sorted, so the same values always give the same file (easy to diff by hand).
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                writer.WriteNumber(key, value);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath!);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return; // first run
        }
        catch (Exception e) when (IsDiskProblem(e))
        {
            // Not known to be bad, so it stays where it is; the game starts from defaults.
            _log.Warning($"Preferences: cannot read {FilePath} ({e.GetType().Name}: {e.Message}); using defaults.");
            return;
        }

        string? problem = Parse(bytes, _values);
        if (problem is null) return;

        _values.Clear();
        string where = KeepAside();
        _log.Warning($"Preferences: {FilePath} is unusable ({problem}); {where}, using defaults.");
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes; returns what is wrong, or null.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, int> into)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith(bom) ? bytes.AsMemory(bom.Length) : bytes;
        if (json.Span.Trim(" \t\r\n"u8).IsEmpty) return "the file is empty";

        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return $"expected an object of integers, found {doc.RootElement.ValueKind}";
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int value))
                    return $"\"{property.Name}\" is not a 32-bit integer";
                into[property.Name] = value;
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }
    }

    /// <summary>Renames a bad file out of the way so the player (or we) can still look at it.</summary>
    private string KeepAside()
    {
        string stem = $"{FilePath}.corrupt-{_now():yyyyMMddHHmmss}";
        try
        {
            string aside = stem;
            for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
                aside = $"{stem}-{n}";
            File.Move(FilePath!, aside);
            return $"kept aside as {Path.GetFileName(aside)}";
        }
        catch (Exception e) when (IsDiskProblem(e))
        {
            return $"could not keep it aside ({e.Message}), it will be replaced";
        }
    }

    private static bool IsDiskProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or SecurityException or ArgumentException;
}
