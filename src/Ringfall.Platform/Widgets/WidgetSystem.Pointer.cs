using System.Numerics;

namespace Ringfall.Platform.Widgets;

/// <summary>
/// The interface as a layer of the input stack, over the game: a press that begins on a button or on a panel
/// that takes the pointer is the interface's for its whole length; the keys move the focus, press the focused
/// button and press a panel's "no"; what the interface does not take goes on to the game.
/// </summary>
public sealed partial class WidgetSystem : IInputLayer
{
    private Button? _pressed;
    private int _lookedAtVersion = -1;
    private int _smashLookedAtVersion = -1;
    private Vector2 _lookedAt;

    /// <summary>After the frame's input has been routed: a focus ring that shows follows the panel on top.</summary>
    internal void FollowFocus()
    {
        if (FocusVisible) RefreshFocus();
    }

    bool IInputLayer.OnPress(in Press press) => press.Source == PressSource.Pointer ? OnPointer(press) : OnSmash(press);

    private bool OnPointer(in Press press)
    {
        switch (press.Phase)
        {
            case PressPhase.Began:
            {
                Unpress();
                FocusVisible = false;
                var hit = TargetAt(press.Position);
                var button = OwnerButton(hit);
                if (button is not null && button.Interactable) { _pressed = button; button.IsPressed = true; }
                return button is not null || Captures(hit);
            }
            case PressPhase.Ended:
                var b = _pressed;
                Unpress();
                // Only where the button is still the one on top: a panel that came up meanwhile takes the release.
                if (b is not null && b.IsActiveAndEnabled && b.Interactable && ReferenceEquals(ButtonAt(press.Position), b)) b.Click();
                return true;
            case PressPhase.Lost:
                Unpress();
                return true;
            default:
                if (_pressed is { IsDestroyed: true }) _pressed = null;
                return true;
        }
    }

    private void Unpress()
    {
        if (_pressed is not null) _pressed.IsPressed = false;
        _pressed = null;
    }

    private bool OnSmash(in Press press)
    {
        if (press.Phase != PressPhase.Began) return true;
        _smashLookedAtVersion = _world.ActivityVersion;
        if (press.Confirms)
        {
            // A gamepad's A presses the focused button where the panel on top has one, and smashes elsewhere.
            RefreshFocus();
            if (Focused is not null)
            {
                Confirm();
                return true;
            }
        }
        // A key has no position to hit-test: the panel on top decides.
        return ModalCaptures();
    }

    bool IInputLayer.Covers(in Press press)
    {
        if (press.Source == PressSource.Pointer)
            return InterfaceChangedUnder(press.Position) && Captures(TargetAt(press.Position));
        bool changed = _world.ActivityVersion != _smashLookedAtVersion;
        _smashLookedAtVersion = _world.ActivityVersion;
        return changed && ModalCaptures();
    }

    bool IInputLayer.OnKey(InputKey key)
    {
        RefreshFocus();
        switch (key)
        {
            case InputKey.Back:
                // The back key on a panel is its "no": the game does not see it. While the panel's entrance has
                // not drawn that "no" yet (the death's beat before the revive offer), the key is still the panel's
                // and does nothing: reaching the game, it would open the quit panel over an offer that counts down
                // under it.
                if (FocusCancel() is not { } cancel) return CancelNotYetShown();
                cancel.Click();
                return true;
            case InputKey.Next: MoveFocus(1); return true;
            case InputKey.Previous: MoveFocus(-1); return true;
            default: Confirm(); return true;
        }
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
}
