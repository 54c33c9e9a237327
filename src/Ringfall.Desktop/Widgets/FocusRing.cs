using Raylib_cs;

namespace Ringfall.Desktop.Widgets;

/// <summary>The ring around the button that Enter (or a gamepad's A) presses, shown once the keyboard or a gamepad is used.</summary>
internal sealed class FocusRing
{
    private static readonly Color Outer = new(255, 255, 255, 255);
    private static readonly Color Inner = new(45, 48, 71, 255);

    private readonly World _world;
    private readonly TextRenderer _text;

    public FocusRing(World world, TextRenderer text)
    {
        _world = world;
        _text = text;
    }

    public void Draw()
    {
        var widgets = _world.Widgets;
        if (!widgets.FocusVisible || widgets.Focused is not { } b || !b.IsActiveAndEnabled) return;
        var r = b.ScreenRect;
        // Both a light and a dark line, so the ring shows on the white cards and on the coloured buttons.
        var outer = new Rectangle(r.X - 7f, r.Y - 7f, r.Width + 14f, r.Height + 14f);
        var inner = new Rectangle(r.X - 3f, r.Y - 3f, r.Width + 6f, r.Height + 6f);
        _text.FlushIfOverlaps(new RectF(outer.X, outer.Y, outer.Width, outer.Height));
        Raylib.DrawRectangleRoundedLinesEx(outer, 1f, 24, 3f, Outer);
        Raylib.DrawRectangleRoundedLinesEx(inner, 1f, 24, 2f, Inner);
    }
}
