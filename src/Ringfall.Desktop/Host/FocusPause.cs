using Ringfall.Platform;

namespace Ringfall.Desktop.Host;

/// <summary>
/// Pauses the game when the window loses focus, as players expect of a desktop game: the host stops running
/// the game's frames (so game time, the tower and the revive countdown stand still) and shows a card. A press
/// of the pointer or any key resumes; that press is kept from the game for its whole length.
/// </summary>
internal sealed class FocusPause
{
    private bool _wasFocused;
    private bool _swallowPointer;
    private bool _swallowSmash;

    /// <summary>True while the game is paused.</summary>
    public bool Paused { get; private set; }

    /// <summary>Once a frame with the window's focus. Only a loss of focus pauses (a window that never had it does not).</summary>
    public void Watch(bool focused)
    {
        if (_wasFocused && !focused) Paused = true;
        _wasFocused = focused;
    }

    /// <summary>While paused: true when this frame's input resumes the game.</summary>
    public bool Resumes(in InputFrame f)
    {
        if (!(f.PointerPressed || f.SmashDown || f.BackPressed || f.Key != FocusKey.None)) return false;
        Paused = false;
        _swallowPointer = f.PointerDown;
        _swallowSmash = f.SmashDown;
        return true;
    }

    /// <summary>The frame as the game should see it: the press that resumed stays out until it is let go.</summary>
    public InputFrame Filter(InputFrame f)
    {
        if (_swallowPointer)
        {
            if (!f.PointerDown) _swallowPointer = false;
            f.PointerDown = f.PointerPressed = f.PointerReleased = false;
        }
        if (_swallowSmash)
        {
            if (!f.SmashDown) _swallowSmash = false;
            f.SmashDown = false;
            if (f.Key == FocusKey.ConfirmOrSmash) f.Key = FocusKey.None;
        }
        return f;
    }
}
