/*
 * Checks that DataFolderLock hands out one lock per folder and tells three results apart: a lock,
 * null when another holder has it, and an exception when the lock file cannot be used. A theory
 * places various things at the lock's path, a second test uses a folder without write access, and
 * the last takes and drops the lock repeatedly while other threads start processes.
 */
using Xunit;

namespace Ringfall.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string LockPath => Path.Combine(_dir.Path, DataFolderLock.FileName);

    private string Victim => Path.Combine(_dir.Path, "victim");

    // What stands at the lock's name, then what taking the lock gives: "taken", "held" (another game has it), or
    // the exception's type. A link is never followed: the file it names is neither made nor locked.
    [UnixTheory]
    [InlineData("nothing", "taken")]
    [InlineData("the lock file of an earlier run", "taken")]
    [InlineData("another game's lock", "held")]
    [InlineData("a link to a missing file", nameof(IOException))]
    [InlineData("a link to a file", nameof(IOException))]
    [InlineData("a link loop", nameof(IOException))]
    [InlineData("a FIFO", nameof(NotRegularFileException))]
    [InlineData("a folder", nameof(IOException))]
    public void The_lock_is_taken_only_on_a_file_of_its_own_and_refused_only_when_another_game_holds_it(string what, string outcome)
    {
        DataFolderLock? other = null;
        switch (what)
        {
            case "the lock file of an earlier run": File.WriteAllText(LockPath, ""); break;
            // The other holder lives in this same process, so the lock must exclude a second taker
            // here as well as in another process.
            case "another game's lock": other = DataFolderLock.TryTake(_dir.Path); break;
            case "a link to a missing file": File.CreateSymbolicLink(LockPath, Victim); break;
            case "a link to a file": File.WriteAllText(Victim, "the player's"); File.CreateSymbolicLink(LockPath, Victim); break;
            case "a link loop": File.CreateSymbolicLink(LockPath, LockPath); break;
            case "a FIFO": OddFiles.MakeFifo(LockPath); break;
            case "a folder": Directory.CreateDirectory(LockPath); break;
        }
        // Disposal runs in reverse order: the lock under test goes first, then this one. Both may
        // be null, which a using declaration accepts.
        using var held = other;
        // Noted before the attempt, so that a victim created through a dangling link shows up as a
        // change.
        bool victimBefore = File.Exists(Victim);

        DataFolderLock? taken = null;
        // Opening a FIFO can block for good, hence the deadline. Exceptions are turned into their
        // type name inside the delegate, so all outcomes compare as one string.
        string seen = OddFiles.WithinDeadline(LockPath, () =>
        {
            try
            {
                taken = DataFolderLock.TryTake(_dir.Path);
                return taken is null ? "held" : "taken";
            }
            catch (Exception e)
            {
                return e.GetType().Name;
            }
        });
        using var mine = taken;

        Assert.Equal(outcome, seen);
        Assert.Equal(victimBefore, File.Exists(Victim));
        if (victimBefore) Assert.Equal("the player's", File.ReadAllText(Victim));
        // Asked while the first lock is still held, so the answer must be null.
        if (seen == "taken") Assert.Null(DataFolderLock.TryTake(_dir.Path));
        // Checked for "nothing" alone, since in that row the lock file is created by TryTake and
        // its mode, 0600, is TryTake's doing.
        if (what == "nothing" && OperatingSystem.IsLinux()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(LockPath));
    }

    [UnixFact(Needs.ReadOnlyFolder)]
    public void A_read_only_folder_is_a_failure_to_lock_not_another_game()
    {
        string folder = Path.Combine(_dir.Path, "data");
        // The folder is refused by its mode for a user and by a read-only mount for root, so
        // either of two exception types is accepted below.
        using var readOnly = OddFiles.ReadOnly(folder);

        var e = Record.Exception(() => DataFolderLock.TryTake(folder));

        // A null result raises no exception and fails here too: it would wrongly claim that
        // another game is running.
        Assert.True(e is IOException or UnauthorizedAccessException, $"expected a failure to lock, got {e?.GetType().Name ?? "a lock or none"}");
        Assert.False(File.Exists(Path.Combine(folder, DataFolderLock.FileName)));
    }

    // While processes start on other threads (the game opens links; the suite starts games beside this test):
    // each one holds a copy of the lock's descriptor from its fork to its exec, and letting go must not wait for it.
    [UnixFact]
    public void A_lock_let_go_can_be_taken_again()
    {
        using var stop = new CancellationTokenSource();
        var starters = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var p = System.Diagnostics.Process.Start("true");
                p?.WaitForExit();
            }
        })).ToArray();
        try
        {
            for (int i = 0; i < 2000; i++)
            {
                // The first lock is let go at the end of this statement and taken again at once.
                // The second is let go at the end of the round, so the next round's first take
                // tests that release as well.
                using (var first = DataFolderLock.TryTake(_dir.Path)) Assert.True(first is not null, $"round {i}: the lock let go in the round before was still held");
                using var again = DataFolderLock.TryTake(_dir.Path);
                Assert.True(again is not null, $"round {i}: the lock just let go was still held");
            }
        }
        finally
        {
            // The loops must be told to stop before they are waited for, and waited for before the
            // token source is disposed.
            stop.Cancel();
            Task.WaitAll(starters);
        }
    }
}
