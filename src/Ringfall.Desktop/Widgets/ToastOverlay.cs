using Raylib_cs;
using Ringfall.Platform;

namespace Ringfall.Desktop.Widgets;

/// <summary>
/// Short notes from the desktop services, across the top of the view for a few seconds: where a shared
/// screenshot was saved (with an OPEN button that shows it in the desktop's viewer), or that a link could
/// not be opened. Only a press that starts on OPEN is kept from the game; every other press passes through.
/// </summary>
internal sealed class ToastOverlay
{
    public const float Seconds = 6f;

    public static readonly RectF Card = new(16f, 120f, 508f, 112f);
    public static readonly RectF OpenButton = new(404f, 166f, 104f, 52f);
    public static readonly Color Background = new(34, 38, 58, 250);

    private static readonly Color Accent = new(46, 194, 126, 255);

    private readonly DesktopShareSheet _share;
    private readonly DesktopUrlOpener _opener;
    private readonly SpriteDrawer _sprites;
    private readonly TextRenderer _text;
    private int _shareVersion;
    private int _openerVersion;
    private string? _title;
    private string? _detail;
    private string? _openPath;
    private float _left;
    private bool _pressedOnOpen;
    private bool _held;

    public ToastOverlay(DesktopShareSheet share, DesktopUrlOpener opener, SpriteDrawer sprites, TextRenderer text)
    {
        _share = share;
        _opener = opener;
        _sprites = sprites;
        _text = text;
        _shareVersion = share.ToastVersion;
        _openerVersion = opener.ToastVersion;
    }

    /// <summary>The text shown now, or null (for tests of the host and for the frame log).</summary>
    public string? Showing => _left > 0f ? _title : null;

    /// <summary>Picks up new notes, runs the clock by the frame's real time, and handles a click on OPEN.
    /// Returns the input the game should see.</summary>
    public InputFrame Filter(in InputFrame input, float realSeconds)
    {
        if (_share.ToastVersion != _shareVersion)
        {
            _shareVersion = _share.ToastVersion;
            _openPath = _share.LastSavedPath;
            if (_openPath is not null) Show("Screenshot saved to", _openPath);
            else Show("Screenshot not saved", _share.Toast);
        }
        if (_opener.ToastVersion != _openerVersion)
        {
            _openerVersion = _opener.ToastVersion;
            _openPath = null;
            Show("Could not open it", _opener.Toast);
        }
        _held = input.PointerDown;
        if (_left <= 0f) { _pressedOnOpen = false; return input; }
        _left -= realSeconds;

        if (_openPath is null) return input;
        if (input.PointerPressed) _pressedOnOpen = OpenButton.Contains(input.PointerPosition);
        if (!_pressedOnOpen) return input;
        if (input.PointerReleased)
        {
            _pressedOnOpen = false;
            if (OpenButton.Contains(input.PointerPosition))
            {
                string path = _openPath;
                _left = 0f;
                _opener.OpenFile(path);
            }
        }
        return new InputFrame { PointerPosition = input.PointerPosition };
    }

    public void Draw(int w, int h)
    {
        if (_left <= 0f || _title is null) return;
        _sprites.Card(Card, Background);
        float textWidth = Card.Width - 32f - (_openPath is null ? 0f : OpenButton.Width + 12f);
        _text.DrawString(_title, new RectF(Card.X + 16f, Card.Y + 10f, Card.Width - 32f, 34f), 24f, Color.White, shadow: false, TextAlign.Left);
        if (_detail is not null)
            _text.DrawString(_detail, new RectF(Card.X + 16f, Card.Y + 50f, textWidth, 52f), 17f, new Color(210, 214, 230, 255), shadow: false, TextAlign.Left);
        if (_openPath is null) return;
        bool held = _pressedOnOpen && _held;
        _sprites.RoundedRect(OpenButton, 10f, held ? new Color(36, 160, 104, 255) : Accent);
        _text.DrawString("OPEN", OpenButton, 22f, Color.White, shadow: false);
    }

    /// <summary>Shows a note of the host's own (one the platform keeps for the player, such as unsaved progress).</summary>
    public void Notify(string title, string detail)
    {
        _openPath = null;
        Show(title, detail);
    }

    private void Show(string title, string? detail)
    {
        _title = title;
        _detail = detail is null ? null : Breakable(detail);
        _left = Seconds;
        _pressedOnOpen = false;
    }

    // Long paths go on two lines at a separator near the middle, so the text stays readable.
    private static string Breakable(string text)
    {
        if (text.Length <= 38 || text.Contains('\n')) return text;
        int mid = text.Length / 2;
        for (int d = 0; d < mid; d++)
        {
            foreach (int i in new[] { mid + d, mid - d })
                if (i > 0 && i < text.Length - 1 && text[i] is '/' or '\\' or ' ')
                    return text[..(i + 1)].TrimEnd() + "\n" + text[(i + 1)..];
        }
        return text;
    }
}
