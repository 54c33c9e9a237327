namespace Ringfall.Platform.Widgets;

/// <summary>
/// Keyboard and gamepad focus. The panel on top is the last full-screen raycast target in drawing order (a
/// panel's shade); its buttons, and those drawn above it, are the ones the focus moves between, in drawing
/// order. When that set changes, the focus goes to its default button.
/// </summary>
public sealed partial class WidgetSystem
{
    private readonly List<Button> _scope = new();
    private Widget? _modal;
    private Button? _focused;

    /// <summary>The button the confirm key presses; shown with a ring while <see cref="FocusVisible"/>.</summary>
    public Button? Focused => _focused;

    /// <summary>Set by a focus key, cleared by a pointer press: the focus ring shows only for keyboard and gamepad players.</summary>
    public bool FocusVisible { get; private set; }

    private void RefreshFocus()
    {
        Scan(collectButtons: true);
        if (_focused is not null && _scope.Contains(_focused)) return;
        _focused = null;
        for (int i = 0; i < _scope.Count; i++)
            if (_scope[i].IsDefault) { _focused = _scope[i]; break; }
    }

    private void MoveFocus(int step)
    {
        FocusVisible = true;
        if (_scope.Count == 0) return;
        int at = _focused is null ? -1 : _scope.IndexOf(_focused);
        at = at < 0 ? (step > 0 ? 0 : _scope.Count - 1) : (at + step + _scope.Count) % _scope.Count;
        _focused = _scope[at];
    }

    private void Confirm()
    {
        FocusVisible = true;
        _focused?.Click();
    }

    private Button? FocusCancel()
    {
        for (int i = 0; i < _scope.Count; i++)
            if (_scope[i].IsCancel || _scope[i].IsCancelWhen?.Invoke() == true) return _scope[i];
        return null;
    }

    /// <summary>Whether the panel on top (as the last scan found it) has a "no" button that its entrance has not drawn yet.</summary>
    private bool CancelNotYetShown() => _modal is not null && HidesCancel(_modal.SceneObject);

    private static bool HidesCancel(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return false;
        if (o.GetComponent<Button>() is { Enabled: true, Interactable: true } b && (b.IsCancel || b.IsCancelWhen?.Invoke() == true) && !Shows(b))
            return true;
        for (int i = 0; i < o.ChildCount; i++)
            if (HidesCancel(o.GetChild(i))) return true;
        return false;
    }

    /// <summary>Whether the panel on top keeps presses from the game (a key has no position to hit-test).</summary>
    private bool ModalCaptures()
    {
        Scan(collectButtons: false);
        return _modal is not null && Captures(_modal);
    }

    private void Scan(bool collectButtons)
    {
        _modal = null;
        _scope.Clear();
        var canvases = _world.AllOf<Canvas>();
        Canvas? modalCanvas = null;
        int modalTop = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = (Canvas)canvases[i];
            if (!IsRootCanvas(canvas) || modalCanvas is not null && canvas.SortOrder < modalCanvas.SortOrder) continue;
            var root = canvas.SceneObject;
            for (int t = 0; t < root.ChildCount; t++)
            {
                var before = _modal;
                FindModal(root.GetChild(t));
                if (!ReferenceEquals(before, _modal)) { modalCanvas = canvas; modalTop = t; }
            }
        }
        if (!collectButtons) return;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = (Canvas)canvases[i];
            if (!IsRootCanvas(canvas) || modalCanvas is not null && canvas.SortOrder < modalCanvas.SortOrder) continue;
            var root = canvas.SceneObject;
            int from = ReferenceEquals(canvas, modalCanvas) ? modalTop : 0;
            for (int t = from; t < root.ChildCount; t++) CollectButtons(root.GetChild(t));
        }
    }

    private void FindModal(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Widget { Stretch: true, RaycastTarget: true, Enabled: true } w && !w.IsDestroyed) _modal = w;
        for (int i = 0; i < o.ChildCount; i++) FindModal(o.GetChild(i));
    }

    private void CollectButtons(SceneObject o)
    {
        if (!o.ActiveInHierarchy || NotYetShown(o)) return;
        var b = o.GetComponent<Button>();
        if (b is not null && b.Enabled && b.Interactable && OnScreen(ScreenRect(b))) _scope.Add(b);
        for (int i = 0; i < o.ChildCount; i++) CollectButtons(o.GetChild(i));
    }

    private bool OnScreen(RectF r)
    {
        var s = _world.ScreenSize;
        return r.X < s.X && r.Y < s.Y && r.X + r.Width > 0f && r.Y + r.Height > 0f;
    }
}
