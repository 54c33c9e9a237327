using System.Numerics;

namespace Ringfall.Host.Input;

/// <summary>A key or gamepad button that went down since the last poll, as the window reported it.</summary>
public enum HostKey : byte
{
    Space, Escape, Enter, F11, Tab, Up, Down, Left, Right,
    PadB, PadUp, PadDown, PadLeft, PadRight,
}

/// <summary>What one poll of the window saw held, and where the pointer was (logical pixels).</summary>
public struct PollState
{
    public Vector2 Pointer;
    public bool MouseDown;
    public bool SpaceDown;
    public bool AltDown;
    public bool ShiftDown;
    public bool PadADown;
    public bool PadTriggerDown;
}

/// <summary>A press or release of the left button from the X server's raw device events, in order.</summary>
/// <param name="Down">A press (else a release).</param>
/// <param name="Position">Logical pixels.</param>
/// <param name="InWindow">Whether it happened over the game's window.</param>
public readonly record struct RawEdge(bool Down, Vector2 Position, bool InWindow);

/// <summary>
/// Turns the window's polls into frames of input: every press, release and key the player makes reaches the
/// game, also a click shorter than a frame, and a frame carries at most one of them.
///
/// Why: the window keeps only the state of each button as of its last poll, and the host polls it many times
/// a frame while it waits for the next frame's time (<see cref="WindowInput"/>). Every change between two
/// polls becomes an event in a queue, with the pointer's position of that poll; each frame takes one event,
/// so a press and its release arrive in two successive frames, as the game's hold and the buttons expect.
/// Keys come from the window's key queue, which a poll empties: a Space pressed and let go within one poll
/// shows only there, and still becomes a press and a release. Where the X server reports the left button's
/// raw device events, those give its edges (they catch a click whose press and release fall into one poll);
/// a press outside the window is not the game's, but the release of one of its own always is.
/// No window library in here: the host reads the window and hands each poll over.
/// </summary>
public sealed class InputPump
{
    private enum Kind : byte { PointerDown, PointerUp, SmashDown, SmashUp, Back, Focus, Fullscreen }

    private readonly record struct Event(Kind Kind, Vector2 Position, FocusKey Key, bool Confirms);

    // Far more than a player can make in a frame; when full, the newest event is dropped.
    private readonly Event[] _queue = new Event[128];
    private int _head;
    private int _count;

    // What the polls saw last.
    private bool _mouseSeen;
    private bool _rawPressInside;
    private bool _spaceSeen;
    private bool _padASeen;
    private bool _padTriggerSeen;
    private bool _smashSeen;

    // What the frames have been told.
    private bool _pointerDown;
    private bool _smashDown;
    private Vector2 _lastPosition;

    /// <summary>Set by F11 or Alt+Enter since the last frame: the host toggles full screen.</summary>
    public bool FullscreenRequested { get; private set; }

    /// <summary>Events waiting for a frame.</summary>
    public int Pending => _count;

