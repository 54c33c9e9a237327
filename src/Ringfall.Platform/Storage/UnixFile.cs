using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ringfall.Platform.Storage;

/// <summary>
/// The few file calls .NET does not offer on Unix: an open that neither waits for a FIFO's other end nor follows
/// a link at the last name, the kind of file behind a descriptor, and flock. .NET's own open blocks on a FIFO and
/// always follows links, and nothing public tells a regular file from a device. Linux and macOS only
/// (<see cref="IsSupported"/>); the open flags differ between them, and on Linux between processor families.
/// </summary>
internal static partial class UnixFile
{
    private const int ReadOnly = 0, ReadWrite = 2;
    private const int EPERM = 1, ENOENT = 2, EINTR = 4, EACCES = 13, ENOTDIR = 20;
    private const int LockExclusive = 2, LockNonBlocking = 4, LockRelease = 8;
    private const int TypeMask = 0xF000, RegularType = 0x8000;

    private static readonly (int NonBlock, int NoFollow, int CloseOnExec, int WouldBlock)? s_flags = Flags();

    public static bool IsSupported => s_flags is not null;

    /// <summary>Opens <paramref name="path"/> for reading without waiting on a FIFO. A link is followed.</summary>
    public static SafeFileHandle OpenForReading(string path) => Open(path, ReadOnly, noFollow: false);

    /// <summary>Opens <paramref name="path"/> for reading and writing, never through a link at its last name
    /// (a link is an <see cref="IOException"/>) and never waiting on a FIFO. Creates nothing.</summary>
    public static SafeFileHandle OpenNoFollow(string path) => Open(path, ReadWrite, noFollow: true);

    /// <summary>Whether the descriptor is a regular file; null when the system cannot say.</summary>
    public static unsafe bool? IsRegular(SafeFileHandle handle)
    {
        int mode;
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int fd = (int)handle.DangerousGetHandle();
            if (OperatingSystem.IsLinux())
            {
                // statx has one layout on every processor, unlike struct stat.
                const int EmptyPath = 0x1000;
                const uint TypeField = 1;
                byte* buffer = stackalloc byte[256];
                if (StatX(fd, "", EmptyPath, TypeField, buffer) != 0) return null;
                mode = *(ushort*)(buffer + 28);
            }
            else
            {
                // macOS's struct stat (64-bit inodes): a 32-bit device number, then the 16-bit mode.
                byte* buffer = stackalloc byte[512];
                int result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? FStatX64(fd, buffer) : FStat(fd, buffer);
                if (result != 0) return null;
                mode = *(ushort*)(buffer + 4);
            }
        }
        catch (EntryPointNotFoundException)
        {
            return null; // a C library older than statx (glibc 2.28)
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        return (mode & TypeMask) == RegularType;
    }

    /// <summary>Takes flock's exclusive lock without waiting: false when another open file holds it.</summary>
    public static bool TryLockExclusive(SafeFileHandle handle, string path)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int fd = (int)handle.DangerousGetHandle();
            for (; ; )
            {
                if (Flock(fd, LockExclusive | LockNonBlocking) == 0) return true;
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR) continue;
                if (errno == s_flags!.Value.WouldBlock) return false;
                throw Error(errno, path);
            }
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>
    /// Lets flock's lock go before the descriptor closes. Closing alone is not enough: a process being started on
    /// another thread holds a copy of every descriptor between its fork and its exec, and the lock stays with
    /// that copy until the exec. Letting go is best effort; the close that follows drops it in any case.
    /// </summary>
    public static void Unlock(SafeFileHandle handle)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int fd = (int)handle.DangerousGetHandle();
            while (Flock(fd, LockRelease) != 0 && Marshal.GetLastPInvokeError() == EINTR)
            {
            }
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    private static SafeFileHandle Open(string path, int access, bool noFollow)
    {
        var f = s_flags ?? throw new PlatformNotSupportedException("No Unix file calls on this system.");
        int flags = access | f.NonBlock | f.CloseOnExec | (noFollow ? f.NoFollow : 0);
        for (; ; )
        {
            // Without O_CREAT open reads no mode, so the fixed three-argument call is safe for the variadic open.
            int fd = OpenRaw(path, flags, 0);
            if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
            int errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR) throw Error(errno, path);
        }
    }

    // The exceptions .NET itself gives for these errors, so callers catch what they always have.
    private static Exception Error(int errno, string path)
    {
        string message = $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno switch
        {
            ENOENT => new FileNotFoundException(message, path),
            ENOTDIR => new DirectoryNotFoundException(message),
            EACCES or EPERM => new UnauthorizedAccessException(message),
            _ => new IOException(message, errno),
        };
    }

    private static (int, int, int, int)? Flags()
    {
        if (OperatingSystem.IsMacOS()) return (0x4, 0x100, 0x1000000, 35);
        if (!OperatingSystem.IsLinux()) return null;
        // O_NOFOLLOW is one of the flags the Arm and Power families number their own way.
        int noFollow = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le => 0x8000,
            Architecture.X64 or Architecture.X86 or Architecture.RiscV64 or Architecture.LoongArch64 or Architecture.S390x => 0x20000,
            _ => 0,
        };
        return noFollow == 0 ? null : (0x800, noFollow, 0x80000, 11);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenRaw(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int StatX(int dirFd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static unsafe partial int FStat(int fd, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    private static unsafe partial int FStatX64(int fd, byte* buffer);
}
