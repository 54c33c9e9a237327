using System.Numerics;

namespace Ringfall.Platform;

/// <summary>Lays widgets out on the logical screen and turns pointer presses into button clicks (step 4 of the frame).</summary>
public sealed class WidgetSystem
{
    private readonly World _world;
    private Button? _pressed;

    internal WidgetSystem(World world) { _world = world; }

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

    /// <summary>The topmost active, interactable button under a screen point, in drawing order.</summary>
    public Button? ButtonAt(Vector2 p)
    {
        Button? hit = null;
        int bestOrder = int.MinValue;
        var canvases = _world.AllOf<Canvas>();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = (Canvas)canvases[i];
            if (!canvas.IsActiveAndEnabled || canvas.SceneObject.Parent is not null && CanvasOf(canvas.SceneObject.Parent) is not null) continue;
            if (canvas.SortOrder < bestOrder) continue;
            var found = Topmost(canvas.SceneObject, p);
            if (found is not null && canvas.SortOrder >= bestOrder) { hit = found; bestOrder = canvas.SortOrder; }
        }
        return hit;
    }

    // Later children draw over earlier ones, so the last hit in depth-first order is on top.
    private Button? Topmost(SceneObject o, Vector2 p)
    {
        if (!o.ActiveInHierarchy) return null;
        Button? hit = null;
        var b = o.GetComponent<Button>();
        if (b is not null && b.Enabled && b.Interactable && ScreenRect(b).Contains(p)) hit = b;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var h = Topmost(o.GetChild(i), p);
            if (h is not null) hit = h;
        }
        return hit;
    }

    internal void DispatchPointer()
    {
        var input = _world.Input;
        if (input.Pressed)
        {
            if (_pressed is not null) _pressed.IsPressed = false;
            _pressed = ButtonAt(input.Position);
            if (_pressed is not null) _pressed.IsPressed = true;
        }
        if (input.Released && _pressed is not null)
        {
            var b = _pressed;
            _pressed = null;
            b.IsPressed = false;
            if (b.IsActiveAndEnabled && b.Interactable && ScreenRect(b).Contains(input.Position)) b.Click();
        }
        if (_pressed is not null && _pressed.IsDestroyed) _pressed = null;
    }
}
