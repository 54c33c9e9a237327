using Ringfall.Platform;
using Xunit;

namespace Ringfall.Tests.Storage;

public sealed class UserFoldersTests : IDisposable
{
    private readonly TempDir _home = new();

    public void Dispose() => _home.Dispose();

    // Each row: the environment (name=value, ';' between), then the data, cache and pictures folders expected,
    // "~" standing for the existing home and "-" for none.
    [Theory]
    [InlineData("HOME=~", "~/.local/share/Ringfall", "~/.cache/Ringfall", "~/Pictures/Ringfall")]
    [InlineData("HOME=~;XDG_DATA_HOME=/xdg/data;XDG_CACHE_HOME=/xdg/cache;XDG_PICTURES_DIR=/xdg/pics", "/xdg/data/Ringfall", "/xdg/cache/Ringfall", "/xdg/pics/Ringfall")]
    [InlineData("HOME=~;XDG_DATA_HOME=relative/data;XDG_CACHE_HOME=relative", "~/.local/share/Ringfall", "~/.cache/Ringfall", "~/Pictures/Ringfall")]
    [InlineData("XDG_DATA_HOME=/xdg/data", "/xdg/data/Ringfall", "-", "-")]
    [InlineData("HOME=~;RINGFALL_DATA_DIR=/elsewhere/saves", "/elsewhere/saves", "~/.cache/Ringfall", "~/Pictures/Ringfall")]
    [InlineData("", "-", "-", "-")]
    [InlineData("HOME=~/not-there", "-", "-", "-")]
    [InlineData("HOME=relative/home", "-", "-", "-")]
    public void Folders_come_from_the_xdg_variables_or_an_existing_home_and_never_the_temporary_folder(string environment, string data, string cache, string pictures)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1].Replace("~", _home.Path));
        string? Env(string name) => env.TryGetValue(name, out var v) ? v : null;
        string? Expected(string e) => e == "-" ? null : e.Replace("~", _home.Path);

        Assert.Equal((Expected(data), Expected(cache), Expected(pictures)),
            (UserFolders.Data(Env), UserFolders.Cache(Env), UserFolders.Pictures(Env)));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_one_warning_and_none()
    {
        var log = new GameLog { Echo = false };
        string blocker = Path.Combine(_home.Path, "a-file");
        File.WriteAllText(blocker, "");

        Assert.Null(UserFolders.Prepare(Path.Combine(blocker, "Ringfall"), log, "saved progress", "progress is kept in memory"));
        Assert.Equal(1, log.WarningCount);
        Assert.Contains("progress is kept in memory", log.Recent[0].Message);
    }
}
