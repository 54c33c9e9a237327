/*
 * Checks what two desktop services hand to the player's system: DesktopUrlOpener, which gives a
 * store link or a saved picture to an opener program, and DesktopShareSheet, which copies a shared
 * picture into a folder. The opener tests go through the Opener helper, whose delegate takes the
 * place of the process start, so a test reads the recorded ProcessStartInfo instead of launching a
 * program. The share tests work on real files in a TempDir and compare the bytes on disk
 * afterwards. Failures are expected to show as a return value, a toast and a counted warning, not
 * as an exception.
 */
using System.ComponentModel;
using System.Diagnostics;
using Ringfall.Host.Services;
using Xunit;

namespace Ringfall.Tests.Services;

public class DesktopServicesTests
{
    /// <summary>
    /// Has to stay a const: the InlineData attributes below join it with app ids, and attribute
    /// arguments must be compile-time constants.
    /// </summary>
    private const string Page = "https://play.example/store/apps/details?id=";

    /// <summary>
    /// Each start is recorded before the optional callback runs, so an attempt that throws is still
    /// in the list. Without a callback the start counts as successful.
    /// </summary>
    private static (DesktopUrlOpener Opener, List<ProcessStartInfo> Started, World World) Opener(Func<ProcessStartInfo, bool>? start = null)
    {
        var w = TestWorlds.Quiet();
        var started = new List<ProcessStartInfo>();
        var opener = new DesktopUrlOpener(w.Services, w.Log, psi =>
        {
            started.Add(psi);
            return start?.Invoke(psi) ?? true;
        });
        return (opener, started, w);
    }

