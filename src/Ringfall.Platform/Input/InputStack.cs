using System.Numerics;

namespace Ringfall.Platform.Input;

/// <summary>The two presses that have a length: the pointer, and a smash key (Space, a gamepad's A or right trigger).</summary>
public enum PressSource : byte { Pointer, Smash }

/// <summary>Where a press is in its life, as the layer that owns it is told.</summary>
public enum PressPhase : byte
{
    /// <summary>It went down in this frame; the layer that takes it owns it until it is let go.</summary>
    Began,

    /// <summary>Still down.</summary>
    Held,

    /// <summary>Let go in this frame (its last frame).</summary>
    Ended,

    /// <summary>A layer above came up over it: it is the owner's no more, and no one gets the rest of it.</summary>
    Lost,
}

/// <summary>One frame of a press, as a layer of the <see cref="InputStack"/> sees it.</summary>
/// <param name="Source">The pointer or a smash key.</param>
/// <param name="Phase">Where the press is in its life.</param>
/// <param name="Position">Logical pixels, origin at the top left; for a smash key, where the pointer is.</param>
/// <param name="Confirms">A gamepad's A or trigger: it also confirms (presses the focused button, answers an overlay).</param>
public readonly record struct Press(PressSource Source, PressPhase Phase, Vector2 Position, bool Confirms = false);

/// <summary>The keys that have no length: each is taken by one layer, or by none.</summary>
public enum InputKey : byte
{
    /// <summary>Escape, a gamepad's B: the "no" or close of whatever is on top.</summary>
    Back,

    /// <summary>Enter: presses the focused button, or answers an overlay.</summary>
    Confirm,

    /// <summary>Tab, arrow down or right.</summary>
    Next,

    /// <summary>Shift+Tab, arrow up or left.</summary>
    Previous,
}

/// <summary>
/// One owner of input in the <see cref="InputStack"/>: an overlay of the host, the interface's widgets, the game.
/// It only says whether it handles what arrives; who owns a press is the stack's to decide.
/// </summary>
public interface IInputLayer
{
    /// <summary>
    /// A press. At <see cref="PressPhase.Began"/>, true takes it: every later frame of it comes to this layer alone
    /// until it is let go (or lost). For the later phases the result is not used.
    /// </summary>
    bool OnPress(in Press press);

    /// <summary>Whether this layer has come up over a press that a layer below it owns (a panel opened under a hold).</summary>
    bool Covers(in Press press);

    /// <summary>A key went down in this frame: true takes it, and no layer below sees it.</summary>
    bool OnKey(InputKey key);
}

/// <summary>
/// Decides who owns each press, key and gamepad button of the player, in one place: the layers, topmost first,
/// are offered what arrives; the first that takes a press owns it until it is let go, so a press never reaches
/// two owners, and one that a layer above comes up over goes to no one for the rest of its length. Main
/// thread; allocates nothing per frame.
/// </summary>
public sealed class InputStack
{
    private readonly List<IInputLayer> _layers = new();
    private Track _pointer;
    private Track _smash;

    private struct Track
    {
        public bool Down;
        public IInputLayer? Owner;
    }

    /// <summary>Puts a layer on top of the others.</summary>
    public void Push(IInputLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        _layers.Insert(0, layer);
    }

    /// <summary>Puts a layer under the others.</summary>
    public void Add(IInputLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        _layers.Add(layer);
    }

    /// <summary>Hands one frame of input to the layers: the pointer's press, then the keys, then the smash key's press.</summary>
    public void Route(in InputFrame f)
    {
        bool pointerBegan = f.PointerPressed || f.PointerDown && !_pointer.Down;
        bool pointerEnded = _pointer.Down && (f.PointerReleased || !f.PointerDown || f.PointerPressed);
        Step(ref _pointer, PressSource.Pointer, pointerBegan, pointerEnded, f.PointerDown, f.PointerPosition, confirms: false);

        if (f.BackPressed) OfferKey(InputKey.Back);
        switch (f.Key)
        {
            case FocusKey.Confirm: OfferKey(InputKey.Confirm); break;
            case FocusKey.Next: OfferKey(InputKey.Next); break;
            case FocusKey.Previous: OfferKey(InputKey.Previous); break;
        }

        bool smashBegan = f.SmashDown && !_smash.Down;
        bool smashEnded = _smash.Down && !f.SmashDown;
        Step(ref _smash, PressSource.Smash, smashBegan, smashEnded, f.SmashDown, f.PointerPosition, f.Key == FocusKey.ConfirmOrSmash);
    }

    private void Step(ref Track t, PressSource source, bool began, bool ended, bool down, Vector2 at, bool confirms)
    {
        // A release comes first: a frame that also begins a new press ends the old one before.
        if (ended)
        {
            t.Owner?.OnPress(new Press(source, PressPhase.Ended, at));
            t = default;
        }
        if (began)
        {
            t.Down = true;
            t.Owner = Offer(new Press(source, PressPhase.Began, at, confirms));
            // A press and its release in one frame: its owner gets both.
            if (!down)
            {
                t.Owner?.OnPress(new Press(source, PressPhase.Ended, at));
                t = default;
            }
        }
        else if (t.Down && t.Owner is { } owner)
        {
            var held = new Press(source, PressPhase.Held, at);
            if (CoveredAbove(owner, held))
            {
                owner.OnPress(held with { Phase = PressPhase.Lost });
                t.Owner = null;
            }
            else owner.OnPress(held);
        }
    }

    private IInputLayer? Offer(in Press press)
    {
        for (int i = 0; i < _layers.Count; i++)
            if (_layers[i].OnPress(press)) return _layers[i];
        return null;
    }

    private bool CoveredAbove(IInputLayer owner, in Press press)
    {
        for (int i = 0; i < _layers.Count && !ReferenceEquals(_layers[i], owner); i++)
            if (_layers[i].Covers(press)) return true;
        return false;
    }

    private void OfferKey(InputKey key)
    {
        for (int i = 0; i < _layers.Count; i++)
            if (_layers[i].OnKey(key)) return;
    }
}
