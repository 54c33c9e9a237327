namespace Ringfall.Platform.Scene;

/// <summary>
/// The steps of one frame, in the order they run: the game's rules rely on this order. <see cref="World.BeginFrame"/>
/// runs <see cref="SceneLoad"/> to <see cref="AfterFrame"/>, the host draws (<see cref="Draw"/>), and
/// <see cref="World.EndFrame"/> runs the rest; a headless run goes straight from one to the other.
/// </summary>
public enum FrameStep : byte
{
    /// <summary>A scene load asked for during the last frame: the old scene's objects go (their destroy steps run),
    /// the new scene is built, its creation steps run, then its enable steps.</summary>
    SceneLoad,

    /// <summary>Start-up steps of the components that have not started yet.</summary>
    Starts,

    /// <summary>The clocks: frame time (capped, so a stall does not explode the physics), game time, real time.</summary>
    Clocks,

    /// <summary>The frame's input goes through the layers of the input stack; the keyboard focus follows its panel.</summary>
    Input,

    /// <summary>Fixed physics steps as the accumulated time allows; contact and trigger events after each.</summary>
    Physics,

    /// <summary>Every-frame steps of the active components.</summary>
    EveryFrame,

    /// <summary>Timed sequences whose wait is over and due delayed calls, then the actions other threads handed over.</summary>
    Sequences,

    /// <summary>After-frame steps of the active components.</summary>
    AfterFrame,

    /// <summary>The host draws the frame (none in a headless run).</summary>
    Draw,

    /// <summary>Sequences waiting for the end of the frame (a screenshot waits for the drawn frame).</summary>
    EndOfFrame,

    /// <summary>Objects destroyed during the frame go; then the frame's saves are handed to the writer.</summary>
    Destroyed,
}
