using System.Diagnostics;

namespace Ringfall.Bench;

/// <summary>Times a step many times and reports time and managed bytes per step.</summary>
internal static class Harness
{
    public readonly record struct Result(string Name, double NsPerOp, double BytesPerOp, long Ops);

    /// <summary>Runs <paramref name="op"/> for warm-up, then in rounds; the median round is reported.</summary>
    public static Result Measure(string name, Action op, int opsPerRound, int rounds = 15, int warmupRounds = 3)
    {
        for (int i = 0; i < warmupRounds * opsPerRound; i++) op();
        var times = new double[rounds];
        var bytes = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < opsPerRound; i++) op();
            sw.Stop();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            times[r] = sw.Elapsed.TotalMilliseconds * 1e6 / opsPerRound;
            bytes[r] = (double)(b1 - b0) / opsPerRound;
        }
        Array.Sort(times);
        Array.Sort(bytes);
        return new Result(name, times[rounds / 2], bytes[rounds / 2], (long)rounds * opsPerRound);
    }

    public static void Print(Result r) =>
        Console.WriteLine($"{r.Name,-44} {r.NsPerOp,12:N0} ns/op {r.BytesPerOp,12:N1} B/op   ({r.Ops:N0} ops, median of rounds)");
}
