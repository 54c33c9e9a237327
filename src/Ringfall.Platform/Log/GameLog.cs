namespace Ringfall.Platform.Log;

/// <summary>
/// The game's log. Every message goes to a text sink (stderr unless told otherwise), is counted,
/// kept in a short ring of recent lines, and is handed to one listener (the in-game console).
/// Writing never throws: a broken sink or listener must not take the game down with it.
/// </summary>
public sealed class GameLog
{
    /// <summary>How many messages <see cref="Recent"/> keeps.</summary>
    public const int RecentCapacity = 256;

    // Which logs are delivering to their listener on this thread, innermost first. A message
    // written from inside a listener is recorded but not handed back to that listener, so a
    // listener that logs cannot recurse forever. Per log, so one log's listener may still
    // write to another log and reach its listener.
    [ThreadStatic] private static Delivery? t_delivering;

    private readonly object _gate = new();
    private readonly TextWriter _sink;
    private readonly (string Message, LogKind Kind)[] _recent = new (string, LogKind)[RecentCapacity];
    private int _recentStart;
    private int _recentCount;
    private int _exceptionCount;
    private int _errorCount;
    private int _warningCount;
    private Action<string, string, LogKind>? _listener;
    private volatile bool _echo = true;

    public GameLog(TextWriter? sink = null)
    {
        _sink = sink ?? Console.Error;
    }

    /// <summary>When false nothing reaches the sink; counting, the recent ring and the listener go on. Tests turn it off.</summary>
    public bool Echo
    {
        get => _echo;
        set => _echo = value;
    }

    public int ExceptionCount => Volatile.Read(ref _exceptionCount);

    /// <summary>Errors and failed asserts.</summary>
    public int ErrorCount => Volatile.Read(ref _errorCount);

    public int WarningCount => Volatile.Read(ref _warningCount);

    /// <summary>A copy of the last <see cref="RecentCapacity"/> messages, oldest first.</summary>
    public IReadOnlyList<(string Message, LogKind Kind)> Recent
    {
        get
        {
            lock (_gate)
            {
                var copy = new (string Message, LogKind Kind)[_recentCount];
                for (int i = 0; i < _recentCount; i++)
                    copy[i] = _recent[(_recentStart + i) % RecentCapacity];
                return copy;
            }
        }
    }

    public void ClearRecent()
    {
        lock (_gate)
        {
            Array.Clear(_recent);
            _recentStart = 0;
            _recentCount = 0;
        }
    }

    /// <summary>Sets the one listener, replacing any earlier one; null removes it.</summary>
    public void SetListener(Action<string, string, LogKind>? listener)
    {
        lock (_gate) _listener = listener;
    }

    public void Write(string message, LogKind kind = LogKind.Log) => Write(message, "", kind);

    public void Error(string message) => Write(message, "", LogKind.Error);

    public void Warning(string message) => Write(message, "", LogKind.Warning);

    public void Exception(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        Write($"{ex.GetType().Name}: {ex.Message}", StackPart(ex), LogKind.Exception);
    }

    public void Write(string message, string stackTrace, LogKind kind)
    {
        message ??= "";
        stackTrace ??= "";
        Action<string, string, LogKind>? listener;
        lock (_gate)
        {
            Record(message, stackTrace, kind);
            listener = _listener;
        }

        if (listener is null || IsDelivering()) return;

        // Called outside the lock: a listener that waits on a thread which logs must not deadlock.
        var frame = new Delivery(this, t_delivering);
        t_delivering = frame;
        try
        {
            listener(message, stackTrace, kind);
        }
        catch (Exception ex)
        {
            // Recorded like any exception but never shown to the listener that just failed.
            lock (_gate)
                Record($"Log listener failed: {ex.GetType().Name}: {ex.Message}", StackPart(ex), LogKind.Exception);
        }
        finally
        {
            t_delivering = frame.Outer;
        }
    }

    private bool IsDelivering()
    {
        for (var d = t_delivering; d is not null; d = d.Outer)
            if (ReferenceEquals(d.Log, this)) return true;
        return false;
    }

    // Caller holds _gate.
    private void Record(string message, string stackTrace, LogKind kind)
    {
        switch (kind)
        {
            case LogKind.Exception: _exceptionCount++; break;
            case LogKind.Error:
            case LogKind.Assert: _errorCount++; break;
            case LogKind.Warning: _warningCount++; break;
        }

        int slot = (_recentStart + _recentCount) % RecentCapacity;
        _recent[slot] = (message, kind);
        if (_recentCount < RecentCapacity) _recentCount++;
        else _recentStart = (_recentStart + 1) % RecentCapacity;

        if (!_echo) return;
        try
        {
            // One line a message on the terminal, whatever text it quotes; the ring and the listener keep it as it was.
            _sink.WriteLine($"[{kind}] {LogText.OneLine(message)}");
            if (kind == LogKind.Exception && stackTrace.Length > 0) _sink.WriteLine(LogText.Lines(stackTrace));
            _sink.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            // Nowhere left to report a dead sink; the ring and the listener still have the message.
        }
    }

    /// <summary>
    /// What ToString says after the "Type: message" head (inner exceptions included),
    /// or the plain stack trace when a type formats itself differently.
    /// </summary>
    private static string StackPart(Exception ex)
    {
        string full;
        try
        {
            full = ex.ToString();
        }
        catch (Exception)
        {
            return ex.StackTrace ?? "";
        }

        string head = string.IsNullOrEmpty(ex.Message) ? ex.GetType().ToString() : $"{ex.GetType()}: {ex.Message}";
        if (full.StartsWith(head, StringComparison.Ordinal))
            return full[head.Length..].TrimStart('\r', '\n');
        return ex.StackTrace ?? "";
    }

    private sealed record Delivery(GameLog Log, Delivery? Outer);
}
