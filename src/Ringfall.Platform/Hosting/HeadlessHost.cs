using System.Numerics;

namespace Ringfall.Platform;

/// <summary>
/// Runs a world frame by frame without a window, at a chosen frame time, with scripted input. Nothing is
/// drawn; end-of-frame sequences still run after each frame. Deterministic for a given seed and script.
/// </summary>
public sealed class HeadlessHost
{
    private bool _down;
    private bool _back;

    public HeadlessHost(World world, float frameTime = 1f / 60f)
    {
        World = world;
        FrameTime = frameTime;
    }

    public World World { get; }

    /// <summary>Real seconds each frame lasts.</summary>
    public float FrameTime { get; set; }

    /// <summary>Where the pointer is, in logical screen pixels.</summary>
    public Vector2 PointerPosition { get; set; } = new(270f, 700f);

    public bool PointerDown => _down;

    /// <summary>Runs one frame with the pointer as it is now (pressed or released since the last frame).</summary>
    public void Frame() => Frame(FrameTime);

    public void Frame(float frameTime)
    {
        var input = InputFrame.FromPointer(_wasDown, _down, PointerPosition);
        input.BackPressed = _back;
        _back = false;
        _wasDown = _down;
        World.RunFrame(frameTime, input);
    }

    private bool _wasDown;

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until the condition holds or the limit is reached; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>The pointer goes down; the next frame sees the press.</summary>
    public void Press() => _down = true;

    /// <summary>The pointer goes up; the next frame sees the release.</summary>
    public void Release() => _down = false;

    /// <summary>The back key goes down in the next frame.</summary>
    public void Back() => _back = true;

    /// <summary>Press, hold for <paramref name="frames"/> frames in all, then release in the frame after.</summary>
    public void Hold(int frames)
    {
        Press();
        Frames(Math.Max(1, frames));
        Release();
        Frame();
    }

    /// <summary>Clicks a button through the pointer: a press frame on it, then a release frame on it.</summary>
    public void Click(Button button)
    {
        var keep = PointerPosition;
        PointerPosition = button.ScreenRect.Center;
        Press();
        Frame();
        Release();
        Frame();
        PointerPosition = keep;
    }
}
