namespace Ringfall.Platform.Services.Ads;

/// <summary>
/// One background thread that raises advert events in the order they were queued, never on the caller's
/// thread (a task could be inlined into a thread that waits for it; a thread of our own cannot). The
/// thread ends after a short idle spell and comes back with the next event, so idle worlds hold no thread.
/// </summary>
internal sealed class AdEventWorker
{
    private const int IdleExitMilliseconds = 2000;

    private readonly object _gate = new();
    private readonly Queue<Action> _queue = new();
    private readonly Action<Exception> _onError;
    private Thread? _thread;
    private int _unfinished;

    public AdEventWorker(Action<Exception> onError) { _onError = onError; }

    public void Enqueue(Action work)
    {
        lock (_gate)
        {
            _queue.Enqueue(work);
            _unfinished++;
            if (_thread is null)
            {
                _thread = new Thread(Loop) { IsBackground = true, Name = "ad events" };
                _thread.Start();
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until everything queued so far has run; false when the time ran out first.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_unfinished > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)left);
            }
            return true;
        }
    }

    public bool Busy
    {
        get { lock (_gate) return _unfinished > 0; }
    }

    private void Loop()
    {
        while (true)
        {
            Action work;
            lock (_gate)
            {
                while (_queue.Count == 0)
                {
                    if (!Monitor.Wait(_gate, IdleExitMilliseconds) && _queue.Count == 0)
                    {
                        _thread = null;
                        return;
                    }
                }
                work = _queue.Dequeue();
            }
            try
            {
                work();
            }
            catch (Exception ex)
            {
                _onError(ex);
            }
            lock (_gate)
            {
                _unfinished--;
                Monitor.PulseAll(_gate);
            }
        }
    }
}
