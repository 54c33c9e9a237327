using System.Numerics;

namespace Ringfall.Platform.Widgets;

/// <summary>
/// Placement of an interface element inside its parent's rectangle (or the canvas), in reference pixels of
/// the canvas, y down. <see cref="Anchor"/> is a point of the parent (0..1), <see cref="Pivot"/> the point of
/// this element placed there, moved by <see cref="Offset"/>. With <see cref="Stretch"/> the element fills the
/// parent less <see cref="Margin"/> on every side.
/// </summary>
public abstract partial class Widget : Component
{
    public Vector2 Anchor = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Offset;
    public Vector2 Size = new(100f, 100f);
    public bool Stretch;
    public float Margin;

    /// <summary>
    /// Takes the pointer: a press goes to the topmost raycast target under it, in drawing order, so anything
    /// drawn beneath (a button under a panel's shade) gets no press. Labels are not targets unless set.
    /// </summary>
    public bool RaycastTarget = true;

    /// <summary>
    /// A press that lands on this widget or on anything drawn inside it is kept from the game's own pointer
    /// input for its whole length, as a press on a button always is (the shade of a panel over live play).
    /// </summary>
    public bool CapturesPointer;

    /// <summary>Rectangle on the logical screen, in pixels, y down.</summary>
    public RectF ScreenRect => World.Widgets.ScreenRect(this);
}

/// <summary>A rectangle: position of the top-left corner and size.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>The root of an interface: scales reference pixels to the screen, keeping the aspect.</summary>
public sealed partial class Canvas : Component
{
    public Vector2 ReferenceSize = new(1080f, 1920f);

    /// <summary>Drawing order between canvases; higher draws on top.</summary>
    public int SortOrder;
}

public enum TextAlign : byte { Left, Center, Right }

/// <summary>A line or two of text in the bundled font.</summary>
public sealed partial class Label : Widget
{
    public Label() { RaycastTarget = false; }

    public string Text = "";
    public float FontSize = 48f;
    public Rgba Color = Rgba.White;
    public TextAlign Align = TextAlign.Center;
    public bool Shadow = true;

    /// <summary>A dark rim round the letters, so light text reads over a pale pole or any sky.</summary>
    public bool Outline;
}

public enum FillMethod : byte { None, Horizontal, Radial }

/// <summary>
/// An image: a sprite the host knows by name, tinted by <see cref="Color"/>, drawn while <see cref="Component.Enabled"/>.
/// The fill amount is kept within 0..1 (a ring drawn by fill for <see cref="FillMethod.Radial"/>, a bar for horizontal).
/// </summary>
public sealed partial class Image : Widget
{
    private float _fill = 1f;

    public Rgba Color = Rgba.White;

    /// <summary>Sprite name: "rect", "round", "circle", "ring", "card", "icon-gear", "toggle-sound-on" and the like.</summary>
    public string Sprite = "rect";

    public FillMethod Fill = FillMethod.None;

    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>An image that shows a texture made by the game.</summary>
public sealed partial class RawImage : Widget
{
    public Texture2D? Texture;
    public Rgba Color = Rgba.White;
}

/// <summary>
/// A button: fires its listeners on a release over it after a press on it. The press belongs to it: the
/// game's pointer input does not see it, for its whole length.
/// </summary>
public sealed partial class Button : Widget
{
    public readonly List<Action> OnClick = new();
    public bool Interactable = true;

    /// <summary>The panel's main button: keyboard focus starts on it, so the confirm key presses it.</summary>
    public bool IsDefault;

    /// <summary>The panel's "no" or close: the back key presses it while its panel is the one on top.</summary>
    public bool IsCancel;

    /// <summary>
    /// Makes it the back key's button while this says so: a toggle whose open state the rules keep (the settings
    /// gear, which closes the row it opened). Asked only when the back key is pressed.
    /// </summary>
    public Func<bool>? IsCancelWhen;

    /// <summary>True while the pointer that went down on it is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>
    /// Runs the listeners as a release over the button would, each guarded like a hook. A press whose listeners
    /// sound nothing of their own is still heard: the interface's <see cref="WidgetSystem.PressSound"/> plays.
    /// </summary>
    public void Click()
    {
        var audio = World.Audio;
        long before = audio.PlaysSoFar;
        for (int i = 0; i < OnClick.Count; i++) World.Guard(OnClick[i]);
        var press = World.Widgets.PressSound;
        if (audio.PlaysSoFar == before && Exists(press)) press!.Play();
    }
}
