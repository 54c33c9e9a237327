namespace Ringfall.Platform.Services;

/// <summary>
/// A rumble for a gamepad: the strengths of its two motors (0 to 65535; the strong one is the big, slow
/// motor, the weak one the small, quick one) and how long it runs, in milliseconds.
/// </summary>
public readonly record struct RumbleRequest(ushort Strong, ushort Weak, int Milliseconds)
{
    /// <summary>The shortest rumble a gamepad's motors are felt for: they need a few tens of milliseconds to spin up.</summary>
    public const int ShortestMilliseconds = 50;

    /// <summary>The longest one a pulse is answered with.</summary>
    public const int LongestMilliseconds = 1000;

    /// <summary>
    /// The game's vibration pulse (a phone's tick, 10 ms) as a gamepad feels it: a light tap, mostly on the
    /// quick motor, lengthened to what the motors can show and cut at a second.
    /// </summary>
    public static RumbleRequest ForPulse(int milliseconds) =>
        new(0x3000, 0xA000, Math.Clamp(milliseconds, ShortestMilliseconds, LongestMilliseconds));
}
