namespace Ringfall.Platform.Services;

/// <summary>The gamepads of the machine, as far as rumbling them needs.</summary>
public interface IRumblePads
{
    /// <summary>The first connected gamepad that can rumble, opened; null when there is none. May be slow (it looks at devices).</summary>
    IRumblePad? Find();
}
