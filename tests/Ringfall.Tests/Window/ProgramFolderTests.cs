using Ringfall.Platform;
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
}
