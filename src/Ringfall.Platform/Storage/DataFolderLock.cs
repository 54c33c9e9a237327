namespace Ringfall.Platform;

/// <summary>
/// One game at a time on one data folder: an exclusive lock on a small file in the folder, held for the
/// whole run. Two games on one folder would each write their own progress over the other's. The operating
/// system drops the lock when the process ends, however it ends, so a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "ringfall.lock";

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>Stands for a lock on a folder that cannot be locked at all: holds nothing.</summary>
    public static DataFolderLock Unlocked => new(null);

    /// <summary>Takes the lock on <paramref name="folder"/> (which must exist), or returns null when another game
    /// holds it. Other disk problems throw as usual.</summary>
    public static DataFolderLock? TryTake(string folder)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.ReadWrite,
            // On Unix this is an exclusive advisory lock (flock) that a second opener is refused; on Windows a
            // share mode no other handle gets past.
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = SafeFile.OwnerOnly;
        try
        {
            return new DataFolderLock(new FileStream(Path.Combine(folder, FileName), options));
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException)
        {
            return null;
        }
    }

    public void Dispose() => _stream?.Dispose();
}
