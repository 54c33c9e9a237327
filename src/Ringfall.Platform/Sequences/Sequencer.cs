namespace Ringfall.Platform.Sequences;

/// <summary>
/// Runs timed sequences and delayed calls against the world's clocks. Sequences resume at
/// <see cref="FrameStep.Sequences"/> (next frame, game or real seconds) or at <see cref="FrameStep.EndOfFrame"/>.
/// A sequence's first step runs inside the call that starts it. A sequence that throws is logged and ends; one
/// whose component is destroyed ends.
/// </summary>
public sealed class Sequencer
{
    private readonly World _world;
    private readonly List<Sequence> _running = new();
    private readonly Stack<Sequence> _pool = new();
    private readonly List<DelayedCall> _calls = new();
    private int _endOfFrameWaiting;

    internal Sequencer(World world) { _world = world; }

    /// <summary>Sequences running now (for tests and diagnostics).</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++) if (_running[i].Running) n++;
            return n;
        }
    }

    internal Sequence Start(Component owner, IEnumerator<Wait> routine, string? name)
    {
        var s = _pool.Count > 0 ? _pool.Pop() : new Sequence();
        s.Owner = owner;
        s.Routine = routine;
        s.Name = name;
        s.Running = true;
        s.Waiting = WaitKind.NextFrame;
        _running.Add(s);
        Step(s);
        return s;
    }

    internal void StopByName(Component owner, string name)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.Running && ReferenceEquals(s.Owner, owner) && s.Name == name) End(s);
        }
    }

    internal void InvokeLater(Component owner, Action method, string methodName, float seconds)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        _calls.Add(new DelayedCall(owner, method, methodName, _world.Time.GameSeconds + seconds, _world.Time.FrameCount));
    }

    internal bool IsInvoking(Component owner, string methodName)
    {
        foreach (var c in _calls)
            if (ReferenceEquals(c.Owner, owner) && c.Name == methodName) return true;
        return false;
    }

    /// <summary>
    /// <see cref="FrameStep.Sequences"/>: sequences waiting for the next frame or for seconds that are over, then due
    /// delayed calls.
    /// </summary>
    internal void ResumeFrame()
    {
        long frame = _world.Time.FrameCount;
        double game = _world.Time.GameSeconds, real = _world.Time.RealSeconds;
        int count = _running.Count; // sequences started during this pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.Running || s.LastStepFrame >= frame) continue;
            if (s.Owner.IsDestroyed) { End(s); continue; }
            bool due = s.Waiting switch
            {
                WaitKind.NextFrame => true,
                WaitKind.GameSeconds => game >= s.ResumeAt,
                WaitKind.RealSeconds => real >= s.ResumeAt,
                _ => false,
            };
            if (due) Step(s);
        }
        RunDueCalls(frame, game);
        Compact();
    }

    /// <summary><see cref="FrameStep.EndOfFrame"/>: sequences waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        if (_endOfFrameWaiting == 0) return;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.Running || s.Waiting != WaitKind.EndOfFrame) continue;
            if (s.Owner.IsDestroyed) { End(s); continue; }
            _endOfFrameWaiting--;
            s.Waiting = WaitKind.NextFrame;
            Step(s, fromEndOfFrame: true);
        }
        Compact();
    }

    /// <summary>Ends the sequences and calls of destroyed components (at a scene load).</summary>
    internal void DropDestroyed()
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Running && _running[i].Owner.IsDestroyed) End(_running[i]);
        _calls.RemoveAll(static c => c.Owner.IsDestroyed);
        Compact();
    }

    private void RunDueCalls(long frame, double game)
    {
        if (_calls.Count == 0) return;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.Frame >= frame || game < c.DueAt) continue;
            _calls.RemoveAt(i--);
            if (c.Owner.IsDestroyed) continue;
            try
            {
                c.Method();
            }
            catch (Exception ex)
            {
                _world.Log.Exception(ex);
            }
        }
    }

    private void Step(Sequence s, bool fromEndOfFrame = false)
    {
        s.LastStepFrame = _world.Time.FrameCount;
        // A wait of no time at all goes straight on; the bound keeps a sequence that only ever yields
        // zero waits from hanging the frame (it then goes on next frame).
        for (int guard = 0; ; guard++)
        {
            bool more;
            try
            {
                more = s.Routine.MoveNext();
            }
            catch (Exception ex)
            {
                _world.Log.Exception(ex);
                more = false;
            }
            if (!s.Running) return; // stopped from inside its own step
            if (!more) { End(s); return; }
            var w = s.Routine.Current;
            s.Waiting = w.Kind;
            switch (w.Kind)
            {
                case WaitKind.GameSeconds or WaitKind.RealSeconds when w.Seconds <= 0f && guard < 1000:
                    continue;
                case WaitKind.GameSeconds: s.ResumeAt = _world.Time.GameSeconds + w.Seconds; break;
                case WaitKind.RealSeconds: s.ResumeAt = _world.Time.RealSeconds + w.Seconds; break;
                case WaitKind.EndOfFrame:
                    _endOfFrameWaiting++;
                    // Yielding the end of the frame from an end-of-frame step means the next frame's end.
                    if (fromEndOfFrame) s.LastStepFrame = _world.Time.FrameCount;
                    break;
            }
            return;
        }
    }

    private void End(Sequence s)
    {
        if (!s.Running) return;
        if (s.Waiting == WaitKind.EndOfFrame) _endOfFrameWaiting--;
        s.Running = false;
        try { s.Routine.Dispose(); } catch (Exception ex) { _world.Log.Exception(ex); }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var s = _running[r];
            if (s.Running) { _running[w++] = s; continue; }
            s.Owner = null!;
            s.Routine = null!;
            _pool.Push(s);
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    private readonly record struct DelayedCall(Component Owner, Action Method, string Name, double DueAt, long Frame);
}
