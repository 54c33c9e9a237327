using System.Numerics;

namespace Ringfall.Platform;

public sealed partial class WidgetSystem
{
    private Button? _pressed;
    private bool _rawPointerWasDown;
    private bool _rawSmashWasDown;

    // The current press of the pointer (or of a smash key) is the interface's, not the game's.
    private bool _pointerCaptured;
    private bool _smashCaptured;
    private int _lookedAtVersion = -1;
    private int _smashLookedAtVersion = -1;
    private Vector2 _lookedAt;

    /// <summary>
    /// True while a full-screen advert of the simulated network is up: it covers every widget, so it takes
    /// every press and key, as an advert over the app would.
    /// </summary>
    public bool OverlayShown => _world.Services.Ads is SimulatedAdvertising { Showing: not null };

    /// <summary>
    /// Step 4 of the frame: presses, releases and keys go to the interface first, in drawing order; what is
    /// left reaches the game's <see cref="PointerInput"/>. Allocates nothing.
    /// </summary>
    internal void DispatchPointer()
    {
        var input = _world.Input;
        var raw = input.Raw;
        bool overlay = OverlayShown;
        bool pressed = raw.PointerPressed || raw.PointerDown && !_rawPointerWasDown;
        bool released = raw.PointerReleased || !raw.PointerDown && _rawPointerWasDown;
        _rawPointerWasDown = raw.PointerDown;

        if (pressed)
        {
            if (_pressed is not null) _pressed.IsPressed = false;
            _pressed = null;
            FocusVisible = false;
            if (overlay) _pointerCaptured = true;
            else
            {
                var hit = TargetAt(raw.PointerPosition);
                var button = OwnerButton(hit);
                if (button is not null && button.Interactable) { _pressed = button; button.IsPressed = true; }
                _pointerCaptured = button is not null || Captures(hit);
            }
        }
        else if (raw.PointerDown && !_pointerCaptured && (overlay || InterfaceChangedUnder(raw.PointerPosition) && Captures(TargetAt(raw.PointerPosition))))
        {
            // A panel came up over a hold in progress: the game sees that hold end here.
            _pointerCaptured = true;
        }

        if (released && _pressed is not null)
        {
            var b = _pressed;
            _pressed = null;
            b.IsPressed = false;
            // Only where the button is still the one on top: a panel that came up meanwhile takes the release.
            if (!overlay && b.IsActiveAndEnabled && b.Interactable && ReferenceEquals(ButtonAt(raw.PointerPosition), b)) b.Click();
        }
        if (_pressed is not null && _pressed.IsDestroyed) _pressed = null;
        bool pointerForGame = raw.PointerDown && !_pointerCaptured;
        if (!raw.PointerDown) _pointerCaptured = false;

        bool back = raw.BackPressed && !overlay;
        bool smashForGame = RouteKeys(raw, overlay, ref back);

        input.SetGameView(pointerForGame || smashForGame, back);
    }

    // Whether what lies under a held pointer may have changed since the last look: something was shown or
    // hidden, or the pointer moved. Keeps a long hold from hit-testing the interface every frame.
    private bool InterfaceChangedUnder(Vector2 p)
    {
        int version = _world.ActivityVersion;
        if (version == _lookedAtVersion && p == _lookedAt) return false;
        _lookedAtVersion = version;
        _lookedAt = p;
        return true;
    }

    // Smash keys, the focus keys and the back key; returns whether a smash key is down for the game.
    private bool RouteKeys(in InputFrame raw, bool overlay, ref bool back)
    {
        bool smashPressed = raw.SmashDown && !_rawSmashWasDown;
        _rawSmashWasDown = raw.SmashDown;
        var key = overlay ? FocusKey.None : raw.Key;
        if (key != FocusKey.None || back || FocusVisible) RefreshFocus();

        if (back && FocusCancel() is { } cancel)
        {
            // The back key on a panel is its "no": the game does not see it.
            back = false;
            cancel.Click();
        }
        switch (key)
        {
            case FocusKey.Next: MoveFocus(1); break;
            case FocusKey.Previous: MoveFocus(-1); break;
            case FocusKey.Confirm: Confirm(); break;
        }

        if (smashPressed)
        {
            if (overlay) _smashCaptured = true;
            else if (key == FocusKey.ConfirmOrSmash && Focused is not null) { Confirm(); _smashCaptured = true; }
            else _smashCaptured = ModalCaptures();
        }
        else if (raw.SmashDown && !_smashCaptured && (overlay || _world.ActivityVersion != _smashLookedAtVersion && ModalCaptures())) _smashCaptured = true;
        _smashLookedAtVersion = _world.ActivityVersion;
        bool forGame = raw.SmashDown && !_smashCaptured;
        if (!raw.SmashDown) _smashCaptured = false;
        return forGame;
    }
}
