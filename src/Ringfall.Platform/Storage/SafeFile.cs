namespace Ringfall.Platform;

/// <summary>
/// The one way the game writes a file. The bytes go to a fresh temporary file in the target's own folder,
/// created exclusively (so an existing file or a planted link at that name makes the create fail instead of
/// being followed), flushed to the disk, then renamed over the target. A rename replaces a link at the
/// target instead of writing through it, and a crash leaves either the old file or the new one, never half
/// of one. Errors are the usual <see cref="IOException"/> and <see cref="UnauthorizedAccessException"/>;
/// the temporary file is removed when a write fails.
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
        Commit(temp, path, overwrite: true);
    }

    /// <summary>Replaces (or creates) <paramref name="path"/> with what <paramref name="write"/> puts in the stream
    /// it is given. The folder must exist. An exception from <paramref name="write"/> leaves the target as it was.</summary>
    public static void Write(string path, Action<Stream> write, UnixFileMode mode = OwnerOnly)
    {
        ArgumentNullException.ThrowIfNull(write);
        string temp;
        using (var stream = CreateTemp(path, mode, out temp))
        {
            try
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            catch
            {
                stream.Dispose();
                TryDelete(temp);
                throw;
            }
        }
        Commit(temp, path, overwrite: true);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a new file in <paramref name="directory"/> named <paramref name="stem"/> plus
    /// <paramref name="extension"/>, or the stem with "-2", "-3", ... when that name is taken, and returns its path.
    /// Never replaces a file that exists, even one that appears while this runs. The folder must exist.
    /// </summary>
    public static string WriteNew(string directory, string stem, string extension, ReadOnlySpan<byte> bytes, UnixFileMode mode = OwnerOnly)
    {
        string first = Path.Combine(directory, stem + extension);
        string temp = WriteTemp(first, bytes, mode);
        try
        {
            for (int n = 1; n < 10_000; n++)
            {
                string candidate = n == 1 ? first : Path.Combine(directory, $"{stem}-{n}{extension}");
                // Cheap skip of names that are plainly taken; the move itself is what refuses to overwrite.
                if (File.Exists(candidate) || Directory.Exists(candidate) || IsLink(candidate)) continue;
                try
                {
                    File.Move(temp, candidate, overwrite: false);
                    return candidate;
                }
                catch (IOException) when (File.Exists(candidate) || Directory.Exists(candidate) || IsLink(candidate))
                {
                    // Taken between the look and the move: try the next name.
                }
            }
            throw new IOException($"No free file name for {stem}{extension} in {directory}.");
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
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

    private static string WriteTemp(string path, ReadOnlySpan<byte> bytes, UnixFileMode mode)
    {
        string temp;
        using (var stream = CreateTemp(path, mode, out temp))
        {
            try
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            catch
            {
                stream.Dispose();
                TryDelete(temp);
                throw;
            }
        }
        return temp;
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

    private static void Commit(string temp, string path, bool overwrite)
    {
        try
        {
            File.Move(temp, path, overwrite);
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
