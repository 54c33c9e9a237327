using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Ringfall.Host.Diagnostics;

/// <summary>
/// What runs before the first frame, in order, in milliseconds since the process started (the main thread
/// and the thread that builds the game mark their own steps). Printed as one "startup:" line with the
/// frame log, so the start-up can be measured and taken apart.
/// </summary>
internal static class StartupTrace
{
    private static readonly DateTime s_processStart = Process.GetCurrentProcess().StartTime;
    private static readonly List<(string Step, double Ms, bool Main)> s_marks = new();
    private static int s_mainThread = -1;

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => (DateTime.Now - s_processStart).TotalMilliseconds;

    public static void MainThread() => s_mainThread = Environment.CurrentManagedThreadId;

    public static void Mark(string step)
    {
        double ms = Now;
        lock (s_marks) s_marks.Add((step, ms, Environment.CurrentManagedThreadId == s_mainThread));
    }

    /// <summary>"startup: main:42 window:170 ... first-frame:390 | worker: content:120 scene:210".</summary>
    public static string Line()
    {
        var main = new StringBuilder("startup:");
        var worker = new StringBuilder(" | worker:");
        lock (s_marks)
        {
            foreach (var (step, ms, isMain) in s_marks)
                (isMain ? main : worker).Append(CultureInfo.InvariantCulture, $" {step}:{ms:0}");
        }
        return main.Append(worker).ToString();
    }
}
