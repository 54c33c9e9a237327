/*
 * Draws the note that the ToastLayer currently holds, reading its title, detail and path afresh on
 * each call. The layer owns the note and the button's pressed state; nothing is changed here.
 */
using Raylib_cs;
using Ringfall.Desktop.Widgets;
using Ringfall.Host.Overlays;

namespace Ringfall.Desktop.Overlays;

/// <summary>
/// The desktop services' short notes (<see cref="ToastLayer"/>), drawn across the top of the view.
/// </summary>
internal sealed class ToastOverlay
{
    public static readonly Color Background = new(34, 38, 58, 250);

    private static readonly Color Accent = new(46, 194, 126, 255);

    /// <summary>
    /// Both rectangles come from the layer, so a change to the layout there moves the drawing along
    /// with it.
    /// </summary>
    private static readonly RectF Card = ToastLayer.Card;
    private static readonly RectF OpenButton = ToastLayer.OpenButton;

    private readonly ToastLayer _notes;
    private readonly SpriteDrawer _sprites;
    private readonly TextRenderer _text;

    public ToastOverlay(ToastLayer notes, SpriteDrawer sprites, TextRenderer text)
    {
        _notes = notes;
        _sprites = sprites;
        _text = text;
    }

    public void Draw(int w, int h)
    {
        // No title means no note, so nothing is drawn, whatever the other properties hold.
        if (_notes.Title is not { } title) return;
        _sprites.Card(Card, Background);
        // The title beside OPEN, the detail under both across the card.
        float titleWidth = Card.Width - 28f - (_notes.OpenPath is null ? 0f : OpenButton.Width + 8f);
        _text.DrawString(title, new RectF(Card.X + 14f, Card.Y + 10f, titleWidth, 40f), 20f, Color.White, shadow: false, TextAlign.Left);
        if (_notes.Detail is { } detail)
            _text.DrawString(detail, new RectF(Card.X + 14f, Card.Y + 50f, Card.Width - 28f, 64f), 15f, new Color(210, 214, 230, 255), shadow: false, TextAlign.Left);
        // The same test made room beside the title above, so the button and the narrower title
        // must go together.
        if (_notes.OpenPath is null) return;
        _sprites.RoundedRect(OpenButton, 10f, _notes.OpenHeld ? new Color(36, 160, 104, 255) : Accent);
        _text.DrawString("OPEN", OpenButton, 19f, Color.White, shadow: false);
    }
}
