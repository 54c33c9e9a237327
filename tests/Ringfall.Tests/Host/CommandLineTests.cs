/*
 * Checks the command line in its two stages. CommandLine.Parse turns the arguments into values and
 * throws on a bad one, without needing the disk. PrepareOutputs then looks at the paths, creates a
 * missing last folder where that is allowed, and returns null on success or one line of text on
 * failure. The tests compare nearly all messages in full, so a change of wording in the parser has
 * to be made here too.
 */
using Ringfall.Host.Startup;
using Xunit;

namespace Ringfall.Tests.Host;

/// <summary>The program's flags: strict value slots, ranges, window-only flags, and outputs checked before the run.</summary>
public class CommandLineTests
{
    /// <summary>
    /// The shared tail of the --screenshot-at messages. It names both value slots, whichever of
    /// them was wrong.
    /// </summary>
    private const string ShotForm = "expected --screenshot-at N PATH, N a whole number of at least 1, PATH a file; see --help";

    /// <summary>
    /// Each row pairs arguments with the exact message. A message about a value names the flag,
    /// then the problem, then the expected form. A flag standing in a value slot is reported as a
    /// missing value and is not consumed, so "--screenshot-at 10 --headless" lacks PATH. Text that
    /// is no number and a number outside the range get different messages: 'ten' is not a whole
    /// number, while 99999999999999999999 is out of range although it is too long for a 64-bit
    /// integer. Window-only flags clash with --headless in either order.
    /// </summary>
    public static TheoryData<string[], string> Bad => new()
    {
        { new[] { "--screenshot-at", "10", "--headless" }, "--screenshot-at: PATH is missing ('--headless' is a flag, not a value); " + ShotForm },
        { new[] { "--screenshot-at", "--headless", "shot.png" }, "--screenshot-at: N is missing ('--headless' is a flag, not a value); " + ShotForm },
        { new[] { "--screenshot-at", "0", "shot.png" }, "--screenshot-at: '0' is out of range; " + ShotForm },
        { new[] { "--screenshot-every", "-h", "shots" }, "--screenshot-every: N is missing ('-h' is a flag, not a value); expected --screenshot-every N DIR, N a whole number of at least 1, DIR a folder; see --help" },
        { new[] { "--seed" }, "--seed: S is missing; expected --seed S, S a 32-bit whole number; see --help" },
        { new[] { "--seed", "3000000000" }, "--seed: '3000000000' is out of range; expected --seed S, S a 32-bit whole number; see --help" },
        { new[] { "--frames", "ten" }, "--frames: 'ten' is not a whole number; expected --frames N, N a whole number of at least 1; see --help" },
        { new[] { "--frames", "0" }, "--frames: '0' is out of range; expected --frames N, N a whole number of at least 1; see --help" },
        { new[] { "--frames", "99999999999999999999" }, "--frames: '99999999999999999999' is out of range; expected --frames N, N a whole number of at least 1; see --help" },
        { new[] { "--levels", "1.5" }, "--levels: '1.5' is not a whole number; expected --levels N, N a whole number of at least 1; see --help" },
        { new[] { "--revive-chance", "2" }, "--revive-chance: '2' is out of range; expected --revive-chance P, P a number from 0 to 1; see --help" },
        { new[] { "--revive-chance", "NaN" }, "--revive-chance: 'NaN' is not a finite number; expected --revive-chance P, P a number from 0 to 1; see --help" },
        { new[] { "--revive-chance", "-0.1" }, "--revive-chance: '-0.1' is out of range; expected --revive-chance P, P a number from 0 to 1; see --help" },
        { new[] { "--frame-time", "0" }, "--frame-time: '0' is out of range; expected --frame-time S, S a number of seconds above 0 and below 10; see --help" },
        // Checked as the float the game uses: both are inside the range as written, and 0 and 10 as floats.
        { new[] { "--frame-time", "1e-50" }, "--frame-time: '1e-50' is out of range; expected --frame-time S, S a number of seconds above 0 and below 10; see --help" },
        { new[] { "--frame-time", "9.9999999999" }, "--frame-time: '9.9999999999' is out of range; expected --frame-time S, S a number of seconds above 0 and below 10; see --help" },
        { new[] { "--frame-time", "Infinity" }, "--frame-time: 'Infinity' is not a finite number; expected --frame-time S, S a number of seconds above 0 and below 10; see --help" },
        { new[] { "--data-dir", "--autoplay" }, "--data-dir: DIR is missing ('--autoplay' is a flag, not a value); expected --data-dir DIR, DIR a folder; see --help" },
        { new[] { "--content-dir", " " }, "--content-dir: the path is empty; expected --content-dir DIR, DIR a folder; see --help" },
        { new[] { "--headless", "--uncapped" }, "--uncapped: works only with a window, but --headless is given; drop one of the two; see --help" },
        { new[] { "--frame-log", "frames.txt", "--headless" }, "--frame-log: works only with a window, but --headless is given; drop one of the two; see --help" },
        { new[] { "--verbose", "--headless" }, "--verbose: works only with a window, but --headless is given; drop one of the two; see --help" },
        { new[] { "--bogus" }, "unknown option '--bogus'; see --help" },
        { new[] { "--frames", "5", "7" }, "unexpected argument '7' (every value belongs to a flag); see --help" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_bad_command_line_is_one_line_naming_the_flag_and_its_form(string[] args, string message)
    {
        // Assert.Throws accepts only this exact exception type, so a request for help would not
        // pass as a bad command line.
        var ex = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Equal(message, ex.Message);
    }

    /// <summary>
    /// A leading minus does not make a flag: "-5" is taken as the seed, whereas "-h" in a value
    /// slot is refused in the rows above.
    /// </summary>
    [Fact]
    public void Every_flag_still_reads_its_values_and_negative_numbers_are_values_not_flags()
    {
        var w = CommandLine.Parse(new[]
        {
            "--autoplay", "--seed", "-5", "--frames", "120", "--levels", "2", "--data-dir", "d", "--content-dir", "c",
            "--frame-time", "0.02", "--revive-chance", "1", "--screenshot-at", "30", "a.png", "--screenshot-every", "6", "shots",
            "--uncapped", "--frame-log", "f.txt", "--verbose",
        });
        Assert.Equal((true, -5, true, 120L, 2, "d", "c"), (w.Autoplay, w.Seed, w.SeedGiven, w.Frames, w.Levels, w.DataDir, w.ContentDir));
        Assert.Equal((0.02f, 1f, 30L, "a.png", 6, "shots"), (w.FrameTime, w.ReviveChance, w.ScreenshotFrame, w.ScreenshotPath, w.ScreenshotEvery, w.ScreenshotDir));
        Assert.Equal((true, "f.txt", true, false), (w.Uncapped, w.FrameLog, w.Verbose, w.Headless));

        // The headless case needs its own parse, since the first list holds window-only flags that
        // cannot be combined with --headless. It also covers 0 as the lowest allowed chance, and
        // SeedGiven staying false when no seed is passed.
        var h = CommandLine.Parse(new[] { "--headless", "--frames", "5", "--revive-chance", "0" });
        Assert.Equal((true, 5L, 0f, false), (h.Headless, h.Frames, h.ReviveChance, h.SeedGiven));
        // In flag position "-h" ends the parse with HelpRequested, even after valid flags.
        Assert.Throws<HelpRequested>(() => CommandLine.Parse(new[] { "--frames", "5", "-h" }));
    }

    /// <summary>
    /// The steps share one temporary folder and build on each other: the folder "one" made first is
    /// used later as a path that is a folder where a file is wanted.
    /// </summary>
    [Fact]
    public void A_screenshot_path_gets_at_most_its_last_folder_made_and_an_unusable_one_is_refused_before_the_run()
    {
        using var dir = new TempDir();
        // Builds a path below the temporary folder from its parts, with the platform's separator.
        string P(params string[] parts) => Path.Combine(new[] { dir.Path }.Concat(parts).ToArray());

        // One missing folder below an existing one is made.
        Assert.Null(CommandLine.Parse(new[] { "--screenshot-at", "5", P("one", "shot.png") }).PrepareOutputs());
        Assert.True(Directory.Exists(P("one")));
        // The folder is made but stays empty, so the check leaves no trial file behind.
        Assert.Empty(Directory.GetFileSystemEntries(P("one")));

        // Two missing levels: refused, and nothing is made.
        var deep = CommandLine.Parse(new[] { "--screenshot-at", "5", P("a", "b", "shot.png") }).PrepareOutputs();
        // The message names the topmost missing folder, "a", and not "b", the one that could have
        // been created had "a" existed.
        Assert.Equal($"--screenshot-at: cannot write '{P("a", "b", "shot.png")}': the folder '{P("a")}' does not exist (only the last folder of a path is created)", deep);
        Assert.False(Directory.Exists(P("a")));

        // A plain file where a folder is needed gets its own message, because creating folders
        // could not help there.
        File.WriteAllText(P("file"), "x");
        Assert.Equal($"--screenshot-at: cannot write '{P("file", "shot.png")}': '{P("file")}' is a file, not a folder",
            CommandLine.Parse(new[] { "--screenshot-at", "5", P("file", "shot.png") }).PrepareOutputs());
        Assert.Equal($"--screenshot-at: '{P("one")}' is a folder; give a file path",
            CommandLine.Parse(new[] { "--screenshot-at", "5", P("one") }).PrepareOutputs());
        // The frame log follows the same folder rule as the screenshot, with its own flag at the
        // front.
        Assert.Equal($"--frame-log: cannot write '{P("x", "y", "f.txt")}': the folder '{P("x")}' does not exist (only the last folder of a path is created)",
            CommandLine.Parse(new[] { "--frame-log", P("x", "y", "f.txt") }).PrepareOutputs());

        // For --screenshot-every the path is itself the folder, so "shots" is the last folder and
        // gets made. Below, "no" is missing as well, and the path is refused.
        Assert.Null(CommandLine.Parse(new[] { "--screenshot-every", "6", P("shots") }).PrepareOutputs());
        Assert.True(Directory.Exists(P("shots")));
        Assert.StartsWith("--screenshot-every: cannot write", CommandLine.Parse(new[] { "--screenshot-every", "6", P("no", "shots") }).PrepareOutputs());
    }

    [Fact]
    public void A_folder_where_a_file_stands_is_refused_as_a_file_and_the_data_folder_is_left_for_the_start_up_to_make()
    {
        using var dir = new TempDir();
        string file = Path.Combine(dir.Path, "file");
        File.WriteAllText(file, "x");

        // The paths are joined with "/" by hand, and the message repeats them as they were given.
        Assert.Equal($"--gallery: cannot write '{file}/pictures': '{file}' is a file, not a folder",
            CommandLine.Parse(new[] { "--gallery", file + "/pictures" }).PrepareOutputs());
        // The file stands two levels above the last folder. The message blames the file and does
        // not report "a" as missing, so the search goes up to the nearest thing that exists.
        Assert.Equal($"--screenshot-every: cannot write '{file}/a/b': '{file}' is a file, not a folder",
            CommandLine.Parse(new[] { "--screenshot-every", "3", file + "/a/b" }).PrepareOutputs());
        // The data folder has two wordings: a short one when the path itself is a file, and
        // "cannot use" when a file stands further up the path.
        Assert.Equal($"--data-dir: '{file}' is a file, not a folder", CommandLine.Parse(new[] { "--data-dir", file }).PrepareOutputs());
        Assert.Equal($"--data-dir: cannot use '{file}/data': '{file}' is a file, not a folder", CommandLine.Parse(new[] { "--data-dir", file + "/data" }).PrepareOutputs());

        // Two missing levels are accepted here, unlike for the outputs above. PrepareOutputs
        // creates neither of them, which the next line checks through the upper one.
        Assert.Null(CommandLine.Parse(new[] { "--data-dir", Path.Combine(dir.Path, "new", "data") }).PrepareOutputs());
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "new")));
    }
}
