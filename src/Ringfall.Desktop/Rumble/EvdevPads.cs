using System.Globalization;
using System.Runtime.InteropServices;
using Ringfall.Host.Rumble;

namespace Ringfall.Desktop.Rumble;

/// <summary>
/// Gamepads on Linux, through the kernel's input devices (/dev/input/event*): the first one that has buttons
/// of a pad and the rumble effect, opened for writing. The window library reads the same devices for the
/// pad's buttons but offers no rumble on Linux, so the effect is uploaded and played here. A desktop session
/// gives its user access to the pads (not to keyboards and mice); devices that cannot be opened are passed over.
/// </summary>
internal sealed unsafe class EvdevPads : IRumblePads
{
    private const int OpenReadWrite = 2, OpenNonBlocking = 0x800, OpenCloseOnExec = 0x80000;

    private static readonly Libc? s_libc = Libc.Load();
    private readonly string _folder;

    public EvdevPads(string folder = "/dev/input") => _folder = folder;

    public IRumblePad? Find()
    {
        if (s_libc is not { } libc) return null;
        string[] devices;
        try
        {
            devices = Directory.GetFiles(_folder, "event*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // In the kernel's order, so the same pad is chosen each time.
        Array.Sort(devices, (a, b) => Number(a).CompareTo(Number(b)));
        foreach (var path in devices)
        {
            int fd;
            fixed (byte* name = NulTerminated(path)) fd = libc.Open(name, OpenReadWrite | OpenNonBlocking | OpenCloseOnExec);
            if (fd < 0) continue;
            if (IsRumblePad(libc, fd) && EvdevPad.Upload(libc, fd, -1, RumbleRequest.ForPulse(0)) is short id and >= 0)
                return new EvdevPad(libc, fd, id);
            libc.Close(fd);
        }
        return null;
    }

    private static bool IsRumblePad(Libc libc, int fd)
    {
        byte* keys = stackalloc byte[EvdevLayout.KeyBitsBytes];
        byte* ff = stackalloc byte[EvdevLayout.FfBitsBytes];
        // A file that is no input device (or a device that went away) fails these requests.
        if (libc.Ioctl(fd, EvdevLayout.EventBits(EvdevLayout.EvKey, EvdevLayout.KeyBitsBytes), keys) < 0) return false;
        if (libc.Ioctl(fd, EvdevLayout.EventBits(EvdevLayout.EvFf, EvdevLayout.FfBitsBytes), ff) < 0) return false;
        return EvdevLayout.IsRumblePad(new ReadOnlySpan<byte>(keys, EvdevLayout.KeyBitsBytes), new ReadOnlySpan<byte>(ff, EvdevLayout.FfBitsBytes));
    }

    private static int Number(string path) =>
        int.TryParse(Path.GetFileName(path).AsSpan("event".Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : int.MaxValue;

    private static byte[] NulTerminated(string path)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
        System.Text.Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    /// <summary>One opened pad with one rumble effect uploaded; each pulse plays it again.</summary>
    private sealed class EvdevPad : IRumblePad
    {
        private readonly Libc _libc;
        private readonly short _id;
        private int _fd;
        private RumbleRequest _uploaded;

        public EvdevPad(Libc libc, int fd, short id)
        {
            _libc = libc;
            _fd = fd;
            _id = id;
            _uploaded = RumbleRequest.ForPulse(0);
        }

        /// <summary>Uploads (or, with an id, replaces) the effect; its id, or -1 when the device refused it.</summary>
        public static short Upload(Libc libc, int fd, short id, in RumbleRequest request)
        {
            byte* effect = stackalloc byte[EvdevLayout.EffectSize];
            var bytes = new Span<byte>(effect, EvdevLayout.EffectSize);
            EvdevLayout.WriteRumble(bytes, id, request);
            return libc.Ioctl(fd, EvdevLayout.UploadEffect, effect) < 0 ? (short)-1 : EvdevLayout.EffectId(bytes);
        }

        public bool Play(in RumbleRequest request)
        {
            if (_fd < 0) return false;
            if (request != _uploaded)
            {
                if (Upload(_libc, _fd, _id, request) < 0) return false;
                _uploaded = request;
            }
            return Send(1);
        }

        private bool Send(int count)
        {
            byte* ev = stackalloc byte[EvdevLayout.EventSize];
            EvdevLayout.WritePlay(new Span<byte>(ev, EvdevLayout.EventSize), _id, count);
            // An unplugged pad fails the write (the device is gone).
            return _libc.Write(_fd, ev, EvdevLayout.EventSize) == EvdevLayout.EventSize;
        }

        public void Dispose()
        {
            if (_fd < 0) return;
            Send(0);
            _libc.Ioctl(_fd, EvdevLayout.RemoveEffect, (void*)(nint)_id);
            _libc.Close(_fd);
            _fd = -1;
        }
    }

    /// <summary>The C library's file calls, looked up once; null where there is no glibc.</summary>
    private sealed class Libc
    {
        public delegate* unmanaged<byte*, int, int> Open;
        public delegate* unmanaged<int, nuint, void*, int> Ioctl;
        public delegate* unmanaged<int, void*, nint, nint> Write;
        public delegate* unmanaged<int, int> Close;

        public static Libc? Load()
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var lib)) return null;
            if (!NativeLibrary.TryGetExport(lib, "open", out var open) || !NativeLibrary.TryGetExport(lib, "ioctl", out var ioctl)
                || !NativeLibrary.TryGetExport(lib, "write", out var write) || !NativeLibrary.TryGetExport(lib, "close", out var close))
                return null;
            return new Libc
            {
                Open = (delegate* unmanaged<byte*, int, int>)open,
                Ioctl = (delegate* unmanaged<int, nuint, void*, int>)ioctl,
                Write = (delegate* unmanaged<int, void*, nint, nint>)write,
                Close = (delegate* unmanaged<int, int>)close,
            };
        }
    }
}
