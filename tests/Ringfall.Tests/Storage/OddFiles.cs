using System.Diagnostics;
using Xunit;

namespace Ringfall.Tests.Storage;

/// <summary>What a test of odd files needs of the machine beyond Unix itself.</summary>
public enum Needs
{
    Unix,

    /// <summary>A small tmpfs of the test's own (a full disk, a read-only one): root, and a system that lets it mount.</summary>
    Tmpfs,

    /// <summary>A folder this process cannot write: a mode that stops it (not root), or a read-only tmpfs (root).</summary>
    ReadOnlyFolder,
}

/// <summary>A test of odd files, skipped, saying why, where the machine cannot make them.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute(Needs needs = Needs.Unix) => Skip = OddFiles.Missing(needs);
}

/// <summary>A table of odd files, skipped, saying why, where the machine cannot make them.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute(Needs needs = Needs.Unix) => Skip = OddFiles.Missing(needs);
}

/// <summary>
/// Things that can stand where the game expects one of its files (FIFOs, links, devices) and folders that refuse
/// writes (full, read-only), for Linux, where the tests run.
/// </summary>
internal static class OddFiles
{
    private static readonly Lazy<string?> s_tmpfs = new(ProbeTmpfs);

    public static bool IsRoot => Environment.IsPrivilegedProcess;

    public static string? Missing(Needs needs)
    {
        if (!OperatingSystem.IsLinux()) return "the odd files are made with Linux tools";
        return needs switch
        {
            Needs.Tmpfs => s_tmpfs.Value,
            Needs.ReadOnlyFolder => IsRoot ? s_tmpfs.Value : null,
            _ => null,
        };
    }

    public static void MakeFifo(string path) => Run("mkfifo", path);

    /// <summary>A tmpfs of <paramref name="kilobytes"/> at <paramref name="folder"/> (made if missing), gone on dispose.</summary>
    public static IDisposable Tmpfs(string folder, int kilobytes, bool readOnly = false)
    {
        Directory.CreateDirectory(folder);
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0700{(readOnly ? ",ro" : "")}", "tmpfs", folder);
        return new Undo(() => Run("umount", "-l", folder));
    }

    /// <summary>Fills the disk of <paramref name="folder"/> with a file named "fill", to the last block.</summary>
    public static void FillUp(string folder)
    {
        using var fill = new FileStream(Path.Combine(folder, "fill"), FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            for (var block = new byte[4096]; ; ) fill.Write(block);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Makes <paramref name="folder"/> refuse new files: a mode without write for a user, a read-only tmpfs
    /// over it for root (whom no mode stops). The folder is empty afterwards for root.</summary>
    public static IDisposable ReadOnly(string folder)
    {
        if (IsRoot) return Tmpfs(folder, 16, readOnly: true);
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException();
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new Undo(() =>
        {
            if (OperatingSystem.IsLinux()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        });
    }

    /// <summary>
    /// Runs <paramref name="read"/> with a deadline, so that a read which waits on the FIFO at
    /// <paramref name="fifo"/> fails the test instead of hanging the run (the FIFO is then opened from the other
    /// end, which lets the stuck read go).
    /// </summary>
    public static T WithinDeadline<T>(string fifo, Func<T> read)
    {
        var task = Task.Run(read);
        if (task.Wait(TimeSpan.FromSeconds(20))) return task.Result;
        using (new FileStream(fifo, FileMode.Open, FileAccess.Write))
        {
        }
        Assert.Fail($"the read waited on the FIFO at {fifo}");
        return default!;
    }

    private static string? ProbeTmpfs()
    {
        if (!IsRoot) return "needs root to mount a small tmpfs of its own";
        string probe = Path.Combine(Path.GetTempPath(), "ringfall-tmpfs-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (Tmpfs(probe, 16))
            {
            }
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "this system does not let the tests mount a tmpfs: " + e.Message;
        }
        finally
        {
            try { Directory.Delete(probe); } catch (IOException) { }
        }
    }

    public static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)}: exit {p.ExitCode}: {err.Trim()}");
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
