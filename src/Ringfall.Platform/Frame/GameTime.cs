namespace Ringfall.Platform.Frame;

/// <summary>
/// The clocks of the frame loop. All values in seconds; written by the world at <see cref="FrameStep.Clocks"/>.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step, in seconds of game time (a project value).</summary>
    public float PhysicsStep { get; set; } = 1f / 60f;

    /// <summary>Longest frame time the game sees, so that a stall does not explode the physics.</summary>
    public float MaxFrameTime { get; set; } = 1f / 3f;

    /// <summary>Game time of the current frame (capped).</summary>
    public float FrameTime { get; private set; }

    /// <summary>Real time of the current frame as the host measured it (not capped).</summary>
    public float RealFrameTime { get; private set; }

    /// <summary>Game time since the world started, the sum of the capped frame times.</summary>
    public double GameSeconds { get; private set; }

    /// <summary>Real time since the world started.</summary>
    public double RealSeconds { get; private set; }

    /// <summary>Number of frames begun, the current one included.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the host should aim at; -1 leaves it to the host.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void Advance(float realDt)
    {
        if (!(realDt >= 0f)) realDt = 0f; // NaN or negative from a broken clock counts as no time
        RealFrameTime = realDt;
        FrameTime = MathF.Min(realDt, MaxFrameTime);
        GameSeconds += FrameTime;
        RealSeconds += realDt;
        FrameCount++;
    }
}
