/*
 * Draws the leaderboard panel from the state held by its LeaderboardLayer and the runs in the
 * world's leaderboard. Draw compares the layer's visibility with that of the previous call, notes
 * the time of a change, and works out the fade and the card's scale from the real seconds since
 * then. It therefore goes on drawing for a short while after the layer is hidden. The row texts
 * are kept between frames, and Refresh rebuilds them when the board's version differs from the one
 * last shown.
 */
using System.Globalization;
using Raylib_cs;
using Ringfall.Desktop.Rendering;
using Ringfall.Desktop.Widgets;
using Ringfall.Desktop.Window;
using Ringfall.Host.Overlays;

namespace Ringfall.Desktop.Overlays;

/// <summary>
/// The desktop's leaderboard screen (<see cref="LeaderboardLayer"/>): this computer's ten best runs (score,
/// level, day), the latest run marked, and a close control, over the game. It comes in and goes out as the
/// game's panels do.
/// </summary>
internal sealed class LeaderboardOverlay
{
    private const float InSeconds = 0.3f;
    private const float OutSeconds = 0.2f;

    private static readonly Color Ink = new(45, 48, 71, 255);
    private static readonly Color Muted = new(120, 120, 140, 255);
    private static readonly Color Accent = new(255, 77, 109, 255);
    private static readonly Color Gold = new(242, 169, 59, 255);

    private readonly World _world;
    private readonly SpriteDrawer _sprites;
    private readonly TextRenderer _text;
    /// <summary>
    /// Place numbers, made once in the constructor. Draw indexes this by row, so it relies on the
    /// board listing no more than LocalLeaderboard.Size runs.
    /// </summary>
    private readonly string[] _places = new string[LocalLeaderboard.Size];
    private readonly List<(string Score, string Level, string Date)> _rows = new(LocalLeaderboard.Size);
    /// <summary>
    /// Starts at an extreme value so that the first board seen counts as changed and fills the
    /// rows.
    /// </summary>
    private int _shownVersion = int.MinValue;
    private bool _wasVisible;
    /// <summary>
    /// Infinitely long ago, so before the first change the fade-out counts as finished: Ease gives
    /// 1, alpha is 0 and nothing is drawn.
    /// </summary>
    private double _changedAt = double.NegativeInfinity;

