namespace Ringfall.Host.Overlays;

/// <summary>
/// The card that says why the game cannot go on, as the only layer of its window: it takes every press and
/// key. QUIT, the back key and the confirm keys end it.
/// </summary>
public sealed class ErrorCardLayer(RectF quitRect) : IInputLayer
{
    private ControlPress _quit;

    /// <summary>The player has asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>QUIT is being pressed: draw it pressed.</summary>
    public bool QuitHeld => _quit.Held;

    bool IInputLayer.OnPress(in Press press)
    {
        bool quit = press.Source == PressSource.Pointer ? _quit.Step(press, quitRect) : press.Phase == PressPhase.Began && press.Confirms;
        QuitRequested |= quit;
        return true;
    }

    bool IInputLayer.Covers(in Press press) => true;

    bool IInputLayer.OnKey(InputKey key)
    {
        QuitRequested |= key is InputKey.Back or InputKey.Confirm;
        return true;
    }
}
