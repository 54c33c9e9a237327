using System.Globalization;
using Raylib_cs;
using Ringfall.Desktop.Rendering;
using Ringfall.Desktop.Widgets;
using Ringfall.Host.Overlays;

namespace Ringfall.Desktop.Overlays;

/// <summary>
/// The stand-in adverts as the desktop shows them: the banner along the bottom of the view, and the
/// interstitial or rewarded advert as a full-window overlay with a close control: a card that fills the
/// window, for one of the maker's other games. What the advert does with the player's input and its clock is
/// its layer's (<see cref="AdvertLayer"/>); this draws it.
/// </summary>
internal sealed class AdOverlay
{
    private static readonly Color Ink = new(45, 48, 71, 255);

    private readonly AdvertLayer _layer;
    private readonly SpriteDrawer _sprites;
    private readonly TextRenderer _text;
    private readonly string[] _secondsTexts = new string[16];
    private ShownAdvert? _lastShown;
    private int _shownCount;
    private string[] _promoSprites = Array.Empty<string>();

    public AdOverlay(AdvertLayer layer, SpriteDrawer sprites, TextRenderer text)
    {
        _layer = layer;
        _sprites = sprites;
        _text = text;
        for (int i = 0; i < _secondsTexts.Length; i++)
            _secondsTexts[i] = string.Create(CultureInfo.InvariantCulture, $"Reward in {i} s");
    }

    /// <summary>A full-window advert is up: its opaque backdrop hides everything drawn before it.</summary>
    public bool CoversView => _layer.Showing is not null;

    /// <summary>Height of the banner strip in logical pixels (the standard banner is 320 x 50).</summary>
    public const float BannerHeight = 50f;

    /// <summary>The full-window advert, when one is up: over everything else the host draws.</summary>
    public void Draw(int w, int h)
    {
        if (_layer.Showing is { } shown) DrawFullWindow(shown, w, h);
    }

    /// <summary>The banner, when one is loaded: part of the page, under the pause card and the notes.</summary>
    public void DrawBanner(int w, int h)
    {
        if (_layer.Network?.Banner is null) return;
        var strip = new RectF(0f, h - BannerHeight, w, BannerHeight);
        _text.FlushIfOverlaps(strip);
        Raylib.DrawRectangle(0, (int)strip.Y, w, (int)BannerHeight, new Color((byte)250, (byte)250, (byte)252, (byte)235));
        Raylib.DrawRectangle(0, (int)strip.Y, w, 1, new Color((byte)200, (byte)200, (byte)210, (byte)255));
        _sprites.RoundedRect(new RectF(10f, strip.Y + 9f, 44f, 32f), 6f, new Color((byte)255, (byte)196, (byte)0, (byte)255));
        _text.DrawString("Ad", new RectF(10f, strip.Y + 9f, 44f, 32f), 18f, Ink, shadow: false);
        _text.DrawString("Test advert: your banner here", new RectF(64f, strip.Y, w - 74f, BannerHeight), 18f, Ink, shadow: false, TextAlign.Left);
    }

    private void DrawFullWindow(ShownAdvert shown, int w, int h)
    {
        if (!ReferenceEquals(shown, _lastShown))
        {
            _lastShown = shown;
            _shownCount++;
        }
        bool rewarded = shown.Format == AdFormat.Rewarded;
        var apps = _sprites.Promoted;
        int app = apps.Length == 0 ? 0 : _shownCount % apps.Length;
        var colour = apps.Length == 0 ? new Color((byte)77, (byte)171, (byte)247, (byte)255) : apps[app].Colour;
        _text.FlushIfOverlaps(new RectF(0f, 0f, w, h));
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Color((byte)22, (byte)20, (byte)44, (byte)255), Colors.Lerp(new Color((byte)22, (byte)20, (byte)44, (byte)255), colour, 0.55f));

