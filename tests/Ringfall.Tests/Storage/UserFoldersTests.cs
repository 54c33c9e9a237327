/*
 * Checks which data, cache and pictures folders UserFolders picks, handing it the environment as a
 * lookup function so that the variables of the test process stay untouched. xUnit builds a new
 * instance for each case, so each one starts with its own empty temporary home, which Dispose
 * removes. The two theories unpack their rows into a dictionary and compare whole paths. The two
 * facts put something unusable on disk first, a list that cannot be read as text or a file where a
 * folder is wanted, and expect a fallback or null.
 */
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
        // Off Linux the case passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // Splitting at the first "=" only leaves any later one in the value. Dropping empty
        // entries lets the row "" give an empty dictionary; otherwise kv[1] would be out of range.
        var env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1].Replace("~", _home.Path));
        // A variable missing from the row reads as null, as an unset one does.
        string? Env(string name) => env.TryGetValue(name, out var v) ? v : null;
        string? Expected(string e) => e == "-" ? null : e.Replace("~", _home.Path);

        // Comparing tuples shows all three folders in one failure message.
        Assert.Equal((Expected(data), Expected(cache), Expected(pictures)),
            (UserFolders.Data(Env), UserFolders.Cache(Env), UserFolders.Pictures(Env)));
    }

    // The desktop's list of folders (~/.config/user-dirs.dirs, "|" between lines) with the environment, then the
    // pictures folder: the list counts when the environment does not name one, in the formats the desktop writes.
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "", "~/Bilder/Ringfall")]
    [InlineData("# written by xdg-user-dirs-update|XDG_DESKTOP_DIR=\"$HOME/Desktop\"|  XDG_PICTURES_DIR=\"/media/photos/\"  ", "", "/media/photos/Ringfall")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/My \\\"Pics\\\" \\$1\"", "", "~/My \"Pics\" $1/Ringfall")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME\"", "", "~/Ringfall")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/First\"|XDG_PICTURES_DIR=\"$HOME/Last\"", "", "~/Last/Ringfall")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "XDG_PICTURES_DIR=/from/env", "/from/env/Ringfall")]
    [InlineData("XDG_PICTURES_DIR=relative/Bilder|XDG_PICTURES_DIR=\"Bilder\"|XDG_PICTURES_DIR=\"$HOMEBilder\"|XDG_PICTURES_DIR=$HOME/Bilder", "", "~/Pictures/Ringfall")]
    [InlineData("XDG_PICTURES_DIR=\"${HOME}/Bilder\"|XDG_PICTURES_DIRS=\"/elsewhere\"", "", "~/Pictures/Ringfall")]
    [InlineData("in the config folder of XDG_CONFIG_HOME", "XDG_CONFIG_HOME=~/cfg", "~/Pics/Ringfall")]
    public void The_pictures_folder_comes_from_the_desktops_list_when_the_environment_does_not_name_it(string list, string environment, string pictures)
    {
        if (!OperatingSystem.IsLinux()) return;
        string config = Path.Combine(_home.Path, ".config");
        // This row's text is a marker, not list content: it is swapped for a real list below.
        if (list.StartsWith("in the config folder", StringComparison.Ordinal))
        {
            // The real list goes to ~/cfg and a decoy to ~/.config, so ignoring XDG_CONFIG_HOME
            // would give ~/Wrong/Ringfall and fail.
            config = Path.Combine(_home.Path, "cfg");
            list = "XDG_PICTURES_DIR=\"$HOME/Pics\"";
            Directory.CreateDirectory(Path.Combine(_home.Path, ".config"));
            File.WriteAllText(Path.Combine(_home.Path, ".config", "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Wrong\"\n");
        }
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), list.Replace('|', '\n') + "\n");
        // HOME is put in front for every row, so a row naming HOME itself would throw on the
        // duplicate key.
        var env = ("HOME=~;" + environment).Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1].Replace("~", _home.Path));

        Assert.Equal(pictures.Replace("~", _home.Path), UserFolders.Pictures(name => env.GetValueOrDefault(name)));
    }

    [UnixFact]
    public void A_list_that_is_no_regular_file_or_no_text_is_passed_over()
    {
        string config = Path.Combine(_home.Path, ".config");
        Directory.CreateDirectory(config);
        string list = Path.Combine(config, "user-dirs.dirs");
        string? Env(string name) => name == "HOME" ? _home.Path : null;
        string fallback = Path.Combine(_home.Path, "Pictures", "Ringfall");

        // Opening a FIFO for reading blocks until a writer appears, which never happens here, so
        // the call goes through WithinDeadline.
        OddFiles.MakeFifo(list);
        Assert.Equal(fallback, OddFiles.WithinDeadline(list, () => UserFolders.Pictures(Env)));
        // The FIFO has to go first, or the write below would open the pipe instead of creating a
        // regular file.
        File.Delete(list);
        // The byte 0xFF cannot occur in UTF-8. The line is otherwise well formed, so only the bad
        // byte can cause the fallback.
        File.WriteAllBytes(list, [.. "XDG_PICTURES_DIR=\"$HOME/B"u8, 0xFF, .. "\"\n"u8]);
        Assert.Equal(fallback, UserFolders.Pictures(Env));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_one_warning_and_none()
    {
        var log = new GameLog { Echo = false };
        // A regular file as the parent makes creating the folder fail whatever rights the user
        // has.
        string blocker = Path.Combine(_home.Path, "a-file");
        File.WriteAllText(blocker, "");

        Assert.Null(UserFolders.Prepare(Path.Combine(blocker, "Ringfall"), log, "saved progress", "progress is kept in memory"));
        Assert.Equal(1, log.WarningCount);
        Assert.Contains("progress is kept in memory", log.Recent[0].Message);
    }
}
