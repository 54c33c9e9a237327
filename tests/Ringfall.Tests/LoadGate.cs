namespace Ringfall.Tests;

/// <summary>
/// Keeps the window tests apart from the CPU-heavy ones (processes killed by the hundred, thousands of seeded
/// physics trials): a window test plays the game in real time, and on a loaded machine its frames come late and
/// its presses are missed. Any number of tests of one kind may run together; the other kind waits until they
/// are all done.
/// </summary>
internal static class LoadGate
{
    private static readonly object s_lock = new();
    private static int s_heavy;
    private static int s_window;

    public static void EnterHeavy() => Enter(ref s_heavy, ref s_window);

    public static void LeaveHeavy() => Leave(ref s_heavy);

    public static void EnterWindow() => Enter(ref s_window, ref s_heavy);

    public static void LeaveWindow() => Leave(ref s_window);

    private static void Enter(ref int mine, ref int theirs)
    {
        lock (s_lock)
        {
            while (theirs > 0) Monitor.Wait(s_lock);
            mine++;
        }
    }

    private static void Leave(ref int mine)
    {
        lock (s_lock)
        {
            mine--;
            Monitor.PulseAll(s_lock);
        }
    }
}
