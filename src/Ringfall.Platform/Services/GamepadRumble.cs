using System.Diagnostics;

namespace Ringfall.Platform.Services;

/// <summary>
/// Answers the game's vibration pulses with a short rumble on a connected gamepad; without one, nothing
/// happens. The game asks only while its vibration setting is on, so the setting holds here too.
///
/// Finding and driving a pad means opening devices and waiting on them, so that happens on a thread of its
/// own: <see cref="Pulse"/> only notes the newest pulse and wakes it, and the frame never waits. Pulses that
/// arrive together (a landing pulses twice in one step) are one rumble. Without a pad the devices are looked
/// at again at most every <see cref="SearchIntervalMilliseconds"/>, so a pad plugged in during play is found
/// at the next pulse after that; a pad that goes away is let go and another one looked for.
/// </summary>
public sealed class GamepadRumble : IDisposable
{
    /// <summary>How long a search that found no pad stands before the next pulse looks again.</summary>
    public const int SearchIntervalMilliseconds = 2000;

    private readonly IRumblePads _pads;
    private readonly Func<long> _clockMs;
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread? _worker;
    private volatile bool _stopping;
    private int _pendingMs;
    private IRumblePad? _pad;
    private long _nextSearchAt = long.MinValue;

    /// <param name="pads">Where pads are found.</param>
    /// <param name="clockMs">Milliseconds of a steady clock (tests pass their own).</param>
    /// <param name="threaded">False for tests: nothing runs until <see cref="ServePending"/> is called.</param>
    public GamepadRumble(IRumblePads pads, Func<long>? clockMs = null, bool threaded = true)
    {
        _pads = pads;
        _clockMs = clockMs ?? (() => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency);
        if (!threaded) return;
        _worker = new Thread(Serve) { IsBackground = true, Name = "gamepad rumble" };
        _worker.Start();
    }

    /// <summary>A vibration pulse of the game (from any thread but not after <see cref="Dispose"/>; never waits, allocates nothing).</summary>
    public void Pulse(int milliseconds)
    {
        if (milliseconds <= 0 || _stopping) return;
        Volatile.Write(ref _pendingMs, milliseconds);
        if (_worker is not null) _wake.Set();
    }

    /// <summary>Plays the newest pulse, if any, on a pad (finding one first when needed).</summary>
    internal void ServePending()
    {
        int ms = Interlocked.Exchange(ref _pendingMs, 0);
        if (ms == 0) return;
        var request = RumbleRequest.ForPulse(ms);
        // A pad that went away is let go, and at once another one looked for: one retry per pulse.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (_pad is null && !TryFind()) return;
            bool played;
            try
            {
                played = _pad!.Play(request);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                played = false;
            }
            if (played) return;
            Release();
            _nextSearchAt = long.MinValue;
        }
    }

    private bool TryFind()
    {
        long now = _clockMs();
        if (now < _nextSearchAt) return false;
        _nextSearchAt = now + SearchIntervalMilliseconds;
        try
        {
            _pad = _pads.Find();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _pad = null;
        }
        return _pad is not null;
    }

    private void Serve()
    {
        while (true)
        {
            _wake.WaitOne();
            if (_stopping) return;
            ServePending();
        }
    }

    private void Release()
    {
        try
        {
            _pad?.Dispose();
        }
        catch (IOException)
        {
        }
        _pad = null;
    }

    public void Dispose()
    {
        _stopping = true;
        if (_worker is not null)
        {
            _wake.Set();
            // A device that hangs must not hold up the end of the game.
            if (!_worker.Join(TimeSpan.FromSeconds(1))) return;
        }
        Release();
        _wake.Dispose();
    }
}
