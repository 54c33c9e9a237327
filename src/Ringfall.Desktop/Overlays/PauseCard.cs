/*
 * Dims the whole view and draws a card with two centred lines of text, keeping no state between
 * calls, so it shows for as long as Draw is called each frame.
 */
using Raylib_cs;
using Ringfall.Desktop.Widgets;

namespace Ringfall.Desktop.Overlays;

/// <summary>The card over a paused game: the view dimmed, "PAUSED" and how to go on. Logical pixels.</summary>
internal sealed class PauseCard
{
    private static readonly Color Ink = new(45, 48, 71, 255);
    private static readonly Color Muted = new(110, 110, 130, 255);

    private readonly SpriteDrawer _sprites;
    private readonly TextRenderer _text;

    public PauseCard(SpriteDrawer sprites, TextRenderer text)
    {
        _sprites = sprites;
        _text = text;
    }

    public void Draw(int w, int h)
    {
        _text.FlushIfOverlaps(new RectF(0f, 0f, w, h));
        Raylib.DrawRectangle(0, 0, w, h, new Color((byte)13, (byte)13, (byte)31, (byte)150));
        // The card scales with the view, but the text offsets are fixed. At 540 x 960 it is 163
        // high and the texts end 120 below its top.
        var card = new RectF(w * 0.12f, h * 0.4f, w * 0.76f, h * 0.17f);
        _sprites.Card(card, new Color((byte)255, (byte)255, (byte)255, (byte)246));
        _text.DrawString("PAUSED", new RectF(card.X, card.Y + 24f, card.Width, 50f), 40f, Ink, shadow: false);
        _text.DrawString("Click or press a key to go on", new RectF(card.X, card.Y + 90f, card.Width, 30f), 20f, Muted, shadow: false);
    }
}
