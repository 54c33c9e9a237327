using System.Numerics;

namespace Ringfall.Platform.Input;

/// <summary>A key or gamepad event for the interface's keyboard focus, at most one a frame.</summary>
public enum FocusKey : byte
{
    None,

    /// <summary>Presses the focused button (Enter).</summary>
    Confirm,

    /// <summary>Moves the focus to the next button of the panel on top (Tab, arrow down or right).</summary>
    Next,

    /// <summary>Moves the focus back (Shift+Tab, arrow up or left).</summary>
    Previous,

    /// <summary>
    /// A key that both confirms and smashes (a gamepad's A or right trigger): it presses the focused button
    /// when the panel on top has one, and smashes otherwise. It comes with <see cref="InputFrame.SmashDown"/>.
    /// </summary>
    ConfirmOrSmash,
}

/// <summary>
/// What the host saw of the player's input during one frame. A frame carries at most one edge of the
/// pointer: a click shorter than a frame arrives as a press in one frame and its release in the next.
/// </summary>
public struct InputFrame
{
    /// <summary>The primary pointer (left button, touch) is down at the end of the frame.</summary>
    public bool PointerDown;

    /// <summary>The pointer went down during this frame.</summary>
    public bool PointerPressed;

    /// <summary>The pointer went up during this frame.</summary>
    public bool PointerReleased;

    /// <summary>The back key (escape, a gamepad's B) went down during this frame.</summary>
    public bool BackPressed;

    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public Vector2 PointerPosition;

    /// <summary>
    /// A smash key (Space, a gamepad's A or right trigger) is down at the end of the frame. It drives the
    /// game's hold as the pointer does, and never presses a button under the pointer.
    /// </summary>
    public bool SmashDown;

    /// <summary>The frame's focus key, if any.</summary>
    public FocusKey Key;

    /// <summary>The frame of a pointer that is down now and was down (or not) in the frame before.</summary>
    public static InputFrame FromPointer(bool wasDown, bool isDown, Vector2 position = default) => new()
    {
        PointerDown = isDown,
        PointerPressed = isDown && !wasDown,
        PointerReleased = !isDown && wasDown,
        PointerPosition = position,
    };
}

/// <summary>
/// The input of the current frame as the game reads it. Presses that belong to the interface (a press that
/// began on a button, presses on a panel that takes the pointer) are left out, for their whole length.
/// The game is the last layer of <see cref="Layers"/>: it takes every press and the back key that reach it.
/// </summary>
public sealed class PointerInput : IInputLayer
{
    private bool _pointerDown;
    private bool _smashDown;
    private bool _backPressed;

    internal PointerInput() => Layers.Add(this);

    /// <summary>
    /// Who owns each press and key, topmost first: the host's overlays (pushed on top), the interface's widgets,
    /// and the game at the bottom. Routed at <see cref="FrameStep.Input"/> of every frame.
    /// </summary>
    public InputStack Layers { get; } = new();

    /// <summary>The pointer (or a smash key) went down in this frame.</summary>
    public bool Pressed { get; private set; }

    /// <summary>The pointer (or a smash key) is down in this frame (the press frame included).</summary>
    public bool Held { get; private set; }

    /// <summary>The pointer (or a smash key) went up in this frame.</summary>
    public bool Released { get; private set; }

    /// <summary>The back key went down in this frame (and no panel on top took it as its "no").</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>The frame as the host delivered it, before the layers took their part.</summary>
    public InputFrame Raw { get; private set; }

    /// <summary>
    /// <see cref="FrameStep.Input"/>: the frame goes through the layers, and what reached the game is its view.
    /// </summary>
    internal void Route(in InputFrame f)
    {
        Raw = f;
        Position = f.PointerPosition;
        Layers.Route(f);
        bool down = _pointerDown || _smashDown;
        Pressed = down && !Held;
        Released = !down && Held;
        Held = down;
        BackPressed = _backPressed;
        _backPressed = false;
    }

    bool IInputLayer.OnPress(in Press press)
    {
        bool down = press.Phase is PressPhase.Began or PressPhase.Held;
        if (press.Source == PressSource.Pointer) _pointerDown = down;
        else _smashDown = down;
        return true;
    }

    bool IInputLayer.Covers(in Press press) => false;

    bool IInputLayer.OnKey(InputKey key)
    {
        if (key == InputKey.Back) _backPressed = true;
        return true;
    }
}
