using System.Numerics;
using Raylib_cs;
using Ringfall.Platform;

namespace Ringfall.Desktop.Host;

/// <summary>
/// The player's input of one frame: the left mouse button (or Space) as the primary pointer, its position
/// in logical pixels, and Escape as the back key. A press that was already over when the frame's events
/// were read still counts: the pointer goes down this frame and up in the next, so no click is lost.
/// </summary>
internal sealed class PointerReader
{
    private bool _down;
    private bool _releaseNext;

    /// <summary>Whether the pointer was down in the last frame read (what the game saw).</summary>
    public bool WasDown => _down;

    public InputFrame Read(in Letterbox box)
    {
        bool spacePressed = false, backPressed = false;
        // The key queue keeps presses even when the key is up again by now.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k == (int)KeyboardKey.Space) spacePressed = true;
            else if (k == (int)KeyboardKey.Escape) backPressed = true;
        }
        bool rawDown = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsKeyDown(KeyboardKey.Space);
        bool pressedEvent = Raylib.IsMouseButtonPressed(MouseButton.Left) || spacePressed;
        backPressed |= Raylib.IsKeyPressed(KeyboardKey.Escape);
        return Next(rawDown, pressedEvent, backPressed, box.ToLogical(Raylib.GetMousePosition()));
    }

    /// <summary>The frame for a raw state: down now, a press seen since the last frame, the back key.</summary>
    public InputFrame Next(bool rawDown, bool pressedEvent, bool backPressed, Vector2 logicalPosition)
    {
        bool was = _down;
        bool down;
        if (_releaseNext)
        {
            down = false;
            _releaseNext = false;
        }
        else if (pressedEvent && !rawDown && !was)
        {
            down = true;
            _releaseNext = true;
        }
        else down = rawDown;
        _down = down;
        var f = InputFrame.FromPointer(was, down, logicalPosition);
        f.BackPressed = backPressed;
        return f;
    }
}
