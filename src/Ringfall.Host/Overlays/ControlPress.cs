namespace Ringfall.Host.Overlays;

/// <summary>
/// A control of a host overlay (a close button, OPEN, QUIT): it fires on a release over it after a press on
/// it, as the interface's buttons do, and looks pressed while the pointer that went down on it is held over it.
/// Fed the frames of a pointer press that its overlay owns.
/// </summary>
public struct ControlPress
{
    private bool _armed;

    /// <summary>The press began on the control and the pointer is over it still: draw it pressed.</summary>
    public bool Held { get; private set; }

    /// <summary>One frame of the press; true on the release that clicks the control.</summary>
    public bool Step(in Press press, RectF control)
    {
        bool over = control.Contains(press.Position);
        switch (press.Phase)
        {
            case PressPhase.Began:
                _armed = over;
                Held = over;
                return false;
            case PressPhase.Held:
                Held = _armed && over;
                return false;
            default:
                bool click = press.Phase == PressPhase.Ended && _armed && over;
                _armed = Held = false;
                return click;
        }
    }
}
