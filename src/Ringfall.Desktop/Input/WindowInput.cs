using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Ringfall.Desktop.Window;
using Ringfall.Host.Input;

namespace Ringfall.Desktop.Input;

/// <summary>
/// Reads the player's input from raylib for the <see cref="InputPump"/>, and paces the frames.
///
/// Why here: raylib polls the window's events once a frame (inside EndDrawing) and keeps only the state of
/// each button as of that poll, so a quick click or a touchpad tap (2 to 15 ms) between two polls leaves no
/// trace; the window library inside the bundled raylib exports none of its own functions, so its input
/// callbacks cannot be chained either. So the host paces its frames itself (raylib's own frame-rate wait is
/// off): while it waits for the next frame's time it sleeps in slices of about a millisecond and polls after
/// each slice, handing what every poll saw to the pump. Where the X server has XInput 2 the left button's
/// edges come from its raw device events (<see cref="RawPointerX11"/>), which catch every click whatever the
/// timing; keys and the pointer's position still come from raylib.
///
/// Cost: a poll of an idle window takes microseconds, and the wait sleeps between polls rather than
/// spinning, so a frame of waiting at 60 fps is about sixteen polls. With no frame-rate target (uncapped)
/// there is no wait: only the poll that EndDrawing makes.
/// </summary>
internal sealed class WindowInput
{
    // More keys than this in one poll are dropped (a poll is a millisecond apart).
    private const int MaxKeysPerPoll = 16;
    private const int MaxRawEdgesPerPoll = 16;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _nextFrameAt;
    private RawPointerX11? _raw;

    public InputPump Pump { get; } = new();

    /// <summary>Starts reading the left button's raw device events, where the X server has them.</summary>
    public void StartRawPointer()
    {
        var raw = new RawPointerX11();
        if (raw.Start()) _raw = raw;
    }

    /// <summary>The input of the next frame (see <see cref="InputPump.Next"/>).</summary>
    public InputFrame Next() => Pump.Next();

    /// <summary>Hands what raylib's last poll saw to the pump. Call after each poll (EndDrawing polls once).</summary>
    public void Sample(in Letterbox box)
    {
        Span<HostKey> keys = stackalloc HostKey[MaxKeysPerPoll];
        int nKeys = 0;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (nKeys < keys.Length && Key((KeyboardKey)k) is { } key) keys[nKeys++] = key;
        }

        var poll = new PollState
        {
            Pointer = box.ToLogical(Raylib.GetMousePosition()),
            MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            SpaceDown = Raylib.IsKeyDown(KeyboardKey.Space),
            AltDown = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt),
            ShiftDown = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
        };
        if (Raylib.IsGamepadAvailable(0))
        {
            poll.PadADown = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
            poll.PadTriggerDown = Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger2) || Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.5f;
            Pad(GamepadButton.RightFaceRight, HostKey.PadB, keys, ref nKeys);
            Pad(GamepadButton.LeftFaceUp, HostKey.PadUp, keys, ref nKeys);
            Pad(GamepadButton.LeftFaceDown, HostKey.PadDown, keys, ref nKeys);
            Pad(GamepadButton.LeftFaceLeft, HostKey.PadLeft, keys, ref nKeys);
            Pad(GamepadButton.LeftFaceRight, HostKey.PadRight, keys, ref nKeys);
        }

        Span<RawEdge> edges = stackalloc RawEdge[MaxRawEdgesPerPoll];
        int nEdges = 0;
        bool rawActive = _raw is { Active: true };
        if (rawActive)
        {
            var windowAt = Raylib.GetWindowPosition();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            while (nEdges < edges.Length && _raw!.TryNext(out bool down, out var onScreen))
            {
                var at = onScreen - windowAt;
                edges[nEdges++] = new RawEdge(down, box.ToLogical(at), at.X >= 0 && at.Y >= 0 && at.X < w && at.Y < h);
            }
        }
        Pump.Sample(poll, keys[..nKeys], edges[..nEdges], rawActive);
    }

    /// <summary>
    /// Waits for the next frame's time (<paramref name="framesPerSecond"/> 0: no wait), polling in slices of
    /// about a millisecond and handing what each poll saw to the pump. Call after the frame is shown.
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

    private static HostKey? Key(KeyboardKey k) => k switch
    {
        KeyboardKey.Space => HostKey.Space,
        KeyboardKey.Escape => HostKey.Escape,
        KeyboardKey.F11 => HostKey.F11,
        KeyboardKey.Enter or KeyboardKey.KpEnter => HostKey.Enter,
        KeyboardKey.Tab => HostKey.Tab,
        KeyboardKey.Up => HostKey.Up,
        KeyboardKey.Down => HostKey.Down,
        KeyboardKey.Left => HostKey.Left,
        KeyboardKey.Right => HostKey.Right,
        _ => null,
    };

    private static void Pad(GamepadButton button, HostKey key, Span<HostKey> keys, ref int n)
    {
        if (n < keys.Length && Raylib.IsGamepadButtonPressed(0, button)) keys[n++] = key;
    }
}
