using Microsoft.Win32.SafeHandles;

namespace Ringfall.Platform.Storage;

/// <summary>
/// One game at a time on one data folder: an exclusive lock on a small file in the folder, held for the
/// whole run. Two games on one folder would each write their own progress over the other's. The operating
/// system drops the lock when the process ends, however it ends, so a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "ringfall.lock";

    private readonly IDisposable _held;

    private DataFolderLock(IDisposable held) => _held = held;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> (which must exist), or returns null when another game holds it.
    /// Any other reason the lock cannot be had (a read-only folder, a link or something other than a file at the
    /// lock's name, a file system without locks) is an <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> whose message says what.
    /// </summary>
    public static DataFolderLock? TryTake(string folder)
    {
        string path = Path.Combine(folder, FileName);
        return UnixFile.IsSupported ? TakeUnix(path) : TakeElsewhere(path);
    }

    /// <summary>Lets the lock go: once this returns, the next <see cref="TryTake"/> on the folder gets it.</summary>
    public void Dispose()
    {
        if (_held is SafeFileHandle handle && UnixFile.IsSupported) UnixFile.Unlock(handle);
        _held.Dispose();
    }

    // flock on a descriptor opened without following a link: a link planted at the lock's name is refused,
    // never used to create or lock a file somewhere else.
    private static DataFolderLock? TakeUnix(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            SafeFileHandle handle;
            try
            {
                handle = UnixFile.OpenNoFollow(path);
            }
            catch (FileNotFoundException) when (attempt < 3)
            {
                CreateExclusive(path);
                continue;
            }
            catch (IOException) when (IsLink(path))
            {
                throw new IOException($"{path} is a link; the lock must be a file of its own");
            }
            try
            {
                if (UnixFile.IsRegular(handle) == false) throw new NotRegularFileException(path);
                if (UnixFile.TryLockExclusive(handle, path)) return new DataFolderLock(handle);
                handle.Dispose();
                return null;
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }
    }

    // O_CREAT | O_EXCL: creates the file where nothing is, and never follows a link. Another game creating it
    // first is no problem: the open above is tried again.
    private static void CreateExclusive(string path)
    {
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = SafeFile.OwnerOnly;
            using var created = new FileStream(path, options);
        }
        catch (IOException) when (File.Exists(path) || IsLink(path))
        {
        }
    }

    // Windows: a share mode no other handle gets past.
    private static DataFolderLock? TakeElsewhere(string path)
    {
        if (IsLink(path)) throw new IOException($"{path} is a link; the lock must be a file of its own");
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e.HResult == SharingViolation)
        {
            return null;
        }
    }

    private const int SharingViolation = unchecked((int)0x80070020);

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