    public LeaderboardOverlay(World world, SpriteDrawer sprites, TextRenderer text)
    {
        _world = world;
        _sprites = sprites;
        _text = text;
        Input = new LeaderboardLayer(world.Services, WindowHost.ViewWidth, WindowHost.ViewHeight);
        for (int i = 0; i < _places.Length; i++) _places[i] = (i + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>What the screen does with the player's input while it is up.</summary>
    public LeaderboardLayer Input { get; }

    public void Draw(int w, int h)
    {
        bool visible = Input.Visible;
        double now = _world.Time.RealSeconds;
        if (visible != _wasVisible)
        {
            _wasVisible = visible;
            _changedAt = now;
        }
        // In: the shade fades in and the card grows into place; out: both fade away.
        float t = (float)(now - _changedAt);
        // Halfway through opening (0.15 s) Ease(0.5) gives alpha 0.75 and a scale of 0.965;
        // halfway through closing (0.1 s) alpha is 0.25 and the scale stays 1.
        float alpha = visible ? Ease(t / InSeconds) : 1f - Ease(t / OutSeconds);
        // Below about one step of a 255-level alpha there is nothing to see. Leaving here also
        // skips Refresh, so a hidden screen makes no texts.
        if (alpha <= 0.004f) return;
        float k = visible ? 0.86f + 0.14f * Ease(t / InSeconds) : 1f;

        // Another kind of leaderboard gives null here: the rows are then not refreshed and no run
        // is marked as the latest.
        var board = _world.Services.Leaderboard as LocalLeaderboard;
        if (board is not null && board.Version != _shownVersion) Refresh(board);

        _text.FlushIfOverlaps(new RectF(0f, 0f, w, h));
        Raylib.DrawRectangle(0, 0, w, h, Colors.WithAlpha(new Color(12, 12, 30, 150), alpha));
        var full = Input.CardRect;
        // Scaled about the centre of the full card. The offsets and text sizes below are
        // multiplied by k too, so the contents grow together with the card.
        var card = new RectF(full.Center.X - full.Width * k * 0.5f, full.Center.Y - full.Height * k * 0.5f, full.Width * k, full.Height * k);
        _sprites.Card(card, Colors.WithAlpha(new Color(255, 255, 255, 246), alpha));
        _sprites.Draw("icon-trophy", FillMethod.None, 1f, new RectF(card.Center.X - 30f * k, card.Y + 18f * k, 60f * k, 60f * k), Colors.WithAlpha(new Color(255, 190, 60, 255), alpha));
        _text.DrawString("BEST RUNS", new RectF(card.X, card.Y + 80f * k, card.Width, 40f * k), 32f * k, Colors.WithAlpha(Ink, alpha), shadow: false);
        _text.DrawString("on this computer", new RectF(card.X, card.Y + 118f * k, card.Width, 26f * k), 18f * k, Colors.WithAlpha(Muted, alpha), shadow: false);

        float left = card.X + 22f * k, width = card.Width - 44f * k;
        float top = card.Y + 156f * k;
        // Column heads, then one row a run.
        if (_rows.Count > 0) DrawColumns(left, top, width, 22f * k, "#", "SCORE", "LEVEL", "DATE", 15f * k, Colors.WithAlpha(Muted, alpha));
        top += 26f * k;
        if (_rows.Count == 0)
            _text.DrawString("No runs yet: play one!", new RectF(card.X, top + 20f * k, card.Width, 40f * k), 24f * k, Colors.WithAlpha(Muted, alpha), shadow: false);
        // Compared with the zero-based row index; -1 matches no row.
        int latest = board?.LatestPlace ?? -1;
        float rowHeight = LeaderboardLayer.RowHeight * k;
        for (int i = 0; i < _rows.Count; i++)
        {
            var row = new RectF(left, top + i * rowHeight, width, rowHeight - 4f * k);
            var back = i == latest ? new Color(255, 236, 240, 255) : i % 2 == 0 ? new Color(240, 242, 250, 255) : new Color(250, 251, 254, 255);
            _sprites.RoundedRect(row, 10f * k, Colors.WithAlpha(back, alpha));
            var (score, level, date) = _rows[i];
            // First place stays gold even when it is the latest run; the pink row behind it still
            // marks it as the latest.
            var place = i == 0 ? Gold : i == latest ? Accent : Ink;
            DrawColumns(row.X, row.Y, row.Width, row.Height, _places[i], score, level, date, 19f * k, Colors.WithAlpha(Ink, alpha), Colors.WithAlpha(place, alpha));
        }

        var close = Input.CloseRect;
        // Only the size comes from CloseRect. The position follows the scaled card, so the button
        // stays in place on it while it grows.
        close = new RectF(card.Center.X - close.Width * k * 0.5f, card.Y + card.Height - 86f * k, close.Width * k, close.Height * k);
        _sprites.Round(close, Colors.WithAlpha(Input.CloseHeld ? new Color(36, 160, 104, 255) : new Color(46, 194, 126, 255), alpha));
        _text.DrawString("CLOSE", close, 26f * k, Colors.WithAlpha(Color.White, alpha), shadow: true);
    }

    /// <summary>
    /// The heads and the rows both come through here, so their columns line up. At a width of 400
    /// the place takes 0 to 40, the score 40 to 160, the level 176 to 248 and the date 248 to 392.
    /// Without placeInk the place is drawn in ink like the rest.
    /// </summary>
    private void DrawColumns(float x, float y, float width, float height, string place, string score, string level, string date, float size, Color ink, Color? placeInk = null)
    {
        _text.DrawString(place, new RectF(x, y, width * 0.1f, height), size, placeInk ?? ink, shadow: false);
        _text.DrawString(score, new RectF(x + width * 0.1f, y, width * 0.3f, height), size, ink, shadow: false, TextAlign.Right);
        _text.DrawString(level, new RectF(x + width * 0.44f, y, width * 0.18f, height), size, ink, shadow: false);
        _text.DrawString(date, new RectF(x + width * 0.62f, y, width * 0.36f, height), size, ink, shadow: false, TextAlign.Right);
    }

    // The rows' texts are made when the board changes, not every frame.
    private void Refresh(LocalLeaderboard board)
    {
        _shownVersion = board.Version;
        _rows.Clear();
        var runs = board.BestRuns;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            _rows.Add((r.Score.ToString(CultureInfo.InvariantCulture), r.Level.ToString(CultureInfo.InvariantCulture), r.Date.ToString("d MMM yyyy", CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>
    /// Fast at first, then slowing: 0 gives 0, 0.5 gives 0.75, 1 gives 1. The clamp holds the end
    /// value however long ago the change was.
    /// </summary>
    private static float Ease(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return 1f - (1f - u) * (1f - u);
    }
}
