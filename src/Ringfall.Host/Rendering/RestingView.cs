namespace Ringfall.Host.Rendering;

/// <summary>
/// Whether the paused window's next frame could look any different from the last one drawn. While the game is
/// paused its clocks stand still, so the frame changes only with the player's input, the window's size and the
/// overlays that run on real time (an advert, a note); with none of those, the last picture stays on screen
/// and the frame is not drawn. It is drawn again now and then all the same, so that a window uncovered on a
/// desktop without a compositor is painted again soon.
/// </summary>
public sealed class RestingView
{
    /// <summary>Longest a resting window goes without a redraw.</summary>
    public const double RefreshSeconds = 0.25;

    private bool _drawnPaused;
    private InputFrame _input;
    private int _width, _height;
    private double _drawnAt;

    /// <summary>A frame of the game ran (and was drawn): the next paused frame is drawn whatever it shows.</summary>
    public void Played() => _drawnPaused = false;

    /// <summary>Decides for a paused frame, and remembers it when it is to be drawn.</summary>
    public bool ShouldDraw(in InputFrame input, int width, int height, bool overlaysMoving, double nowSeconds)
    {
        if (_drawnPaused && !overlaysMoving && width == _width && height == _height && Same(input, _input)
            && nowSeconds - _drawnAt < RefreshSeconds)
            return false;
        _drawnPaused = true;
        _input = input;
        _width = width;
        _height = height;
        _drawnAt = nowSeconds;
        return true;
    }

    // Field by field: the struct's own Equals would box it on every frame.
    private static bool Same(in InputFrame a, in InputFrame b) =>
        a.PointerDown == b.PointerDown && a.PointerPressed == b.PointerPressed && a.PointerReleased == b.PointerReleased
        && a.BackPressed == b.BackPressed && a.PointerPosition == b.PointerPosition && a.SmashDown == b.SmashDown && a.Key == b.Key;
}
