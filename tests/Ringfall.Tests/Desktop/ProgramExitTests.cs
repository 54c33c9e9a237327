/*
 * Starts the built program as a child process and judges it from outside, by its exit code, its
 * output lines and the files it leaves or spares. Cases that need only arguments and a content
 * folder go through Run and RunWith, which wait for the end and return the output split into
 * lines. Cases that signal the process, redirect its output or choose its home folder start it
 * themselves. Paths are built under one temporary folder, and xUnit constructs the class anew for
 * each case, so cases share no files through it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Ringfall.Tests.Window;
using Xunit;

namespace Ringfall.Tests.Desktop;

/// <summary>The built program's answers to its command line: exit codes, one error line, and a stdout that holds only the summary.</summary>
public sealed class ProgramExitTests : IDisposable
{
    /// <summary>
    /// A ceiling for a hung program, not an expected duration: a wait returns as soon as the
    /// process ends.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly TempDir _dir = new();

    private (int Code, string[] Out, string[] Err) Run(params string[] args) => RunWith(null, args);

    private (int Code, string[] Out, string[] Err) RunWith(string? contentDir, params string[] args)
    {
        // Inline test data must be compile-time constants, so arguments carry {dir} where the
        // temporary folder, known only at run time, belongs.
        using var game = GameProcess.Start(_dir.Path, args.Select(a => a.Replace("{dir}", _dir.Path, StringComparison.Ordinal)),
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = null,
                ["RINGFALL_DATA_DIR"] = Path.Combine(_dir.Path, "data"),
                ["RINGFALL_CONTENT_DIR"] = contentDir,
            });
        Assert.True(game.WaitForExit(Patience), "the program did not end");
        // Dropping empty entries keeps the final newline from counting as a line, so a single
        // element means exactly one printed line.
        static string[] Lines(string s) => s.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (game.ExitCode, Lines(game.Stdout), Lines(game.Stderr));
    }

    [Theory]
    [InlineData(64, "--screenshot-at 10 --headless", "Ringfall: --screenshot-at: PATH is missing ('--headless' is a flag, not a value); expected --screenshot-at N PATH")]
    [InlineData(64, "--headless --revive-chance 2", "Ringfall: --revive-chance: '2' is out of range; expected --revive-chance P")]
    [InlineData(64, "--headless --uncapped", "Ringfall: --uncapped: works only with a window, but --headless is given")]
    [InlineData(73, "--screenshot-at 5 {dir}/a/b/shot.png", "Ringfall: --screenshot-at: cannot write '{dir}/a/b/shot.png': the folder '{dir}/a' does not exist")]
    // A value quoted in a message has its control characters escaped: still one line, and no raw escape sequence.
    [InlineData(64, "--headless --seed 5\n6", "Ringfall: --seed: '5\\n6' is not a whole number")]
    [InlineData(64, "--headless --seed \u001b[2J", "Ringfall: --seed: '\\x1B[2J' is not a whole number")]
    public void A_bad_command_line_ends_the_program_with_one_line_and_its_code(int code, string line, string start)
    {
        // Splitting on single spaces means no argument in the data can hold a space. The newline
        // in "5\n6" is not a separator, so it reaches the program inside one argument.
        var (exit, stdout, stderr) = Run(line.Split(' '));
        Assert.Equal(code, exit);
        Assert.Empty(stdout);
        var only = Assert.Single(stderr);
        Assert.StartsWith(start.Replace("{dir}", _dir.Path, StringComparison.Ordinal), only);
        // Guards the unwritable screenshot path: the refusal must not create the missing folder
        // "a" as a side effect.
        Assert.False(Directory.Exists(Path.Combine(_dir.Path, "a")));
    }

    [Fact]
    public void A_headless_run_prints_only_its_summary_on_stdout_and_help_exits_zero()
    {
        var (exit, stdout, _) = Run("--headless", "--autoplay", "--seed", "3", "--frames", "120");
        Assert.Equal(0, exit);
        Assert.StartsWith("summary:", Assert.Single(stdout));

        var (helpExit, help, helpErr) = Run("--help");
        Assert.Equal(0, helpExit);
        Assert.StartsWith("Usage: Ringfall", help[0]);
        Assert.Empty(helpErr);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_stop_signal_ends_a_headless_run_as_a_close_does_with_the_store_written_and_the_summary(string signal)
    {
        string data = Path.Combine(_dir.Path, "data");
        string prefs = Path.Combine(data, "prefs.json");
        // The frame count is far beyond what is played before the signal, so the run ends through
        // the signal and not by running out of frames.
        using var game = GameProcess.Start(_dir.Path, ["--headless", "--autoplay", "--seed", "3", "--frames", "100000000"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["RINGFALL_DATA_DIR"] = data });
        // Signalled in the middle of play: once a level is done, while the store keeps changing.
        var until = DateTime.UtcNow + Patience;
        // "is not > 0" holds for null as well as 0, so the loop also waits while the file or its
        // key is missing.
        while (StoredBest(prefs) is not > 0)
        {
            // Fails at once if the program ended by itself, instead of polling until the deadline.
            Assert.True(DateTime.UtcNow < until && !game.HasExited, "no level was completed: " + game.Stderr);
            Thread.Sleep(50);
        }
        game.Signal(signal);

        Assert.True(game.WaitForExit(Patience), "the program did not end on the signal");
        Assert.Equal(0, game.ExitCode);
        var summary = Assert.Single(game.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        var best = Regex.Match(summary, "^summary: .* best=([0-9]+) ");
        Assert.True(best.Success, summary);
        // Read after the exit, so a best score reached since the last poll must have got into the
        // file as well as into the summary.
        Assert.Equal(int.Parse(best.Groups[1].Value, CultureInfo.InvariantCulture), StoredBest(prefs));
    }

    [Theory]
    [InlineData("--headless --autoplay --seed 3 --frames 60")]
    [InlineData("--help")]
    public void A_stdout_that_cannot_be_written_is_exit_73_with_one_line_on_stderr(string line)
    {
        // Writes to this device fail as on a full disk; on a system without it the case passes
        // unchecked.
        if (!File.Exists("/dev/full")) return;
        var psi = new System.Diagnostics.ProcessStartInfo("sh") { RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir.Path };
        // After "-c script", sh takes the next argument as $0 and the rest as "$@": the built game
        // becomes $0 and "--help" lands in "$@". The exec replaces the shell, so the exit code
        // read below is the program's own.
        foreach (var a in new[] { "-c", "exec dotnet \"$0\" \"$@\" > /dev/full", GameProcess.BuiltGame() }.Concat(line.Split(' '))) psi.ArgumentList.Add(a);
        psi.Environment["RINGFALL_DATA_DIR"] = Path.Combine(_dir.Path, "data");
        psi.Environment.Remove("DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Drained before the wait, since a child blocked on a full pipe would never exit.
        string stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(Patience), "the program did not end");
        Assert.Equal(73, p.ExitCode);
        // Other stderr lines are tolerated here; the last assertion rules out the "   at " lines
        // of a .NET stack trace.
        var only = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("Ringfall:", StringComparison.Ordinal));
        Assert.StartsWith("Ringfall: cannot write to standard output", only);
        Assert.DoesNotContain("   at ", stderr);
    }

    [Fact]
    public void A_headless_run_without_a_data_folder_leaves_the_players_save_as_it_was()
    {
        // The save folder built below is the Linux default, .local/share under HOME, which applies
        // when XDG_DATA_HOME is unset.
        if (!OperatingSystem.IsLinux()) return;
        string home = Path.Combine(_dir.Path, "home");
        string save = Path.Combine(home, ".local", "share", "Ringfall");
        Directory.CreateDirectory(save);
        string prefs = Path.Combine(save, "prefs.json");
        File.WriteAllText(prefs, "{\"currentLevel\": 0, \"bestScore_brelmontOnlyOne\": 5}\n");
        byte[] before = File.ReadAllBytes(prefs);
        // The time is kept along with the bytes because rewriting identical content would change
        // only the time.
        var stamp = File.GetLastWriteTimeUtc(prefs);

        using var game = GameProcess.Start(_dir.Path, ["--headless", "--autoplay", "--levels", "1", "--seed", "3"], new Dictionary<string, string?>
        {
            ["DISPLAY"] = null,
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = null,
            ["XDG_CACHE_HOME"] = Path.Combine(_dir.Path, "cache"),
            ["RINGFALL_DATA_DIR"] = null,
        });
        Assert.True(game.WaitForExit(Patience), "the program did not end");
        Assert.Equal(0, game.ExitCode);
        Assert.Contains(" levels=1 level=1 ", Assert.Single(game.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(before, File.ReadAllBytes(prefs));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(prefs));
        // The save must also be the folder's sole entry, so a stray temporary or backup file fails
        // the test.
        Assert.Equal([prefs], Directory.GetFileSystemEntries(save));
    }

    // The best score in the store's file, or null before it holds one.
    private static int? StoredBest(string prefs)
    {
        string text;
        try
        {
            // The program may be writing while this polls. A missing file or folder and a sharing
            // conflict all raise kinds of IOException, and each counts as no score yet.
            text = File.ReadAllText(prefs);
        }
        catch (IOException)
        {
            return null;
        }
        var m = Regex.Match(text, "\"bestScore_brelmontOnlyOne\": *([0-9]+)");
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    [Fact]
    public void Edited_content_is_read_from_the_flag_or_the_environment_without_a_rebuild()
    {
        string content = Path.Combine(_dir.Path, "content");
        Directory.CreateDirectory(content);
        // A full copy of the default content leaves the edited skins file as the one difference,
        // and the defaults untouched.
        foreach (var f in Directory.GetFiles(GameContent.DefaultDirectory(), "*.json")) File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
        string skins = Path.Combine(content, "skins.json");
        // The pattern runs to the first closing bracket, so it relies on the list holding no
        // nested array. The number 3 sits at index 1, hence ballSkins[1] in the expected message.
        File.WriteAllText(skins, Regex.Replace(File.ReadAllText(skins), "\"ballSkins\": \\[[^\\]]*\\]", "\"ballSkins\": [\"classic\", 3]"));
        string fault = $"{content}/skins.json: ballSkins[1]: must be a skin name (one of classic, gem, dotted, banded), not a number";

        // The first round names the folder by flag with no environment value, the second by
        // environment with no flag, so each route is proved alone.
        foreach (var (env, args) in new[] { ((string?)null, new[] { "--content-dir", content }), (content, Array.Empty<string>()) })
        {
            var (exit, stdout, stderr) = RunWith(env, new[] { "--headless", "--frames", "5" }.Concat(args).ToArray());
            Assert.Equal(1, exit);
            Assert.Empty(stdout);
            Assert.Contains(fault, Assert.Single(stderr));
        }
    }

    public void Dispose() => _dir.Dispose();
}
