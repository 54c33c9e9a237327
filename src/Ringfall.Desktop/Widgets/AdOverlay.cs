using System.Globalization;
using Raylib_cs;
using Ringfall.Platform;

namespace Ringfall.Desktop.Widgets;

/// <summary>
/// The stand-in adverts as the desktop shows them: the banner along the bottom of the view, and the
/// interstitial or rewarded advert as a full-window overlay with a close control. The window drives the
/// advert's clock from its own frames; a rewarded advert pays out only once it has run its course, and
/// closing it earlier pays nothing. While a full-window advert is up it takes the pointer and the back key.
/// </summary>
internal sealed class AdOverlay
{
    private static readonly Color Ink = new(45, 48, 71, 255);

    private readonly World _world;
    private readonly SpriteDrawer _sprites;
    private readonly TextRenderer _text;
    private readonly string[] _secondsTexts = new string[16];
    private readonly bool _closeWhenDone;
    private bool _pressedOnClose;
    private bool _held;

    public AdOverlay(World world, SpriteDrawer sprites, TextRenderer text, bool closeWhenDone)
    {
        _world = world;
        _closeWhenDone = closeWhenDone;
        _sprites = sprites;
        _text = text;
        for (int i = 0; i < _secondsTexts.Length; i++)
            _secondsTexts[i] = string.Create(CultureInfo.InvariantCulture, $"Reward in {i} s");
        if (Network is not null) Network.Presentation = AdvertPresentation.HostDriven;
    }

    private SimulatedAdvertising? Network => _world.Services.Ads as SimulatedAdvertising;

    private ShownAdvert? Showing => Network?.Showing;

    /// <summary>A full-window advert is up: its opaque backdrop hides everything drawn before it.</summary>
    public bool CoversView => Showing is { IsClosed: false };

    /// <summary>Height of the banner strip in logical pixels (the standard banner is 320 x 50).</summary>
    public const float BannerHeight = 50f;

    public static RectF CloseRect(int w, int h) => new(w - 84f, 24f, 60f, 60f);

    /// <summary>
    /// Runs the shown advert's clock by the frame's real time and, while one is up, keeps the pointer and the
    /// back key from the game; a click on the close control closes it. Returns the input the game should see.
    /// </summary>
    public InputFrame Filter(in InputFrame input, float realSeconds, int w, int h)
    {
        _held = input.PointerDown;
        var shown = Showing;
        if (shown is null) { _pressedOnClose = false; return input; }
        shown.Advance(realSeconds);
        if (_closeWhenDone && shown.IsComplete)
        {
            shown.Close();
            return new InputFrame { PointerPosition = input.PointerPosition };
        }
        var close = CloseRect(w, h);
        if (input.PointerPressed) _pressedOnClose = close.Contains(input.PointerPosition);
        if (input.PointerReleased && _pressedOnClose && close.Contains(input.PointerPosition))
        {
            _pressedOnClose = false;
            shown.Close();
        }
        return new InputFrame { PointerPosition = input.PointerPosition };
    }

    public void Draw(int w, int h)
    {
        var banner = Network?.Banner;
        if (banner is not null) DrawBanner(w, h);
        var shown = Showing;
        if (shown is not null && !shown.IsClosed) DrawFullWindow(shown, w, h);
    }

    private void DrawBanner(int w, int h)
    {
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

        var close = CloseRect(w, h);
        bool held = _pressedOnClose && _held;
        _sprites.Draw("circle", FillMethod.None, 1f, close, held ? new Color((byte)200, (byte)200, (byte)210, (byte)255) : Color.White);
        _text.DrawString("X", close, 30f, Ink, shadow: false);
    }
}
