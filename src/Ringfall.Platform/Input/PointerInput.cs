using System.Numerics;

namespace Ringfall.Platform;

/// <summary>What the host saw of the player's input during one frame.</summary>
public struct InputFrame
{
    /// <summary>The primary pointer (left button, touch) is down at the end of the frame.</summary>
    public bool PointerDown;

    /// <summary>The pointer went down during this frame.</summary>
    public bool PointerPressed;

    /// <summary>The pointer went up during this frame.</summary>
    public bool PointerReleased;

    /// <summary>The back key (escape) went down during this frame.</summary>
    public bool BackPressed;

    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public Vector2 PointerPosition;

    /// <summary>The frame of a pointer that is down now and was down (or not) in the frame before.</summary>
    public static InputFrame FromPointer(bool wasDown, bool isDown, Vector2 position = default) => new()
    {
        PointerDown = isDown,
        PointerPressed = isDown && !wasDown,
        PointerReleased = !isDown && wasDown,
        PointerPosition = position,
    };
}

/// <summary>The input state of the current frame, as the game reads it.</summary>
public sealed class PointerInput
{
    /// <summary>The pointer went down in this frame.</summary>
    public bool Pressed { get; private set; }

    /// <summary>The pointer is down in this frame (the press frame included).</summary>
    public bool Held { get; private set; }

    /// <summary>The pointer went up in this frame.</summary>
    public bool Released { get; private set; }

    /// <summary>The back key went down in this frame.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public Vector2 Position { get; private set; }

    internal void Apply(in InputFrame f)
    {
        Pressed = f.PointerPressed;
        Held = f.PointerDown;
        Released = f.PointerReleased;
        BackPressed = f.BackPressed;
        Position = f.PointerPosition;
    }
}