    [Theory]
    [InlineData("market://details?id=com.ringfall.game", Page + "com.ringfall.game")]
    [InlineData(Page + "com.ringfall.stack_sprint2", Page + "com.ringfall.stack_sprint2")]
    [InlineData("market://details?id=com.ring%20fall%26x%3D1", null)]
    [InlineData("market://details?id=com.ringfall.game; rm -rf ~", null)]
    [InlineData("market://details?id=com.ringfall.game --new-window", null)]
    [InlineData(Page + "com.ringfall.game&next=https://elsewhere.example", null)]
    [InlineData("https://play.example.elsewhere.example/store/apps/details?id=com.ringfall.game", null)]
    [InlineData("https://elsewhere.example/store/apps/details?id=com.ringfall.game", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    public void Only_the_store_links_the_game_builds_reach_the_opener_as_its_one_argument_without_a_shell(string url, string? handed)
    {
        var (opener, started, world) = Opener();
        bool ok = opener.Open(url);
        Assert.Equal(handed is not null, ok);
        // A refused link is kept exactly as it came in, with one warning, and must not get as far
        // as the start delegate.
        if (handed is null)
        {
            Assert.Empty(started);
            Assert.Equal(new[] { url }, opener.Refused);
            Assert.Equal(1, world.Log.WarningCount);
            return;
        }
        var psi = Assert.Single(started);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(DesktopUrlOpener.OpenerProgram, psi.FileName);
        Assert.Contains(psi.FileName, new[] { "xdg-open", "open", "explorer" });
        Assert.Equal(new[] { handed }, psi.ArgumentList);
        // Process.Start rejects a start info that fills both Arguments and ArgumentList. The list
        // also passes its entry as one argument, with no quoting to get right.
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void An_opener_that_cannot_start_is_reported_and_the_game_goes_on()
    {
        // Process.Start throws a Win32Exception when the program is missing, so the opener has to
        // catch this type and turn it into a false result.
        var (opener, _, world) = Opener(_ => throw new Win32Exception(2, "No such file or directory"));
        Assert.False(opener.Open(Page + "com.ringfall.game"));
        Assert.Empty(opener.Opened);
        Assert.Equal(1, world.Log.WarningCount);
        // The window shows this note: which opener is missing, and the page to visit by hand.
        Assert.Equal(1, opener.ToastVersion);
        Assert.Equal("No program to open it was found (" + DesktopUrlOpener.OpenerProgram + ").\n" + Page + "com.ringfall.game", opener.Toast);
    }

    [Fact]
    public void A_saved_picture_is_opened_by_its_absolute_path_and_nothing_else_is()
    {
        using var dir = new TempDir();
        string picture = Path.Combine(dir.Path, "ringfall-1.png");
        File.WriteAllBytes(picture, [1]);
        var (opener, started, _) = Opener();

        Assert.True(opener.OpenFile(picture));
        // The three refusals differ: a relative name, an absolute path with no file behind it, and
        // a text the opener program could read as an option.
        Assert.False(opener.OpenFile("ringfall-1.png"));
        Assert.False(opener.OpenFile(Path.Combine(dir.Path, "gone.png")));
        Assert.False(opener.OpenFile("--help"));

        // One start in all shows that the three refused calls never reached the delegate.
        var psi = Assert.Single(started);
        Assert.Equal(new[] { picture }, psi.ArgumentList);
        Assert.False(psi.UseShellExecute);
    }

    [Fact]
    public void A_share_never_overwrites_a_picture_or_follows_a_link_in_the_pictures_folder()
    {
        using var dir = new TempDir();
        var sheet = new DesktopShareSheet(new GameLog { Echo = false }, Path.Combine(dir.Path, "Pictures", "Ringfall"))
        {
            // The frozen clock makes both shares want the same name, ringfall-20260102-030405.png,
            // which forces the numbering to decide.
            Now = () => new DateTime(2026, 1, 2, 3, 4, 5),
        };
        string folder = sheet.PicturesDirectory!;
        Directory.CreateDirectory(folder);
        string mine = Path.Combine(folder, "ringfall-20260102-030405.png");
        File.WriteAllText(mine, "the player's picture");
        string victim = Path.Combine(dir.Path, "victim.txt");
        File.WriteAllText(victim, "keep");
        // The link takes the -2 name. Writing through it would change victim.txt, so the name must
        // count as taken: the plain name is the player's, -2 is the link, and the two shares get
        // -3 and -4.
        File.CreateSymbolicLink(Path.Combine(folder, "ringfall-20260102-030405-2.png"), victim);
        string source = Path.Combine(dir.Path, "screenshot.png");
        File.WriteAllBytes(source, [9, 9]);

        sheet.Share(new ShareRequest("m", source, "", "", "image/png", true, ""));
        Assert.Equal(Path.Combine(folder, "ringfall-20260102-030405-3.png"), sheet.LastSavedPath);
        sheet.Share(new ShareRequest("m", source, "", "", "image/png", true, ""));
        Assert.Equal(Path.Combine(folder, "ringfall-20260102-030405-4.png"), sheet.LastSavedPath);

        Assert.Equal("the player's picture", File.ReadAllText(mine));
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(sheet.LastSavedPath!));
    }

    /// <summary>
    /// Two shares must give two files whether or not the clock moves to a new second between them,
    /// so only the number of files and their bytes are checked, not their names.
    /// </summary>
    [Fact]
    public void A_share_copies_the_file_into_the_pictures_folder_keeps_the_message_and_names_the_file_in_a_toast()
    {
        using var dir = new TempDir();
        var log = new GameLog { Echo = false };
        var sheet = new DesktopShareSheet(log, Path.Combine(dir.Path, "Pictures", "Ringfall"));
        string source = Path.Combine(dir.Path, "screenshot.png");
        File.WriteAllBytes(source, new byte[] { 1, 2, 3 });

        sheet.Share(new ShareRequest("come and play", source, "", "", "image/png", true, ""));
        sheet.Share(new ShareRequest("again", source, "", "", "image/png", true, ""));
        var saved = Directory.GetFiles(sheet.PicturesDirectory!);
        Assert.Equal(2, saved.Length);
        Assert.All(saved, f => Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(f)));
        Assert.Equal("again", sheet.LastMessage);
        Assert.Equal("Saved screenshot to " + sheet.LastSavedPath, sheet.Toast);
        Assert.Equal(2, sheet.ToastVersion);

        // A failed share clears LastSavedPath instead of leaving the path of the share before it.
        // The single warning also shows that the two good shares logged none.
        sheet.Share(new ShareRequest("gone", Path.Combine(dir.Path, "missing.png"), "", "", "image/png", true, ""));
        Assert.Null(sheet.LastSavedPath);
        Assert.StartsWith("Could not save the screenshot", sheet.Toast);
        Assert.Equal(1, log.WarningCount);
    }
}
