namespace Ringfall.Platform.Widgets;

/// <summary>
/// Brings a widget and everything under it into view over a short span of real time, each time its object
/// becomes active: the host draws the subtree at <see cref="Alpha"/>, scaled by <see cref="Scale"/> about the
/// widget's centre. With <see cref="LeaveSeconds"/> the host also keeps drawing the subtree for that long after
/// the object is hidden, fading out. The layout and the pointer see the widget where it ends up, and the object
/// counts as shown from the first frame and as gone from the frame it is hidden; only while an entrance from
/// nothing has not begun (its delay, a <see cref="Hold"/>) do the buttons of the subtree, not drawn yet, take
/// no press and no key.
/// </summary>
public sealed partial class Entrance : Component
{
    /// <summary>Real seconds from becoming active to the start of the entrance.</summary>
    public float Delay;

    /// <summary>Real seconds the entrance lasts.</summary>
    public float Seconds = 0.3f;

    /// <summary>Opacity at the start, 0..1.</summary>
    public float FromAlpha;

    /// <summary>Scale at the start; 1 for a plain fade. Eased in with a small overshoot.</summary>
    public float FromScale = 1f;

    /// <summary>
    /// An entrance that this one takes over from: when that one's object is still active, or stopped being
    /// active this frame or the one before, this one starts finished, so a panel replacing another keeps its
    /// shade instead of flashing it.
    /// </summary>
    public Entrance? Continues;

    /// <summary>Real seconds the hidden subtree is still drawn, fading out; 0 leaves at once.</summary>
    public float LeaveSeconds;

    private double _shownAt = double.NegativeInfinity;
    private double _heldUntil = double.NegativeInfinity;
    private double _hiddenAt = double.NegativeInfinity;
    private long _hiddenInFrame = long.MinValue;

    /// <summary>Plays the entrance again from its start, for a panel that comes back without being hidden first.</summary>
    public void Replay()
    {
        if (SceneObject?.World is null || !SceneObject.ActiveInHierarchy) return;
        _shownAt = World.Time.RealSeconds;
    }

    /// <summary>
    /// Keeps this entrance from beginning before that many real seconds from now, whether its object is
    /// shown already or is shown meanwhile: a moment on screen (a death) plays out before a panel comes in.
    /// </summary>
    public void Hold(float seconds)
    {
        if (SceneObject?.World is null) return;
        _heldUntil = Math.Max(_heldUntil, World.Time.RealSeconds + seconds);
    }

    /// <summary>0 until the delay is over, then up to 1 at the end of the entrance.</summary>
    public float Progress
    {
        get
        {
            if (SceneObject?.World is null || double.IsNegativeInfinity(_shownAt)) return 1f;
            double t = World.Time.RealSeconds - Math.Max(_shownAt, _heldUntil) - Delay;
            if (t <= 0.0) return 0f;
            return Seconds > 0f ? (float)Math.Min(1.0, t / Seconds) : 1f;
        }
    }

    public float Alpha
    {
        get
        {
            float p = Progress;
            return FromAlpha + (1f - FromAlpha) * (1f - (1f - p) * (1f - p));
        }
    }

    public float Scale
    {
        get
        {
            if (FromScale == 1f) return 1f;
            const float c1 = 1.2f, c3 = c1 + 1f;
            float u = Progress - 1f;
            return FromScale + (1f - FromScale) * (1f + c3 * u * u * u + c1 * u * u);
        }
    }

    /// <summary>True while the entrance is under way (or waiting out its delay).</summary>
    public bool IsEntering => Progress < 1f;

    /// <summary>
    /// While the hidden object is still drawn: its opacity, from 1 when it was hidden down to 0 after
    /// <see cref="LeaveSeconds"/>. 0 while shown, once the leave is over, and without a leave.
    /// </summary>
    public float LeaveAlpha
    {
        get
        {
            if (LeaveSeconds <= 0f || SceneObject?.World is null || SceneObject.ActiveInHierarchy) return 0f;
            double t = (World.Time.RealSeconds - _hiddenAt) / LeaveSeconds;
            if (t >= 1.0 || t < 0.0) return 0f;
            float u = 1f - (float)t;
            return u * u;
        }
    }

    protected internal override void OnEnable()
    {
        var c = Continues;
        bool takeOver = c is not null && !c.IsDestroyed && (c.IsActiveAndEnabled || c._hiddenInFrame >= World.Time.FrameCount - 1);
        _shownAt = takeOver ? double.NegativeInfinity : World.Time.RealSeconds;
    }

    protected internal override void OnDisable()
    {
        _hiddenInFrame = World.Time.FrameCount;
        _hiddenAt = World.Time.RealSeconds;
    }
}
