/*
 * Exercises SafeFile against real files, links, FIFOs and a small mounted disk, so its results are
 * judged by what the file system holds afterwards. Most tests first put an obstacle or an old file
 * in a temporary folder, then make the call, then check both the target and what else is left
 * beside it. xunit builds a new instance for each test and each data row, so every run starts with
 * its own TempDir, which Dispose releases. The write tests cover replacing, free names and failure
 * halfway, the read tests cover size limits and odd file types, and the last covers the clean-up
 * of old temporary files.
 */
using System.Diagnostics;
using Xunit;

namespace Ringfall.Tests.Storage;

public sealed class SafeFileTests : IDisposable
{
    /// <summary>
    /// The tests that compare a whole folder listing depend on this being fresh for each run: a
    /// file left by another test would break them.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string In(string name) => Path.Combine(_dir.Path, name);

    [Fact]
    public void A_link_planted_at_the_target_is_replaced_not_written_through()
    {
        string victim = In("victim.txt");
        File.WriteAllText(victim, "the player's own file");
        string target = In("screenshot.png");
        File.CreateSymbolicLink(target, victim);

        // Opening the link for writing would follow it and overwrite victim.txt. The entry named
        // screenshot.png must itself be replaced, which is why the link target is checked for null
        // as well as the bytes.
        SafeFile.WriteAllBytes(target, [1, 2, 3]);

        Assert.Equal("the player's own file", File.ReadAllText(victim));
        Assert.Null(new FileInfo(target).LinkTarget);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
    }

    [Fact]
    public void Replaces_an_existing_file_owner_only_and_leaves_no_temporary_file()
    {
        string target = In("prefs.json");
        File.WriteAllText(target, "old");

        SafeFile.WriteAllBytes(target, "new"u8);

        Assert.Equal("new", File.ReadAllText(target));
        // Comparing the complete listing catches a leftover temporary file under any name.
        Assert.Equal([target], Directory.GetFiles(_dir.Path));
        // File.GetUnixFileMode throws on Windows, so the mode is checked elsewhere only.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
    }

