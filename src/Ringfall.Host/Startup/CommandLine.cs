using System.Globalization;
using System.Text;

namespace Ringfall.Host.Startup;

/// <summary>
/// The program's flags, read strictly: a value slot never takes the next flag as its value, every value is
/// checked for its form and range, and window-only flags are refused with --headless. A problem is reported
/// as one line that names the flag and the form it expects. Standard library only: the tests compile this
/// file into their own assembly to check it in-process.
/// </summary>
internal sealed class CommandLine
{
    /// <summary>Exit code for a command line that cannot be used.</summary>
    public const int UsageError = 64;

    /// <summary>Exit code for an output file or folder (screenshots, frame log) that cannot be written.</summary>
    public const int CannotWrite = 73;

    public bool Headless { get; private set; }
    public bool Autoplay { get; private set; }
    public int Seed { get; private set; } = Environment.TickCount & 0x7FFFFFFF;
    public bool SeedGiven { get; private set; }
    public long? Frames { get; private set; }
    public int? Levels { get; private set; }
    public string? DataDir { get; private set; }
    public string? ContentDir { get; private set; }
    public long? ScreenshotFrame { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public float ReviveChance { get; private set; } = 0.3f;
    public float? FrameTime { get; private set; }
    public bool Uncapped { get; private set; }
    public string? FrameLog { get; private set; }
    public string? MemoryLog { get; private set; }
    public string? SoundLog { get; private set; }
    public int? ScreenshotEvery { get; private set; }
    public string? ScreenshotDir { get; private set; }
    public bool Verbose { get; private set; }
    public string? GalleryDir { get; private set; }

    private sealed record Flag(string Name, string Form, string? Rule, bool WindowOnly, string Help);

    // One table for parsing, the error lines and --help, so the three never disagree.
    private static readonly Flag[] Flags =
    {
        new("--headless", "", null, false, "run without a window (for tests and benchmarks); progress is kept in memory unless --data-dir or RINGFALL_DATA_DIR names a folder"),
        new("--autoplay", "", null, false, "let the built-in player play"),
        new("--seed", "S", "S a 32-bit whole number", false, "fix every random draw"),
        new("--frames", "N", "N a whole number of at least 1", false, "stop after N frames"),
        new("--levels", "N", "N a whole number of at least 1", false, "stop after N completed levels"),
        new("--data-dir", "DIR", "DIR a folder", false, "keep the saved progress in DIR (also RINGFALL_DATA_DIR)"),
        new("--content-dir", "DIR", "DIR a folder", false, "read the level content from DIR (also RINGFALL_CONTENT_DIR)"),
        new("--frame-time", "S", "S a number of seconds above 0 and below 10", false, "seconds of game time per frame (headless default 1/60; window: measured)"),
        new("--revive-chance", "P", "P a number from 0 to 1", false, "autoplay: share of revive offers accepted (default 0.3)"),
        new("--screenshot-at", "N PATH", "N a whole number of at least 1, PATH a file", true, "write frame N to PATH as PNG"),
        new("--screenshot-every", "N DIR", "N a whole number of at least 1, DIR a folder", true, "write every Nth frame to DIR/frame-NNNNNN.png"),
        new("--uncapped", "", null, true, "do not wait for the 60 fps target"),
        new("--frame-log", "PATH", "PATH a file", true, "write each frame's time in milliseconds to PATH"),
        new("--memory-log", "PATH", "PATH a file", true, "write resident and managed memory (KB) to PATH every 10 s"),
        new("--sound-log", "PATH", "PATH a file", true, "write each sound started (seconds since the audio device opened, clip, pitch) to PATH"),
        new("--gallery", "DIR", "DIR a folder", true, "write DIR/NAME.png the first time each screen has settled (the built-in player then waits a little on each panel)"),
        new("--verbose", "", null, true, "also show raylib's information lines on stderr (warnings and errors always)"),
        new("--help", "", null, false, "show this text (also -h)"),
    };

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        string? firstWindowOnly = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a == "-h") a = "--help";
            var flag = Find(a) ?? throw new CommandLineException(
                LooksLikeFlag(a) ? $"unknown option '{a}'; see --help" : $"unexpected argument '{a}' (every value belongs to a flag); see --help");
            if (flag.WindowOnly) firstWindowOnly ??= flag.Name;

