namespace Ringfall.Platform.Sequences;

public enum WaitKind : byte
{
    /// <summary>Resume at the next frame, after the frame steps.</summary>
    NextFrame,

    /// <summary>Resume at the end of this frame, after it has been drawn.</summary>
    EndOfFrame,

    /// <summary>Resume once that many seconds of game time are over (at the earliest next frame; no time at all goes on at once).</summary>
    GameSeconds,

    /// <summary>Resume once that many seconds of real time are over (at the earliest next frame; no time at all goes on at once).</summary>
    RealSeconds,
}

/// <summary>What a timed sequence waits for before its next step. A value type, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds) { Kind = kind; Seconds = seconds; }

    public WaitKind Kind { get; }

    public float Seconds { get; }

    public static Wait NextFrame => default;

    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f);

    public static Wait ForSeconds(float seconds) => new(WaitKind.GameSeconds, seconds);

    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
}
