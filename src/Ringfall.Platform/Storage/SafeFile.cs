using Microsoft.Win32.SafeHandles;

namespace Ringfall.Platform.Storage;

/// <summary>
/// The one way the game reads and writes its files.
/// A write puts the bytes in a fresh temporary file in the target's own folder, created exclusively (so an
/// existing file or a planted link at that name makes the create fail instead of being followed), flushed to
/// the disk, then renamed over the target. A rename replaces a link at the target instead of writing through
/// it, and a crash leaves either the old file or the new one, never half of one. Errors are the usual
/// <see cref="IOException"/> and <see cref="UnauthorizedAccessException"/>; the temporary file is removed when a
/// write fails.
/// A read takes a regular file only, up to a size the caller states, so a FIFO, a device or a runaway file in
/// place of one of the game's files can neither block the game nor fill its memory.
/// </summary>
public static class SafeFile
{
    /// <summary>Read and write for the owner only: the mode of the game's own files.</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Read and write for the owner, read for everyone else (the user's umask still applies): files
    /// made for the player to pass on, such as a shared picture.</summary>
    public const UnixFileMode Shareable = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private const UnixFileMode OwnerOnlyDirectory = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Replaces (or creates) <paramref name="path"/> with <paramref name="bytes"/>. The folder must exist.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode mode = OwnerOnly)
    {
        string temp = WriteTemp(path, bytes, mode);
        Commit(temp, path);
    }

    /// <summary>Replaces (or creates) <paramref name="path"/> with what <paramref name="write"/> puts in the stream
    /// it is given. The folder must exist. An exception from <paramref name="write"/> leaves the target as it was.</summary>
    public static void Write(string path, Action<Stream> write, UnixFileMode mode = OwnerOnly)
    {
        ArgumentNullException.ThrowIfNull(write);
        var stream = CreateTemp(path, mode, out string temp);
        Fill(stream, temp, write);
        Commit(temp, path);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a new file in <paramref name="directory"/> named <paramref name="stem"/> plus
    /// <paramref name="extension"/>, or the stem with "-2", "-3", ... when that name is taken, and returns its path.
    /// Never replaces a file that exists, even one that appears while this runs. The folder must exist.
    /// </summary>
    public static string WriteNew(string directory, string stem, string extension, ReadOnlySpan<byte> bytes, UnixFileMode mode = OwnerOnly) =>
        WriteUnder(directory, n => n == 1 ? stem + extension : $"{stem}-{n}{extension}", bytes, mode);

    /// <summary>
    /// Reads the whole of <paramref name="path"/>, which must be a regular file (a link to one is followed) of at
    /// most <paramref name="maxBytes"/> bytes. A FIFO in its place is never waited on. Throws
    /// <see cref="FileNotFoundException"/> or <see cref="DirectoryNotFoundException"/> when it is absent,
    /// <see cref="NotRegularFileException"/>, <see cref="FileTooLargeException"/>, or the usual
    /// <see cref="IOException"/> and <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(maxBytes, Array.MaxLength);
        using var handle = OpenForReading(path);
        long length;
        try
        {
            length = RandomAccess.GetLength(handle);
        }
        catch (NotSupportedException)
        {
            throw new NotRegularFileException(path);
        }
        if (length > maxBytes) throw new FileTooLargeException(path, length, maxBytes);
        // The size is only a first guess (a file may grow while it is read, and some report none), so the
        // read goes on to the end of the file or one byte past the limit, whichever comes first.
        var buffer = new byte[Math.Min((long)maxBytes + 1, Math.Max(length + 1, 4096))];
        int total = 0;
        for (; ; )
        {
            int n;
            try
            {
                n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            }
            catch (NotSupportedException)
            {
                throw new NotRegularFileException(path);
            }
            if (n == 0) break;
            total += n;
            if (total > maxBytes) throw new FileTooLargeException(path, null, maxBytes);
            if (total == buffer.Length) Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, 2L * buffer.Length));
        }
        return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>
    /// Moves <paramref name="path"/> out of the way, to <c>PATH.corrupt-yyyyMMddHHmmss</c> (with "-1", "-2", ... when
    /// taken), so that the player (or we) can still look at a file the game could not use. Returns the new path.
    /// </summary>
    public static string KeepAside(string path, DateTime when)
    {
        string stem = AsideStem(path, when);
        return MoveToFreeName(path, n => AsideName(stem, n));
    }

    /// <summary>
    /// Keeps <paramref name="bytes"/> (what was read from <paramref name="path"/>) under the name
    /// <see cref="KeepAside(string, DateTime)"/> would give it, as a new file, and leaves <paramref name="path"/> as it
    /// is. Returns the new path. A file whose good part has already been written back is kept this way.
    /// </summary>
    public static string KeepAsideCopy(string path, ReadOnlySpan<byte> bytes, DateTime when)
    {
        string stem = Path.GetFileName(AsideStem(path, when));
        return WriteUnder(Path.GetDirectoryName(Path.GetFullPath(path))!, n => AsideName(stem, n), bytes, OwnerOnly);
    }

    /// <summary>
    /// Removes the temporary files that writes killed before their rename left in <paramref name="folder"/>: every
    /// name this class makes, whatever the file it was for. One touched within the last minute may be a write in
    /// progress (another game on the folder), so it stays. Nothing else is touched; a folder that cannot be
    /// listed is left alone.
    /// </summary>
    public static void RemoveStaleTemps(string folder)
    {
        try
        {
            var before = DateTime.UtcNow - TimeSpan.FromMinutes(1);
            foreach (var temp in Directory.EnumerateFiles(folder, ".*.tmp"))
                if (IsTempName(Path.GetFileName(temp)) && File.GetLastWriteTimeUtc(temp) < before) TryDelete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
        }
    }

    /// <summary>Whether <paramref name="name"/> is one of this class's temporary names: ".TARGET.hhhhhhhhhhhh.tmp".</summary>
    public static bool IsTempName(string name)
    {
        const int Hex = 12, Suffix = 4; // ".tmp"
        if (name.Length < 1 + 1 + 1 + Hex + Suffix || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var random = name.AsSpan(name.Length - Suffix - Hex, Hex);
        return name[name.Length - Suffix - Hex - 1] == '.' && !random.ContainsAnyExcept("0123456789abcdef");
    }

    /// <summary>Creates <paramref name="path"/> (and missing parents) readable only by the owner. A folder that
    /// already exists is left as it is.</summary>
    public static void CreateOwnerOnlyDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        // Each missing level is made owner-only, the parents too (as a missing ~/.cache would be).
        string full = Path.GetFullPath(path);
        string? parent = Path.GetDirectoryName(full);
        if (parent is not null && !Directory.Exists(parent)) CreateOwnerOnlyDirectory(parent);
        Directory.CreateDirectory(full, OwnerOnlyDirectory);
    }

    private static SafeFileHandle OpenForReading(string path)
    {
        if (UnixFile.IsSupported)
        {
            var handle = UnixFile.OpenForReading(path);
            // Only a system that cannot say lets a non-regular file through; the non-blocking open and the size
            // limit still hold there.
            if (UnixFile.IsRegular(handle) != false) return handle;
            handle.Dispose();
            throw new NotRegularFileException(path);
        }
        // Elsewhere (Windows) a named pipe or a device is no disk file: reading it at an offset is refused, below.
        var opened = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if ((File.GetAttributes(opened) & FileAttributes.Directory) == 0) return opened;
        opened.Dispose();
        throw new NotRegularFileException(path);
    }

    private static string AsideStem(string path, DateTime when) =>
        $"{path}.corrupt-{when.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture)}";

    private static string AsideName(string stem, int n) => n == 1 ? stem : $"{stem}-{n - 1}";

    // Writes the bytes to the first free name that name(1), name(2), ... gives in the folder.
    private static string WriteUnder(string directory, Func<int, string> name, ReadOnlySpan<byte> bytes, UnixFileMode mode)
    {
        string temp = WriteTemp(Path.Combine(directory, name(1)), bytes, mode);
        try
        {
            return MoveToFreeName(temp, n => Path.Combine(directory, name(n)));
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    // Moves the file to the first of name(1), name(2), ... that is free: never over anything, even something
    // that appears while this runs.
    private static string MoveToFreeName(string source, Func<int, string> name)
    {
        for (int n = 1; n < 10_000; n++)
        {
            string candidate = name(n);
            // Cheap skip of names that are plainly taken; the move itself is what refuses to overwrite.
            if (Exists(candidate)) continue;
            try
            {
                File.Move(source, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (Exists(candidate))
            {
                // Taken between the look and the move: try the next name.
            }
        }
        throw new IOException($"No free file name for {name(1)}.");
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || IsLink(path);

    private static string WriteTemp(string path, ReadOnlySpan<byte> bytes, UnixFileMode mode)
    {
        var stream = CreateTemp(path, mode, out string temp);
        try
        {
            stream.Write(bytes);
        }
        catch
        {
            Abandon(stream, temp);
            throw;
        }
        Fill(stream, temp, null);
        return temp;
    }

    // Runs the writer (if any), flushes to the disk and closes; on any failure the temporary file goes.
    private static void Fill(FileStream stream, string temp, Action<Stream>? write)
    {
        try
        {
            write?.Invoke(stream);
            stream.Flush(flushToDisk: true);
            stream.Dispose();
        }
        catch
        {
            Abandon(stream, temp);
            throw;
        }
    }

    // A full disk that failed the write may fail the close as well: that second error must not keep the
    // temporary file from being removed, nor hide the first one.
    private static void Abandon(FileStream stream, string temp)
    {
        try
        {
            stream.Dispose();
        }
        catch (IOException)
        {
        }
        TryDelete(temp);
    }

    // Twelve hex digits from a random GUID: the system's secure random source, without loading OpenSSL, which
    // the cryptography classes do on Linux (about 3 MB of resident memory for these six bytes).
    private static string RandomHex()
    {
        Span<byte> bytes = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(bytes);
        return Convert.ToHexStringLower(bytes[..6]);
    }

    // A fresh name next to the target (same folder, so the rename never crosses a disk), opened with
    // CreateNew: O_CREAT | O_EXCL, which fails on anything already there, a link included.
    private static FileStream CreateTemp(string path, UnixFileMode mode, out string temp)
    {
        string full = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(full) ?? throw new ArgumentException($"'{path}' has no folder.", nameof(path));
        string name = Path.GetFileName(full);
        if (name.Length == 0) throw new ArgumentException($"'{path}' names a folder, not a file.", nameof(path));
        for (int attempt = 0; ; attempt++)
        {
            temp = Path.Combine(directory, $".{name}.{RandomHex()}.tmp");
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
                // Unbuffered: the bytes go to the system at once, so a full disk fails the write itself and
                // closing has nothing left to flush.
                BufferSize = 0,
            };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
            try
            {
                return new FileStream(temp, options);
            }
            catch (IOException) when (attempt < 5 && (File.Exists(temp) || IsLink(temp)))
            {
                // Someone holds this random name already: draw another.
            }
        }
    }

    private static void Commit(string temp, string path)
    {
        try
        {
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