    /// <summary>
    /// One poll: the keys that went down since the last one (in order), the left button's raw edges when
    /// <paramref name="rawActive"/> (then the polled button is not used), and what is held now.
    /// </summary>
    public void Sample(in PollState poll, ReadOnlySpan<HostKey> keys, ReadOnlySpan<RawEdge> raw, bool rawActive)
    {
        var pos = poll.Pointer;
        _lastPosition = pos;
        bool spaceQueued = false;
        foreach (var k in keys)
        {
            switch (k)
            {
                case HostKey.Space: spaceQueued = true; break;
                case HostKey.Escape or HostKey.PadB: Push(new Event(Kind.Back, pos, FocusKey.None, false)); break;
                case HostKey.F11: Push(new Event(Kind.Fullscreen, pos, FocusKey.None, false)); break;
                case HostKey.Enter:
                    Push(poll.AltDown ? new Event(Kind.Fullscreen, pos, FocusKey.None, false) : new Event(Kind.Focus, pos, FocusKey.Confirm, false));
                    break;
                case HostKey.Tab: Push(new Event(Kind.Focus, pos, poll.ShiftDown ? FocusKey.Previous : FocusKey.Next, false)); break;
                case HostKey.Down or HostKey.Right or HostKey.PadDown or HostKey.PadRight: Push(new Event(Kind.Focus, pos, FocusKey.Next, false)); break;
                case HostKey.Up or HostKey.Left or HostKey.PadUp or HostKey.PadLeft: Push(new Event(Kind.Focus, pos, FocusKey.Previous, false)); break;
            }
        }

        if (rawActive)
        {
            foreach (var e in raw)
            {
                if (e.Down)
                {
                    if (!e.InWindow) continue;
                    _rawPressInside = true;
                }
                else if (!_rawPressInside) continue;
                else _rawPressInside = false;
                Push(new Event(e.Down ? Kind.PointerDown : Kind.PointerUp, e.Position, FocusKey.None, false));
            }
        }
        else if (poll.MouseDown != _mouseSeen)
        {
            _mouseSeen = poll.MouseDown;
            Push(new Event(poll.MouseDown ? Kind.PointerDown : Kind.PointerUp, pos, FocusKey.None, false));
        }

        // Space pressed and let go within one poll shows only in the key queue.
        bool spaceTapped = spaceQueued && !poll.SpaceDown && !_spaceSeen;
        _spaceSeen = poll.SpaceDown;
        bool padAPressed = poll.PadADown && !_padASeen;
        bool padTriggerPressed = poll.PadTriggerDown && !_padTriggerSeen;
        _padASeen = poll.PadADown;
        _padTriggerSeen = poll.PadTriggerDown;

        bool smash = poll.SpaceDown || poll.PadADown || poll.PadTriggerDown;
        if (smash != _smashSeen)
        {
            _smashSeen = smash;
            // A gamepad's A and trigger confirm on a panel with a button and smash everywhere else.
            Push(smash ? new Event(Kind.SmashDown, pos, FocusKey.None, padAPressed || padTriggerPressed) : new Event(Kind.SmashUp, pos, FocusKey.None, false));
        }
        else if (spaceTapped && !smash)
        {
            Push(new Event(Kind.SmashDown, pos, FocusKey.None, false));
            Push(new Event(Kind.SmashUp, pos, FocusKey.None, false));
        }
    }

    /// <summary>The input of the next frame: at most one event from the queue applied to what the frames were told.</summary>
    public InputFrame Next()
    {
        var f = new InputFrame { PointerPosition = _lastPosition };
        bool wasDown = _pointerDown;
        if (_count > 0)
        {
            var e = _queue[_head];
            _head = (_head + 1) % _queue.Length;
            _count--;
            switch (e.Kind)
            {
                case Kind.PointerDown: _pointerDown = true; f.PointerPosition = e.Position; break;
                case Kind.PointerUp: _pointerDown = false; f.PointerPosition = e.Position; break;
                case Kind.SmashDown:
                    _smashDown = true;
                    if (e.Confirms) f.Key = FocusKey.ConfirmOrSmash;
                    break;
                case Kind.SmashUp: _smashDown = false; break;
                case Kind.Back: f.BackPressed = true; break;
                case Kind.Focus: f.Key = e.Key; break;
                case Kind.Fullscreen: FullscreenRequested = true; break;
            }
        }
        f.PointerDown = _pointerDown;
        f.PointerPressed = _pointerDown && !wasDown;
        f.PointerReleased = !_pointerDown && wasDown;
        f.SmashDown = _smashDown;
        return f;
    }

    /// <summary>The full-screen request has been acted on.</summary>
    public void FullscreenDone() => FullscreenRequested = false;

    private void Push(in Event e)
    {
        if (_count == _queue.Length) return;
        _queue[(_head + _count) % _queue.Length] = e;
        _count++;
    }
}