    [Fact]
    public void A_writer_that_fails_leaves_the_old_file_and_no_temporary_file()
    {
        string target = In("prefs.json");
        File.WriteAllText(target, "old");

        Assert.Throws<InvalidOperationException>(() => SafeFile.Write(target, s =>
        {
            // Some bytes go out before the throw, so the test covers a half-written file and not
            // merely a writer that never began. The caller must get the writer's own exception,
            // since Assert.Throws accepts no other type.
            s.Write("half"u8);
            throw new InvalidOperationException("disk full");
        }));

        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(_dir.Path));
    }

    [Fact]
    public void New_files_take_the_next_free_name_and_never_replace_a_file_or_follow_a_link()
    {
        string victim = In("victim.txt");
        File.WriteAllText(victim, "keep");
        File.WriteAllText(In("shot.png"), "first");
        File.CreateSymbolicLink(In("shot-2.png"), victim);

        // shot.png is a file and shot-2.png a link, and both count as taken, so the first call
        // gets shot-3.png. That file then occupies its name, and the second call gets shot-4.png.
        string a = SafeFile.WriteNew(_dir.Path, "shot", ".png", [7]);
        string b = SafeFile.WriteNew(_dir.Path, "shot", ".png", [8]);

        Assert.Equal(In("shot-3.png"), a);
        Assert.Equal(In("shot-4.png"), b);
        Assert.Equal("first", File.ReadAllText(In("shot.png")));
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(a));
        Assert.Equal(new byte[] { 8 }, File.ReadAllBytes(b));
        Assert.DoesNotContain(Directory.GetFiles(_dir.Path), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void Owner_only_folders_are_created_with_their_parents()
    {
        // Neither "share" nor "Ringfall" exists yet, so the call has to create two levels, and
        // both must end with mode 700.
        string deep = Path.Combine(_dir.Path, "share", "Ringfall");

        SafeFile.CreateOwnerOnlyDirectory(deep);

        Assert.True(Directory.Exists(deep));
        if (OperatingSystem.IsWindows()) return;
        var ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Assert.Equal(ownerOnly, File.GetUnixFileMode(deep));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(Path.GetDirectoryName(deep)!));
    }

    // What stands at the path, then what a read limited to 16 bytes gives: the bytes, or the exception's type.
    [UnixTheory]
    [InlineData("a file of 16 bytes", "16 bytes")]
    [InlineData("a link to a file", "16 bytes")]
    [InlineData("a file of 17 bytes", nameof(FileTooLargeException))]
    [InlineData("a file that gives no size", "1 bytes")]
    [InlineData("a file without a size that holds more", nameof(FileTooLargeException))]
    [InlineData("a FIFO", nameof(NotRegularFileException))]
    [InlineData("a FIFO with a writer", nameof(NotRegularFileException))]
    [InlineData("a folder", nameof(NotRegularFileException))]
    [InlineData("a link to /dev/zero", nameof(NotRegularFileException))]
    [InlineData("a link to /dev/urandom", nameof(NotRegularFileException))]
    [InlineData("a link loop", nameof(IOException))]
    [InlineData("nothing", nameof(FileNotFoundException))]
    [InlineData("a file where a folder should be", nameof(DirectoryNotFoundException))]
    public void Reads_take_regular_files_only_up_to_the_stated_size_and_never_wait(string what, string outcome)
    {
        string path = In("prefs.json");
        Process? writer = null;
        switch (what)
        {
            case "a file of 16 bytes": File.WriteAllBytes(path, new byte[16]); break;
            case "a link to a file": File.WriteAllBytes(In("real"), new byte[16]); File.CreateSymbolicLink(path, In("real")); break;
            // One byte over the limit of 16 must be refused rather than cut short.
            case "a file of 17 bytes": File.WriteAllBytes(path, new byte[17]); break;
            // Files of the kernel's own: regular, size 0, yet they hold text.
            case "a file that gives no size": File.CreateSymbolicLink(path, "/proc/sys/kernel/ostype"); outcome = $"{File.ReadAllBytes(path).Length} bytes"; break;
            // The reported size of 0 passes any check made beforehand, so the limit has to hold
            // for the bytes actually read.
            case "a file without a size that holds more": File.CreateSymbolicLink(path, "/proc/self/status"); break;
            case "a FIFO": OddFiles.MakeFifo(path); break;
            case "a FIFO with a writer":
                OddFiles.MakeFifo(path);
                // The shell's open waits for a reader, and sleep then keeps the write end open
                // without sending anything. A reader that simply opened and read would hang until
                // the sleep ended.
                writer = Process.Start(new ProcessStartInfo("sh", ["-c", $"sleep 30 > '{path}'"]) { UseShellExecute = false })!;
                break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "a link loop": File.CreateSymbolicLink(path, path); break;
            // The path is changed before the lambda below runs, so the read sees the new value.
            case "a file where a folder should be": File.WriteAllText(In("file"), ""); path = Path.Combine(In("file"), "prefs.json"); break;
        }
        try
        {
            // Opening a FIFO that has no writer can block forever, hence the deadline. Exceptions
            // become their exact type name inside the delegate, so a subclass of IOException does
            // not satisfy a row that expects IOException.
            string seen = OddFiles.WithinDeadline(path, () =>
            {
                try
                {
                    return $"{SafeFile.ReadAllBytes(path, 16).Length} bytes";
                }
                catch (Exception e)
                {
                    return e.GetType().Name;
                }
            });
            Assert.Equal(outcome, seen);
        }
        finally
        {
            if (writer is { HasExited: false }) writer.Kill();
            writer?.Dispose();
        }
    }

    [Fact]
    public void A_read_gives_exactly_the_files_bytes_at_any_size_up_to_the_limit()
    {
        var random = new Random(3);
        // The sizes cover an empty file, both sides of 4096, and 70,000, which equals the limit
        // and must still be accepted.
        foreach (int size in new[] { 0, 1, 4095, 4096, 4097, 70_000 })
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            File.WriteAllBytes(In("f"), bytes);
            Assert.Equal(bytes, SafeFile.ReadAllBytes(In("f"), 70_000));
        }
    }

    [UnixFact(Needs.Tmpfs)]
    public void Writes_that_fail_on_a_full_disk_leave_the_old_file_and_no_temporary_file()
    {
        string disk = In("disk");
        // Disposed when the method ends, before xunit calls Dispose on the class, so the mount is
        // released before the folder around it.
        using var mount = OddFiles.Tmpfs(disk, 64);
        string target = Path.Combine(disk, "prefs.json");
        // The old content must be written before the disk is filled, or there would be no room for
        // it.
        File.WriteAllText(target, "old");
        // A temporary file can still be made (tmpfs counts no blocks for it), its bytes cannot be written.
        OddFiles.FillUp(disk);

        // A progress file's few hundred bytes, and a picture's many blocks.
        foreach (var bytes in new[] { new byte[200], new byte[32 * 1024] })
        {
            // Repeating the three failing calls lets anything they leave behind show up in the
            // final listing.
            for (int i = 0; i < 20; i++)
            {
                Assert.ThrowsAny<IOException>(() => SafeFile.WriteAllBytes(target, bytes));
                Assert.ThrowsAny<IOException>(() => SafeFile.Write(target, s => s.Write(bytes)));
                Assert.ThrowsAny<IOException>(() => SafeFile.WriteNew(disk, "shot", ".png", bytes));
            }
        }

        Assert.Equal("old", File.ReadAllText(target));
        // Only the filler and the old file may remain, so WriteNew must not leave an empty or
        // partial shot.png either.
        Assert.Equal(["fill", "prefs.json"], Directory.GetFileSystemEntries(disk).Select(Path.GetFileName).Order());
    }

    // Each name in the folder, then whether the sweep at start-up removes it when it is an hour old.
    [Theory]
    [InlineData(".prefs.json.0123456789ab.tmp", true)]
    [InlineData(".window.json.0123456789ab.tmp", true)]
    [InlineData(".leaderboard.json.ffffffffffff.tmp", true)]
    [InlineData(".screenshot.png.a1b2c3d4e5f6.tmp", true)]
    [InlineData(".ringfall-20250102-030405.png.000000000000.tmp", true)]
    [InlineData(".prefs.json.0123456789AB.tmp", false)]
    [InlineData(".prefs.json.0123456789a.tmp", false)]
    [InlineData("prefs.json.0123456789ab.tmp", false)]
    [InlineData(".0123456789ab.tmp", false)]
    [InlineData(".notes.tmp", false)]
    [InlineData("prefs.json", false)]
    public void The_start_up_sweep_removes_the_old_temporary_files_of_every_write_and_nothing_else(string name, bool removed)
    {
        // The rows fix the pattern: a leading dot, a file name, a dot, exactly twelve lowercase
        // hex digits, then .tmp. Capitals, eleven digits, a missing dot or a missing file name
        // each keep the file.
        string file = In(name);
        File.WriteAllText(file, "");
        // Set after the write, which would otherwise reset the time to now.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddHours(-1));
        string fresh = In(name + ".fresh");
        if (removed)
        {
            // The same name pattern written a moment ago may be another game's write in progress.
            fresh = In(name.Replace(".tmp", "", StringComparison.Ordinal)[..^12] + "fedcba987654.tmp");
            // For .prefs.json.0123456789ab.tmp, dropping .tmp and the last twelve characters
            // leaves ".prefs.json.", so this file is .prefs.json.fedcba987654.tmp. It differs from
            // the old one only in its digits and age, so age alone must save it.
            File.WriteAllText(fresh, "");
        }

        SafeFile.RemoveStaleTemps(_dir.Path);

        Assert.Equal(!removed, File.Exists(file));
        if (removed) Assert.True(File.Exists(fresh), "a fresh temporary file was removed");
    }
}
