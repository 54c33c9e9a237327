using System.Numerics;

namespace Ringfall.Platform.Widgets;

/// <summary>
/// Lays widgets out on the logical screen, turns presses into button clicks and keeps the interface's presses
/// from the game (its layer of the input stack, routed at <see cref="FrameStep.Input"/>), and moves the keyboard focus
/// between a panel's buttons.
/// </summary>
public sealed partial class WidgetSystem
{
    private readonly World _world;

    internal WidgetSystem(World world) { _world = world; }

    /// <summary>The sound of a button press whose listeners play none of their own; set by the scene, none by default.</summary>
    public AudioSource? PressSound { get; set; }

    /// <summary>Scale from the canvas's reference pixels to logical screen pixels.</summary>
    public float ScaleOf(Canvas canvas)
    {
        var s = _world.ScreenSize;
        return MathF.Min(s.X / canvas.ReferenceSize.X, s.Y / canvas.ReferenceSize.Y);
    }

    public Canvas? CanvasOf(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var c = p.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The widget's rectangle on the logical screen, pixels, y down.</summary>
    public RectF ScreenRect(Widget w)
    {
        var parentObj = w.SceneObject.Parent;
        RectF parent;
        float scale;
        var pw = parentObj?.GetComponent<Widget>();
        if (pw is not null)
        {
            parent = ScreenRect(pw);
            var canvas = CanvasOf(w.SceneObject);
            scale = canvas is null ? 1f : ScaleOf(canvas);
        }
        else
        {
            var canvas = CanvasOf(w.SceneObject);
            var s = _world.ScreenSize;
            scale = canvas is null ? 1f : ScaleOf(canvas);
            // The canvas is centred on the screen: a screen of another shape leaves bands, never overlaps.
            var refSize = canvas?.ReferenceSize * scale ?? s;
            parent = new RectF((s.X - refSize.X) / 2f, (s.Y - refSize.Y) / 2f, refSize.X, refSize.Y);
        }
        if (w.Stretch)
        {
            float m = w.Margin * scale;
            return new RectF(parent.X + m, parent.Y + m, parent.Width - 2 * m, parent.Height - 2 * m);
        }
        var size = w.Size * scale;
        var anchor = new Vector2(parent.X + parent.Width * w.Anchor.X, parent.Y + parent.Height * w.Anchor.Y);
        var topLeft = anchor + w.Offset * scale - size * w.Pivot;
        return new RectF(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>
    /// The topmost raycast target under a screen point, in drawing order (canvases by sort order, later
    /// children over earlier ones, later components of an object over earlier ones), or null.
    /// </summary>
    public Widget? TargetAt(Vector2 p)
    {
        Widget? hit = null;
        int bestOrder = int.MinValue;
        var canvases = _world.AllOf<Canvas>();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = (Canvas)canvases[i];
            if (!IsRootCanvas(canvas) || canvas.SortOrder < bestOrder) continue;
            var found = Topmost(canvas.SceneObject, p);
            if (found is not null) { hit = found; bestOrder = canvas.SortOrder; }
        }
        return hit;
    }

    /// <summary>The button that a press at a screen point would go to: the topmost target's own button, if any.</summary>
    public Button? ButtonAt(Vector2 p) => OwnerButton(TargetAt(p));

    private bool IsRootCanvas(Canvas canvas) =>
        canvas.IsActiveAndEnabled && (canvas.SceneObject.Parent is null || CanvasOf(canvas.SceneObject.Parent) is null);

    private Widget? Topmost(SceneObject o, Vector2 p)
    {
        if (!o.ActiveInHierarchy) return null;
        Widget? hit = null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Widget w && w.RaycastTarget && w.Enabled && !w.IsDestroyed && ScreenRect(w).Contains(p)) hit = w;
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            var h = Topmost(o.GetChild(i), p);
            if (h is not null) hit = h;
        }
        return hit;
    }

    /// <summary>
    /// Whether the object is active but its entrance has not begun to draw it (a panel waiting out a moment on
    /// screen, a card behind its shade). Its buttons take no press and no key until the player can see them; the
    /// panel is still modal, so nothing under it gets the press instead.
    /// </summary>
    private static bool NotYetShown(SceneObject o) => o.GetComponent<Entrance>() is { Enabled: true } e && e.Alpha <= 0f;

    /// <summary>Whether the widget is active and drawn: no entrance on its object or above it still keeps it from view.</summary>
    public static bool Shows(Widget w)
    {
        if (w.IsDestroyed || !w.SceneObject.ActiveInHierarchy) return false;
        for (var o = w.SceneObject; o is not null; o = o.Parent)
            if (NotYetShown(o)) return false;
        return true;
    }

    /// <summary>
    /// A press on a widget goes to the nearest button on its object or above it (an icon inside a button), once
    /// that button is drawn.
    /// </summary>
    private static Button? OwnerButton(Widget? hit)
    {
        for (var o = hit?.SceneObject; o is not null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            if (b is not null && b.Enabled) return Shows(b) ? b : null;
        }
        return null;
    }

    /// <summary>Whether the widget, or a widget of an object it is drawn inside, keeps its presses from the game.</summary>
    private static bool Captures(Widget? hit)
    {
        for (var o = hit?.SceneObject; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Widget w && w.Enabled && (w.CapturesPointer || w is Button)) return true;
        }
        return false;
    }
}
