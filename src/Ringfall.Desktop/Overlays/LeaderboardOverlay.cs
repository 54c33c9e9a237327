using System.Globalization;
using Raylib_cs;
using Ringfall.Desktop.Widgets;
using Ringfall.Desktop.Window;
using Ringfall.Host.Overlays;
using Ringfall.Platform;

namespace Ringfall.Desktop.Overlays;

/// <summary>
/// The desktop's leaderboard screen (<see cref="LeaderboardLayer"/>): the best score kept on this machine
/// and a close control, over the game.
/// </summary>
internal sealed class LeaderboardOverlay
{
    private static readonly Color Ink = new(45, 48, 71, 255);

    private readonly World _world;
    private readonly SpriteDrawer _sprites;
    private readonly TextRenderer _text;
    private int _shownBest = int.MinValue;
    private string _bestLine = "";

    public LeaderboardOverlay(World world, SpriteDrawer sprites, TextRenderer text)
    {
        _world = world;
        _sprites = sprites;
        _text = text;
        Input = new LeaderboardLayer(world.Services, WindowHost.ViewWidth, WindowHost.ViewHeight);
    }

    /// <summary>What the screen does with the player's input while it is up.</summary>
    public LeaderboardLayer Input { get; }

    public void Draw(int w, int h)
    {
        if (!Input.Visible) return;
        int best = _world.Prefs.GetInt(StoredKeys.BestScore);
        if (best != _shownBest)
        {
            _shownBest = best;
            _bestLine = string.Create(CultureInfo.InvariantCulture, $"best: {best}");
        }
        Raylib.DrawRectangle(0, 0, w, h, new Color((byte)12, (byte)12, (byte)30, (byte)150));
        var card = Input.CardRect;
        _sprites.Card(card, new Color((byte)255, (byte)255, (byte)255, (byte)246));
        _sprites.Draw("icon-trophy", FillMethod.None, 1f, new RectF(card.Center.X - 36f, card.Y + 26f, 72f, 72f), new Color((byte)255, (byte)190, (byte)60, (byte)255));
        _text.DrawString("LEADERBOARD", new RectF(card.X, card.Y + 104f, card.Width, 44f), 34f, Ink, shadow: false);
        _text.DrawString("on this computer", new RectF(card.X, card.Y + 146f, card.Width, 28f), 20f, new Color((byte)120, (byte)120, (byte)140, (byte)255), shadow: false);
        var row = new RectF(card.X + 28f, card.Y + 196f, card.Width - 56f, 64f);
        _sprites.RoundedRect(row, 18f, new Color((byte)240, (byte)242, (byte)250, (byte)255));
        _text.DrawString("1.  You", new RectF(row.X + 22f, row.Y, row.Width * 0.5f, row.Height), 26f, Ink, shadow: false, TextAlign.Left);
        _text.DrawString(_bestLine, new RectF(row.X + row.Width * 0.45f, row.Y, row.Width * 0.55f - 22f, row.Height), 26f, new Color((byte)255, (byte)77, (byte)109, (byte)255), shadow: false, TextAlign.Right);
        var close = Input.CloseRect;
        _sprites.Round(close, Input.CloseHeld ? new Color((byte)36, (byte)160, (byte)104, (byte)255) : new Color((byte)46, (byte)194, (byte)126, (byte)255));
        _text.DrawString("CLOSE", close, 28f, Color.White, shadow: true);
    }
}
