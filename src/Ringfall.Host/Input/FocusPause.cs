namespace Ringfall.Host.Input;

/// <summary>
/// Pauses the game when the window loses focus, as players expect of a desktop game: the host stops running
/// the game's frames (so game time, the tower and the revive countdown stand still) and shows a card. As a
/// layer of the input stack, over the interface and the game: while paused it takes every press and key, the
/// first of them goes on, and a hold that was in progress when the focus went ends for whoever held it. So
/// the press or key that goes on does nothing else, for its whole length.
/// </summary>
public sealed class FocusPause : IInputLayer
{
    private bool _wasFocused;

    /// <summary>True while the game is paused.</summary>
    public bool Paused { get; private set; }

    /// <summary>Once a frame with the window's focus. Only a loss of focus pauses (a window that never had it does not).</summary>
    public void Watch(bool focused)
    {
        if (_wasFocused && !focused) Paused = true;
        _wasFocused = focused;
    }

    bool IInputLayer.OnPress(in Press press)
    {
        if (press.Phase != PressPhase.Began) return true;
        return GoesOn();
    }

    bool IInputLayer.Covers(in Press press) => Paused;

    bool IInputLayer.OnKey(InputKey key) => GoesOn();

    private bool GoesOn()
    {
        if (!Paused) return false;
        Paused = false;
        return true;
    }
}
