using Ringfall.Tests.Storage;
using Xunit;

namespace Ringfall.Tests.Window;

/// <summary>
/// The built program, headless, on the folders of a user: nothing of the game in the shared temporary folder
/// when there is no home, and one game at a time on one data folder.
/// </summary>
public sealed class ProgramFolderTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("unset")]
    [InlineData("missing")]
    [InlineData("relative")]
    public void Without_a_usable_home_nothing_is_written_to_the_temporary_folder_and_progress_stays_in_memory(string home)
    {
        if (!OperatingSystem.IsLinux()) return;
        string temp = Path.Combine(_dir.Path, "tmp");
        Directory.CreateDirectory(temp);
        string missingHome = Path.Combine(_dir.Path, "no-such-home");
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = home switch { "unset" => null, "missing" => missingHome, _ => "relative/home" },
            ["XDG_DATA_HOME"] = null,
            ["XDG_CACHE_HOME"] = null,
            ["XDG_PICTURES_DIR"] = null,
            [UserFolders.DataOverrideVariable] = null,
            ["TMPDIR"] = temp,
            // The runtime's own diagnostics socket would live in TMPDIR; it is not the game's.
            ["DOTNET_EnableDiagnostics"] = "0",
        };
        string work = Path.Combine(_dir.Path, "work");
        Directory.CreateDirectory(work);

        using var game = GameProcess.Start(work, ["--headless", "--autoplay", "--seed", "3", "--frames", "600"], env);

        Assert.True(game.WaitForExit(Patience), "the game did not finish");
        Assert.Equal(0, game.ExitCode);
        Assert.Empty(Directory.EnumerateFileSystemEntries(temp));
        Assert.False(Directory.Exists(missingHome), "the game made a home folder of its own");
        Assert.Empty(Directory.EnumerateFileSystemEntries(work));
        // A headless run keeps its progress in memory anyway; what the missing home costs it is the cache.
        var warning = Assert.Single(game.Stderr.Split('\n'), l => l.StartsWith("[Warning] ", StringComparison.Ordinal));
        Assert.Contains("No cache folder", warning);
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_is_refused_with_three_and_the_first_ones_progress_is_intact()
    {
        string data = Path.Combine(_dir.Path, "data");
        Directory.CreateDirectory(data);
        var log = new GameLog { Echo = false };
        byte[] progress;
        // This test plays the first game: it holds the folder and has saved progress.
        using (var first = DataFolderLock.TryTake(data))
        {
            Assert.NotNull(first);
            var prefs = new PreferenceStore(data, log);
            prefs.SetInt(StoredKeys.CurrentLevel, 7);
            prefs.SetInt(StoredKeys.BestScore, 1234);
            prefs.Flush();
            progress = File.ReadAllBytes(prefs.FilePath!);

            using var second = GameProcess.Start(_dir.Path, ["--headless", "--autoplay", "--levels", "1", "--seed", "2", "--data-dir", data]);
            Assert.True(second.WaitForExit(Patience));
            Assert.Equal(3, second.ExitCode);
            Assert.Contains("Ringfall is already running: Another Ringfall game is using the data folder " + data, second.Stderr);
            Assert.DoesNotContain("summary:", second.Stdout);
            Assert.Equal(progress, File.ReadAllBytes(Path.Combine(data, PreferenceStore.FileName)));
        }

        // Once the first game has gone, the folder is free again and the progress is there to continue from.
        using var later = GameProcess.Start(_dir.Path, ["--headless", "--frames", "30", "--seed", "2", "--data-dir", data]);
        Assert.True(later.WaitForExit(Patience));
        Assert.Equal(0, later.ExitCode);
        Assert.Contains("best=1234", later.Stdout);
    }

    // What stands at the lock's name. Each is a folder that cannot be locked, not another game: the run plays
    // with its progress in memory after one warning, and the link's target is never made.
    [UnixTheory]
    [InlineData("a link")]
    [InlineData("a link loop")]
    [InlineData("a FIFO")]
    public void A_data_folder_that_cannot_be_locked_is_played_from_memory_after_one_warning(string what)
    {
        string data = Path.Combine(_dir.Path, "data");
        Directory.CreateDirectory(data);
        string lockPath = Path.Combine(data, DataFolderLock.FileName);
        string target = Path.Combine(_dir.Path, "target");
        switch (what)
        {
            case "a link": File.CreateSymbolicLink(lockPath, target); break;
            case "a link loop": File.CreateSymbolicLink(lockPath, lockPath); break;
            case "a FIFO": OddFiles.MakeFifo(lockPath); break;
        }

        PlaysFromMemory(data, DataFolderLock.FileName);
        Assert.False(File.Exists(target), "the lock's link was followed");
    }

    [UnixFact(Needs.ReadOnlyFolder)]
    public void A_read_only_data_folder_is_played_from_memory_after_one_warning()
    {
        string data = Path.Combine(_dir.Path, "data");
        using var readOnly = OddFiles.ReadOnly(data);

        PlaysFromMemory(data, DataFolderLock.FileName);
    }

    private void PlaysFromMemory(string data, string named)
    {
        var before = Directory.GetFileSystemEntries(data).Order().ToArray();
        using var game = GameProcess.Start(_dir.Path, ["--headless", "--autoplay", "--levels", "1", "--seed", "2", "--data-dir", data]);

        Assert.True(game.WaitForExit(Patience), "the game did not finish");
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("summary:", game.Stdout);
        var warning = Assert.Single(game.Stderr.Split('\n'), l => l.Contains("Cannot lock the data folder", StringComparison.Ordinal));
        Assert.Contains(named, warning);
        Assert.Contains("progress is kept in memory for this run only", warning);
        Assert.Equal(before, Directory.GetFileSystemEntries(data).Order().ToArray());
    }

    /// <summary>
    /// A prefs.json left by a run as another user (root, through sudo): the game cannot read it, so it leaves it as
    /// it is, plays from memory and says so. Run as root, the game plays as nobody in a folder of nobody's.
    /// </summary>
    [UnixFact]
    public void A_progress_file_the_player_cannot_read_is_left_exactly_as_it_is()
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = Path.Combine(_dir.Path, "data");
        Directory.CreateDirectory(data);
        string prefs = Path.Combine(data, PreferenceStore.FileName);
        File.WriteAllText(prefs, "{\"currentLevel\": 9}");
        File.SetUnixFileMode(prefs, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var psi = new System.Diagnostics.ProcessStartInfo(OddFiles.IsRoot ? "setpriv" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _dir.Path,
        };
        if (OddFiles.IsRoot)
        {
            OddFiles.Run("chown", "nobody", data);
            foreach (var a in new[] { "--reuid=nobody", "--regid=nogroup", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = data;
        }
        else
        {
            File.SetUnixFileMode(prefs, UnixFileMode.None);
        }
        foreach (var a in new[] { GameProcess.BuiltGame(), "--headless", "--autoplay", "--levels", "1", "--seed", "2", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        var mode = File.GetUnixFileMode(prefs);
        var written = File.GetLastWriteTimeUtc(prefs);

        using var game = System.Diagnostics.Process.Start(psi)!;
        var stderr = game.StandardError.ReadToEndAsync();
        string stdout = game.StandardOutput.ReadToEnd();
        Assert.True(game.WaitForExit(Patience), "the game did not finish");

        Assert.True(game.ExitCode == 0, stderr.Result);
        Assert.Contains("summary:", stdout);
        var warning = Assert.Single(stderr.Result.Split('\n'), l => l.Contains("Preferences: cannot read", StringComparison.Ordinal));
        Assert.Contains("keeping progress in memory", warning);
        Assert.Equal((mode, written), (File.GetUnixFileMode(prefs), File.GetLastWriteTimeUtc(prefs)));
        Assert.Equal([PreferenceStore.FileName, DataFolderLock.FileName], Directory.GetFiles(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        if (!OddFiles.IsRoot) File.SetUnixFileMode(prefs, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("{\"currentLevel\": 9}", File.ReadAllText(prefs));
    }
}
