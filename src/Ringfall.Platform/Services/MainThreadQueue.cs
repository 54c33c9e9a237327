namespace Ringfall.Platform.Services;

/// <summary>
/// Actions handed over from any thread, run on the main thread at the next frame's <see cref="FrameStep.Sequences"/>.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _gate = new();
    private List<Action> _incoming = new();
    private List<Action> _running = new();

    public void Post(Action action)
    {
        lock (_gate) _incoming.Add(action);
    }

    public int Pending
    {
        get { lock (_gate) return _incoming.Count; }
    }

    internal void RunAll(World world)
    {
        lock (_gate)
        {
            if (_incoming.Count == 0) return;
            (_incoming, _running) = (_running, _incoming);
        }
        for (int i = 0; i < _running.Count; i++) world.Guard(_running[i]);
        _running.Clear();
    }
}
