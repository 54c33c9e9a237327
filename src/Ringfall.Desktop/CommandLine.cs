/*
 * Turns the argument array into one settings object whose setters are private, so values change
 * only inside Parse. Parse walks the array once, and each flag pulls its own values from the same
 * index, so flags may come in any order. Range checks run after the walk. A bad argument stops
 * parsing with an exception and no partly filled object is returned; a request for help leaves the
 * same way, with its own exception type.
 */
using System.Globalization;

namespace Ringfall.Desktop;

/// <summary>The program's flags. Unknown or malformed flags are reported, never ignored.</summary>
internal sealed class CommandLine
{
    public bool Headless { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>
    /// The mask clears the sign bit, because TickCount turns negative after about 25 days of
    /// uptime: -1 would become 2147483647. A seed from the command line is not masked and may be
    /// negative.
    /// </summary>
    public int Seed { get; private set; } = Environment.TickCount & 0x7FFFFFFF;
    /// <summary>
    /// Seed holds a value either way, so only this tells a chosen seed from the clock's.
    /// </summary>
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
    public int? ScreenshotEvery { get; private set; }
    public string? ScreenshotDir { get; private set; }

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own i, so the loop never sees a value as a flag. It takes the
            // next argument whatever it looks like, which lets "--seed -5" work.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--autoplay": c.Autoplay = true; break;
                case "--uncapped": c.Uncapped = true; break;
                case "--seed": c.Seed = Int(a, Next()); c.SeedGiven = true; break;
                case "--frames": c.Frames = Long(a, Next()); break;
                case "--levels": c.Levels = Int(a, Next()); break;
                case "--data-dir": c.DataDir = Next(); break;
                case "--content-dir": c.ContentDir = Next(); break;
                // Out-of-range shares are pulled in rather than refused: 1.5 becomes 1.
                case "--revive-chance": c.ReviveChance = Math.Clamp(float.Parse(Next(), CultureInfo.InvariantCulture), 0f, 1f); break;
                case "--frame-time": c.FrameTime = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--frame-log": c.FrameLog = Next(); break;
                case "--screenshot-at":
                    // The two calls must stay in this order: number first, then path.
                    c.ScreenshotFrame = Long(a, Next());
                    c.ScreenshotPath = Next();
                    break;
                case "--screenshot-every":
                    c.ScreenshotEvery = Int(a, Next());
                    c.ScreenshotDir = Next();
                    break;
                case "--help" or "-h":
                    // Thrown at once, so "--frames 0 --help" asks for help before the range check
                    // can object.
                    throw new HelpRequested();
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        // A null does not match "<= 0", so an absent flag passes. With a repeated flag only the
        // last value is checked.
        if (c.Frames is <= 0) throw new ArgumentException("--frames must be at least 1");
        if (c.Levels is <= 0) throw new ArgumentException("--levels must be at least 1");
        if (c.ScreenshotEvery is <= 0) throw new ArgumentException("--screenshot-every must be at least 1");
        // Written as a negated range so that NaN, which fails every comparison, is refused too.
        if (c.FrameTime is not null && !(c.FrameTime > 0f && c.FrameTime < 10f)) throw new ArgumentException("--frame-time must be a number of seconds above 0");
        return c;
    }

    /// <summary>
    /// Overflow gets the same message as text: 3000000000 fails here but passes in Long.
    /// </summary>
    private static int Int(string flag, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"{flag} needs a whole number, not '{v}'");

    private static long Long(string flag, string v) =>
        long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"{flag} needs a whole number, not '{v}'");

    /// <summary>
    /// Kept in step by hand with the switch in Parse and the defaults above.
    /// </summary>
    public const string Usage = """
        Usage: Ringfall [options]
          --headless             run without a window (for tests and benchmarks)
          --autoplay             let the built-in player play
          --seed S               fix every random draw
          --frames N             stop after N frames
          --levels N             stop after N completed levels
          --data-dir DIR         keep the saved progress in DIR (also RINGFALL_DATA_DIR)
          --content-dir DIR      read the level content from DIR
          --screenshot-at N PATH write frame N to PATH as PNG (window only)
          --screenshot-every N DIR  window: write every Nth frame to DIR/frame-NNNNNN.png
          --frame-time S         seconds of game time per frame (headless default 1/60; window: measured)
          --revive-chance P      autoplay: share of revive offers accepted (default 0.3)
          --uncapped             window: do not wait for the 60 fps target
          --frame-log PATH       window: write each frame's time in milliseconds to PATH
        """;
}

/// <summary>
/// Not an ArgumentException, so a caller can catch help apart from bad arguments.
/// </summary>
internal sealed class HelpRequested : Exception
{
}