            // The value slots of this flag, in the order of its form ("N PATH" has two).
            string Value(string slot)
            {
                if (i + 1 >= args.Count) throw Wrong(flag, $"{slot} is missing");
                string v = args[i + 1];
                if (LooksLikeFlag(v)) throw Wrong(flag, $"{slot} is missing ('{v}' is a flag, not a value)");
                i++;
                return v;
            }

            switch (flag.Name)
            {
                case "--headless": c.Headless = true; break;
                case "--autoplay": c.Autoplay = true; break;
                case "--uncapped": c.Uncapped = true; break;
                case "--verbose": c.Verbose = true; break;
                case "--help": throw new HelpRequested();
                case "--seed": c.Seed = (int)Whole(flag, Value("S"), int.MinValue, int.MaxValue); c.SeedGiven = true; break;
                case "--frames": c.Frames = Whole(flag, Value("N"), 1, long.MaxValue); break;
                case "--levels": c.Levels = (int)Whole(flag, Value("N"), 1, int.MaxValue); break;
                case "--data-dir": c.DataDir = PathValue(flag, Value("DIR")); break;
                case "--content-dir": c.ContentDir = PathValue(flag, Value("DIR")); break;
                case "--frame-log": c.FrameLog = PathValue(flag, Value("PATH")); break;
                case "--memory-log": c.MemoryLog = PathValue(flag, Value("PATH")); break;
                case "--sound-log": c.SoundLog = PathValue(flag, Value("PATH")); break;
                case "--revive-chance": c.ReviveChance = Number(flag, Value("P"), 0f, 1f, open: false); break;
                case "--frame-time": c.FrameTime = Number(flag, Value("S"), 0f, 10f, open: true); break;
                case "--screenshot-at":
                    c.ScreenshotFrame = Whole(flag, Value("N"), 1, long.MaxValue);
                    c.ScreenshotPath = PathValue(flag, Value("PATH"));
                    break;
                case "--gallery": c.GalleryDir = PathValue(flag, Value("DIR")); break;
                case "--screenshot-every":
                    c.ScreenshotEvery = (int)Whole(flag, Value("N"), 1, int.MaxValue);
                    c.ScreenshotDir = PathValue(flag, Value("DIR"));
                    break;
            }
        }
        if (c.Headless && firstWindowOnly is not null)
            throw new CommandLineException($"{firstWindowOnly}: works only with a window, but --headless is given; drop one of the two; see --help");
        return c;
    }

    /// <summary>
    /// Makes sure the files this run will write can be written, before anything starts: a missing folder is
    /// created only when its own parent exists (one level, never a whole tree). Returns the problem as one
    /// line, or null when every output is writable. The data folder itself is made later, owner-only, by the
    /// start-up; here it is only refused where a file stands in its way.
    /// </summary>
    public string? PrepareOutputs()
    {
        if (DataDir is { } data && FileInTheWay(Path.GetFullPath(data)) is { } file)
            return file == Path.GetFullPath(data) ? $"--data-dir: '{data}' is a file, not a folder" : $"--data-dir: cannot use '{data}': '{file}' is a file, not a folder";
        if (ScreenshotPath is { } shot && PrepareFile("--screenshot-at", shot) is { } e1) return e1;
        if (ScreenshotDir is { } dir && PrepareFolder("--screenshot-every", dir) is { } e2) return e2;
        if (FrameLog is { } log && PrepareFile("--frame-log", log) is { } e3) return e3;
        if (GalleryDir is { } gallery && PrepareFolder("--gallery", gallery) is { } e4) return e4;
        if (MemoryLog is { } mem && PrepareFile("--memory-log", mem) is { } e5) return e5;
        if (SoundLog is { } sound && PrepareFile("--sound-log", sound) is { } e6) return e6;
        return null;
    }

    public static string Usage
    {
        get
        {
            var sb = new StringBuilder("Usage: Ringfall [options]\n");
            int width = 0;
            foreach (var f in Flags) width = Math.Max(width, Synopsis(f).Length);
            foreach (var f in Flags)
                sb.Append("  ").Append(Synopsis(f).PadRight(width + 2)).Append(f.WindowOnly ? "window only: " : "").Append(f.Help).Append('\n');
            // The ranges of the numbers; folders and files need no line of their own.
            sb.Append("Values:\n");
            foreach (var f in Flags)
                if (f.Rule is { } rule && rule.Contains("number", StringComparison.Ordinal))
                    sb.Append("  ").Append(Synopsis(f).PadRight(width + 2)).Append(rule).Append('\n');
            sb.Append(CultureInfo.InvariantCulture, $"Exit codes: 0 done, 1 the game could not start, 2 no display, 3 another game is using the data folder, {UsageError} bad command line, {CannotWrite} an output cannot be written.");
            return sb.ToString();
        }
    }

    private static string Synopsis(Flag f) => f.Form.Length == 0 ? f.Name : f.Name + " " + f.Form;

    private static Flag? Find(string name)
    {
        foreach (var f in Flags)
            if (f.Name == name) return f;
        return null;
    }

    // "-5" and "-.5" are values; "--x", "-h" and "--" are flags.
    private static bool LooksLikeFlag(string v) => v.Length > 1 && v[0] == '-' && !(char.IsAsciiDigit(v[1]) || v[1] == '.');

    private static CommandLineException Wrong(Flag f, string problem) =>
        new($"{f.Name}: {problem}; expected {Synopsis(f)}{(f.Rule is null ? "" : ", " + f.Rule)}; see --help");

    private static long Whole(Flag f, string v, long min, long max)
    {
        string t = v.Trim();
        if (!long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
        {
            string unsigned = t.TrimStart('-', '+');
            bool digits = unsigned.Length > 0 && unsigned.All(char.IsAsciiDigit);
            throw Wrong(f, digits ? $"'{v}' is out of range" : $"'{v}' is not a whole number");
        }
        if (n < min || n > max) throw Wrong(f, $"'{v}' is out of range");
        return n;
    }

    // open: both ends excluded, else both included. The range is checked on the number the game will use:
    // 1e-50 is above 0, but as a float it is 0.
    private static float Number(Flag f, string v, float min, float max, bool open)
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double x) || !double.IsFinite(x))
            throw Wrong(f, $"'{v}' is not a finite number");
        float n = (float)x;
        if (open ? !(n > min && n < max) : !(n >= min && n <= max)) throw Wrong(f, $"'{v}' is out of range");
        return n;
    }

    private static string PathValue(Flag f, string v) => v.Trim().Length == 0 ? throw Wrong(f, "the path is empty") : v;

    private static string? PrepareFile(string flag, string path)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full) || Path.EndsInDirectorySeparator(path)) return $"{flag}: '{path}' is a folder; give a file path";
        return PrepareFolder(flag, Path.GetDirectoryName(full)!, path);
    }

    private static string? PrepareFolder(string flag, string dir, string? forFile = null)
    {
        string full = Path.GetFullPath(dir);
        string what = forFile is null ? $"'{dir}'" : $"'{forFile}'";
        if (FileInTheWay(full) is { } file) return $"{flag}: cannot write {what}: '{file}' is a file, not a folder";
        try
        {
            if (!Directory.Exists(full))
            {
                string? parent = Path.GetDirectoryName(full);
                if (parent is null || !Directory.Exists(parent))
                    return $"{flag}: cannot write {what}: the folder '{parent ?? full}' does not exist (only the last folder of a path is created)";
                Directory.CreateDirectory(full);
            }
            // A probe file, made exclusively and deleted on close, proves the folder takes new files.
            string probe = Path.Combine(full, $".ringfall-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{flag}: cannot write {what}: {ex.Message}";
        }
    }

    // The folder itself, or the nearest of the folders above it that exists, when that is a file: no folder can
    // be made there, and saying that a folder is missing would send the player looking for the wrong thing.
    private static string? FileInTheWay(string full)
    {
        for (string? p = full; p is not null; p = Path.GetDirectoryName(p))
        {
            if (Directory.Exists(p)) return null;
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>A command line that cannot be used; the message is one line that ends in "see --help".</summary>
internal sealed class CommandLineException(string message) : ArgumentException(message)
{
}

internal sealed class HelpRequested : Exception
{
}
