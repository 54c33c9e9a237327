namespace Ringfall.Platform.Services.Ads;

/// <summary>What the simulated network's delays (initialisation, loads) are counted in.</summary>
public enum AdvertTiming : byte
{
    /// <summary>
    /// Seconds of the world's real-time clock, checked at the end of every frame; due events are raised on the
    /// worker thread and the frame waits for them to be handed over, so a headless run repeats exactly.
    /// </summary>
    WorldClock,

    /// <summary>Wall-clock timers (Task.Delay); events arrive on the worker thread whenever they fire.</summary>
    WallClock,
}
