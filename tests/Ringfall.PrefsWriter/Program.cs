// Writes keys k00..kNN of the store in <directory> in rounds, every key of round i set to i, in
// order, until the crash-safety test kills it. Each SetInt is a frame of its own (a commit to the
// background writer), and the writer writes whole states only, so any file it leaves reads
// k00..kJ = i and the rest = i - 1 (round 1: the rest absent).
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Ringfall.PrefsWriter <directory>");
    return 2;
}

var log = new GameLog();
using var store = new PreferenceStore(args[0], log);
if (log.WarningCount > 0) return 3; // the test reads the file itself; a warning here already means a bad file

// Finish the round a kill broke off (SetInt skips keys already at that value), then go on.
int round = Math.Max(1, store.GetInt(Keys.Name(0)));
// A first run waits for its first write, so even a kill right after "ready" finds the writer going.
if (!File.Exists(store.FilePath))
{
    store.SetInt(Keys.Name(0), round);
    store.Commit();
    for (int waited = 0; !File.Exists(store.FilePath) && waited < 10_000; waited += 5) Thread.Sleep(5);
}
Console.Out.WriteLine("ready");
Console.Out.Flush();
for (; ; round++)
{
    for (int k = 0; k < Keys.Count; k++)
    {
        store.SetInt(Keys.Name(k), round);
        store.Commit();
    }
}

static class Keys
{
    public const int Count = 24;

    public static string Name(int k) => $"k{k:D2}";
}
