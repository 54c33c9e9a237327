using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Ringfall.Platform;

namespace Ringfall.Desktop.Host;

/// <summary>
/// Every press, release and key the player makes reaches the game, also a click shorter than a frame.
///
/// Why: raylib keeps only the state of each button as of its last poll of the window's events, and it
/// polls once a frame (inside EndDrawing). A quick click or a touchpad tap (2 to 15 ms) that starts and
/// ends between two polls leaves no trace. The window library inside the bundled raylib native library
/// exports none of its own functions, so its input callbacks cannot be chained either.
///
/// How: the host paces its frames itself (raylib's own frame-rate wait is switched off). While it waits for
/// the next frame's time it sleeps in slices of about a millisecond and calls raylib's PollInputEvents after
/// each slice, then compares the button states with those it saw last. Every change becomes an event in a
/// queue, with the pointer position of that poll. Keys come from raylib's key queue (GetKeyPressed), which
/// each poll empties, so it is read after every poll as well; a key pressed and released within one poll
/// still shows in that queue. Each frame takes one event from the queue: a press and its release arrive in
/// two successive frames, as the game's hold and the buttons expect.
///
/// Polling alone misses a press and a release that are handled within one poll: a synthetic click
/// (xdotool's "click") hands both over in one batch, and on a busy machine with a software renderer a frame
/// can take 40 ms, leaving little time to wait and poll in. Where the X server has XInput 2, the left
/// button's edges come from its raw device events instead (<see cref="RawPointerX11"/>), which catch every
/// click whatever the timing; keys and the pointer's position still come from raylib.
///
/// Cost: a poll of an idle window takes microseconds, and the wait sleeps between polls rather than
/// spinning, so a frame of waiting at 60 fps is about sixteen polls. With no frame-rate target (uncapped)
/// there is no wait: only the poll that EndDrawing makes.
/// </summary>
internal sealed class InputPump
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

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _nextFrameAt;

    /// <summary>
    /// The left button as the X server's devices report it, when available: it also catches the clicks whose
    /// press and release fall into one poll. The polled state then only serves where it is missing.
    /// </summary>
    public RawPointerX11? Raw { get; set; }

    /// <summary>Set by F11 or Alt+Enter since the last frame: the host toggles fullscreen.</summary>
    public bool FullscreenRequested { get; private set; }

    /// <summary>The pointer or a smash key is down as the frames were told (for the paused card: a press resumes).</summary>
    public bool AnyDown => _pointerDown || _smashDown;

    /// <summary>Events waiting for a frame.</summary>
    public int Pending => _count;

    /// <summary>
    /// Reads what raylib's last poll saw and queues every change. Call after each poll (EndDrawing polls once).
    /// </summary>
    public void Sample(in Letterbox box)
    {
        var pos = box.ToLogical(Raylib.GetMousePosition());
        _lastPosition = pos;
        bool spaceQueued = false;
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)k)
            {
                case KeyboardKey.Space: spaceQueued = true; break;
                case KeyboardKey.Escape: Push(new Event(Kind.Back, pos, FocusKey.None, false)); break;
                case KeyboardKey.F11: Push(new Event(Kind.Fullscreen, pos, FocusKey.None, false)); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter:
                    Push(alt ? new Event(Kind.Fullscreen, pos, FocusKey.None, false) : new Event(Kind.Focus, pos, FocusKey.Confirm, false));
                    break;
                case KeyboardKey.Tab: Push(new Event(Kind.Focus, pos, shift ? FocusKey.Previous : FocusKey.Next, false)); break;
                case KeyboardKey.Down or KeyboardKey.Right: Push(new Event(Kind.Focus, pos, FocusKey.Next, false)); break;
                case KeyboardKey.Up or KeyboardKey.Left: Push(new Event(Kind.Focus, pos, FocusKey.Previous, false)); break;
            }
        }

        if (Raw is { Active: true } raw)
        {
            while (raw.TryNext(out bool down, out var onScreen))
            {
                var at = onScreen - Raylib.GetWindowPosition();
                if (down)
                {
                    // A press elsewhere on the screen is not the game's; the release of one of its own always is.
                    if (at.X < 0 || at.Y < 0 || at.X >= Raylib.GetScreenWidth() || at.Y >= Raylib.GetScreenHeight()) continue;
                    _rawPressInside = true;
                }
                else if (!_rawPressInside) continue;
                else _rawPressInside = false;
                Push(new Event(down ? Kind.PointerDown : Kind.PointerUp, box.ToLogical(at), FocusKey.None, false));
            }
        }
        else
        {
            bool mouse = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (mouse != _mouseSeen)
            {
                _mouseSeen = mouse;
                Push(new Event(mouse ? Kind.PointerDown : Kind.PointerUp, pos, FocusKey.None, false));
            }
        }

        // Space pressed and let go within one poll shows only in the key queue.
        bool space = Raylib.IsKeyDown(KeyboardKey.Space);
        bool spaceTapped = spaceQueued && !space && !_spaceSeen;
        _spaceSeen = space;

        bool padA = false, padTrigger = false, padAPressed = false, padTriggerPressed = false;
        if (Raylib.IsGamepadAvailable(0))
        {
            padA = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
            padTrigger = Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger2) || Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.5f;
            padAPressed = padA && !_padASeen;
            padTriggerPressed = padTrigger && !_padTriggerSeen;
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight)) Push(new Event(Kind.Back, pos, FocusKey.None, false));
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceDown) || Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceRight))
                Push(new Event(Kind.Focus, pos, FocusKey.Next, false));
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceUp) || Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceLeft))
                Push(new Event(Kind.Focus, pos, FocusKey.Previous, false));
        }
        _padASeen = padA;
        _padTriggerSeen = padTrigger;

        bool smash = space || padA || padTrigger;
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

    /// <summary>
    /// Waits for the next frame's time (<paramref name="framesPerSecond"/> 0: no wait), polling in slices of
    /// about a millisecond and queueing what each poll saw. Call after the frame is shown.
    /// </summary>
    public void WaitForNextFrame(int framesPerSecond, in Letterbox box)
    {
        Sample(box); // what the poll inside EndDrawing saw
        if (framesPerSecond <= 0)
        {
            _nextFrameAt = _clock.ElapsedTicks;
            return;
        }
        long period = Stopwatch.Frequency / framesPerSecond;
        long now = _clock.ElapsedTicks;
        // A frame that ran late starts the count again rather than rushing the next ones.
        _nextFrameAt = _nextFrameAt + period > now ? _nextFrameAt + period : now;
        long sliceTicks = Stopwatch.Frequency / 1000;
        while (_clock.ElapsedTicks + sliceTicks / 4 < _nextFrameAt)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
            Sample(box);
        }
    }

    /// <summary>
    /// The input of the next frame: at most one event from the queue applied to what the frames were told.
    /// </summary>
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

    /// <summary>The fullscreen request has been acted on.</summary>
    public void FullscreenDone() => FullscreenRequested = false;

    private void Push(in Event e)
    {
        if (_count == _queue.Length) return;
        _queue[(_head + _count) % _queue.Length] = e;
        _count++;
    }
}
