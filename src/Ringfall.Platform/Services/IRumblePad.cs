namespace Ringfall.Platform.Services;

/// <summary>One opened gamepad that can rumble; disposing it stops its motors and lets it go.</summary>
public interface IRumblePad : IDisposable
{
    /// <summary>Starts the rumble (replacing one still running); false when the pad is gone (unplugged).</summary>
    bool Play(in RumbleRequest request);
}