        // The advert itself: a card from edge to edge, under the close control and over the status line.
        var card = new RectF(18f, 100f, w - 36f, h - 230f);
        _sprites.Card(card, Colors.Lerp(colour, Color.White, 0.82f));
        _sprites.RoundedRect(new RectF(card.X, card.Y, card.Width, card.Height * 0.52f), 34f, colour);
        _sprites.RoundedRect(new RectF(card.X, card.Y + card.Height * 0.4f, card.Width, card.Height * 0.12f), 0f, colour);
        float icon = MathF.Min(card.Width * 0.5f, card.Height * 0.3f);
        // The app's own icon stands on a white tile, as an app store shows it.
        _sprites.RoundedRect(new RectF(card.Center.X - icon * 0.56f, card.Y + card.Height * 0.07f - icon * 0.06f, icon * 1.12f, icon * 1.12f), icon * 0.26f, new Color((byte)255, (byte)255, (byte)255, (byte)235));
        if (_promoSprites.Length != Math.Max(1, apps.Length))
        {
            _promoSprites = new string[Math.Max(1, apps.Length)];
            for (int i = 0; i < _promoSprites.Length; i++) _promoSprites[i] = string.Create(CultureInfo.InvariantCulture, $"promo-{i}");
        }
        _sprites.Draw(_promoSprites[app], FillMethod.None, 1f, new RectF(card.Center.X - icon * 0.5f, card.Y + card.Height * 0.07f, icon, icon), Color.White);
        if (apps.Length > 0)
            _text.DrawString(apps[app].Name, new RectF(card.X, card.Y + card.Height * 0.07f + icon * 1.1f, card.Width, 50f), 36f, Color.White, shadow: true);
        float y = card.Y + card.Height * 0.58f;
        _text.DrawString("The new game from the makers of Ringfall", new RectF(card.X + 20f, y, card.Width - 40f, 30f), 19f, Ink, shadow: false);
        for (int i = 0; i < 5; i++) _sprites.Draw("star", FillMethod.None, 1f, new RectF(card.Center.X - 88f + i * 36f, y + 48f, 32f, 32f), new Color((byte)255, (byte)196, (byte)0, (byte)255));
        var install = new RectF(card.X + card.Width * 0.15f, y + 112f, card.Width * 0.7f, 70f);
        _sprites.Round(install, colour);
        _text.DrawString("FREE TO PLAY", install, 28f, Color.White, shadow: true);
        _text.DrawString("A stand-in advert: nothing is installed", new RectF(card.X, card.Y + card.Height - 52f, card.Width, 28f), 15f, new Color((byte)110, (byte)110, (byte)130, (byte)255), shadow: false);

        // Sponsored badge at the top left, like a real advert's.
        _sprites.RoundedRect(new RectF(18f, 34f, 44f, 28f), 6f, new Color((byte)255, (byte)196, (byte)0, (byte)255));
        _text.DrawString("Ad", new RectF(18f, 34f, 44f, 28f), 17f, Ink, shadow: false);
        _text.DrawString(rewarded ? "Rewarded test advert" : "Test advert", new RectF(72f, 30f, w - 170f, 36f), 18f, Color.White, shadow: false, TextAlign.Left);

        // How far it has run, and what the player may do.
        var bar = new RectF(40f, h - 110f, w - 80f, 14f);
        _sprites.RoundedRect(bar, 7f, new Color((byte)255, (byte)255, (byte)255, (byte)60));
        float p = shown.Duration > 0f ? Math.Clamp(shown.SecondsShown / shown.Duration, 0f, 1f) : 1f;
        if (p > 0f) _sprites.RoundedRect(new RectF(bar.X, bar.Y, MathF.Max(bar.Height, bar.Width * p), bar.Height), 7f, new Color((byte)46, (byte)194, (byte)126, (byte)255));
        string status = rewarded
            ? shown.RewardEarned ? "Reward earned!" : _secondsTexts[Math.Clamp((int)MathF.Ceiling(shown.SecondsLeft), 0, _secondsTexts.Length - 1)]
            : shown.IsComplete ? "Close to go on" : "You may close it at any time";
        _text.DrawString(status, new RectF(0f, h - 88f, w, 34f), 22f, Color.White, shadow: true);
        if (rewarded && !shown.RewardEarned)
            _text.DrawString("Closing now pays nothing", new RectF(0f, h - 56f, w, 26f), 16f, new Color((byte)255, (byte)160, (byte)175, (byte)255), shadow: false);

        var close = _layer.CloseRect;
        _sprites.Draw("circle", FillMethod.None, 1f, close, _layer.CloseHeld ? new Color((byte)200, (byte)200, (byte)210, (byte)255) : Color.White);
        _text.DrawString("X", close, 30f, Ink, shadow: false);
    }
}
