using System.Globalization;
using Raylib_cs;
using Ringfall.Desktop.Widgets;
using Ringfall.Host.Overlays;
using Ringfall.Platform;

namespace Ringfall.Desktop.Overlays;

/// <summary>
/// The stand-in adverts as the desktop shows them: the banner along the bottom of the view, and the
/// interstitial or rewarded advert as a full-window overlay with a close control. What the advert does with
/// the player's input and its clock is its layer's (<see cref="AdvertLayer"/>); this draws it.
/// </summary>
internal sealed class AdOverlay
{
    private static readonly Color Ink = new(45, 48, 71, 255);

    private readonly AdvertLayer _layer;
    private readonly SpriteDrawer _sprites;
    private readonly TextRenderer _text;
    private readonly string[] _secondsTexts = new string[16];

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
        Raylib.DrawRectangle(0, (int)strip.Y, w, (int)BannerHeight, new Color((byte)250, (byte)250, (byte)252, (byte)235));
        Raylib.DrawRectangle(0, (int)strip.Y, w, 1, new Color((byte)200, (byte)200, (byte)210, (byte)255));
        _sprites.RoundedRect(new RectF(10f, strip.Y + 9f, 44f, 32f), 6f, new Color((byte)255, (byte)196, (byte)0, (byte)255));
        _text.DrawString("Ad", new RectF(10f, strip.Y + 9f, 44f, 32f), 18f, Ink, shadow: false);
        _text.DrawString("Test advert: your banner here", new RectF(64f, strip.Y, w - 74f, BannerHeight), 18f, Ink, shadow: false, TextAlign.Left);
    }

    private void DrawFullWindow(ShownAdvert shown, int w, int h)
    {
        bool rewarded = shown.Format == AdFormat.Rewarded;
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Color((byte)32, (byte)28, (byte)64, (byte)255), new Color((byte)12, (byte)90, (byte)110, (byte)255));
        var card = new RectF(w * 0.1f, h * 0.3f, w * 0.8f, h * 0.32f);
        _sprites.Card(card, new Color((byte)255, (byte)255, (byte)255, (byte)246));
        _text.DrawString(rewarded ? "REWARDED TEST ADVERT" : "TEST ADVERT", new RectF(card.X, card.Y + 30f, card.Width, 40f), 28f, Ink, shadow: false);
        _text.DrawString("This is where an advert would play.", new RectF(card.X, card.Y + 80f, card.Width, 30f), 18f, new Color((byte)110, (byte)110, (byte)130, (byte)255), shadow: false);

        // A bar that fills as the advert runs.
        var bar = new RectF(card.X + 30f, card.Y + 140f, card.Width - 60f, 16f);
        _sprites.RoundedRect(bar, 8f, new Color((byte)230, (byte)232, (byte)240, (byte)255));
        float p = shown.Duration > 0f ? Math.Clamp(shown.SecondsShown / shown.Duration, 0f, 1f) : 1f;
        if (p > 0f) _sprites.RoundedRect(new RectF(bar.X, bar.Y, bar.Width * p, bar.Height), 8f, new Color((byte)46, (byte)194, (byte)126, (byte)255));

        string status = rewarded
            ? shown.RewardEarned ? "Reward earned: close to go on" : _secondsTexts[Math.Clamp((int)MathF.Ceiling(shown.SecondsLeft), 0, _secondsTexts.Length - 1)]
            : shown.IsComplete ? "Close to go on" : "You may close it at any time";
        _text.DrawString(status, new RectF(card.X, card.Y + 172f, card.Width, 34f), 22f, Ink, shadow: false);
        if (rewarded && !shown.RewardEarned)
            _text.DrawString("Closing now pays nothing", new RectF(card.X, card.Y + 206f, card.Width, 26f), 16f, new Color((byte)200, (byte)70, (byte)90, (byte)255), shadow: false);

        var close = _layer.CloseRect;
        _sprites.Draw("circle", FillMethod.None, 1f, close, _layer.CloseHeld ? new Color((byte)200, (byte)200, (byte)210, (byte)255) : Color.White);
        _text.DrawString("X", close, 30f, Ink, shadow: false);
    }
}
