using System.Diagnostics;
using System.Globalization;

namespace Ringfall.Host.Diagnostics;

/// <summary>
/// The window's measurement files, written as the run goes so a killed or crashed run still leaves its data:
/// the frame log (one frame time in milliseconds a line) through a buffer flushed every second and at the end,
/// and the memory log (seconds since the first frame, resident kilobytes, live managed kilobytes, and the
/// kilobytes the runtime's collector holds from the system) every ten seconds.
/// Main thread; no allocation per frame.
/// </summary>
internal sealed class RunLogs : IDisposable
{
    private const double MemoryEverySeconds = 10;

    private readonly StreamWriter? _frames;
    private readonly StreamWriter? _memory;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly char[] _number = new char[32];
    private double _nextFlush = 1, _nextSample;

    public RunLogs(string? framePath, string? memoryPath)
    {
        if (framePath is not null) _frames = Open(framePath);
        if (memoryPath is not null)
        {
            _memory = Open(memoryPath);
            _memory.WriteLine("# seconds rss_kb managed_kb gc_committed_kb");
        }
    }

    private static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), bufferSize: 1 << 14) { AutoFlush = false };

    /// <summary>Once a frame after the first: the frame's time; a memory sample when one is due.</summary>
    public void Frame(float milliseconds)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (_frames is not null)
        {
            if (milliseconds.TryFormat(_number, out int n, "0.###", CultureInfo.InvariantCulture))
            {
                _frames.Write(_number, 0, n);
                _frames.Write('\n');
            }
            if (now >= _nextFlush)
            {
                _frames.Flush();
                _nextFlush = now + 1;
            }
        }
        if (_memory is not null && now >= _nextSample)
        {
            _nextSample = now + MemoryEverySeconds;
            _memory.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{now:0.0} {ResidentKilobytes()} {GC.GetTotalMemory(false) / 1024} {GC.GetGCMemoryInfo().TotalCommittedBytes / 1024}"));
            _memory.Flush();
        }
    }

    /// <summary>Resident memory of this process now, in kilobytes (VmRSS where /proc has it).</summary>
    public static long ResidentKilobytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                var digits = line.AsSpan(6).Trim();
                int sp = digits.IndexOf(' ');
                return long.Parse(sp < 0 ? digits : digits[..sp], NumberStyles.Integer, CultureInfo.InvariantCulture);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return Environment.WorkingSet / 1024;
    }

    public void Dispose()
    {
        _frames?.Dispose();
        _memory?.Dispose();
    }
}
