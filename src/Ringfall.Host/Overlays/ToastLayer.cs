using Ringfall.Host.Services;
using Ringfall.Platform;

namespace Ringfall.Host.Overlays;

/// <summary>
/// Short notes from the desktop services, shown across the top of the view for a few seconds: where a shared
/// screenshot was saved (with OPEN, which shows it in the desktop's viewer), or that a link could not be
/// opened. As a layer of the input stack: a press on the card is the note's (on OPEN it opens the picture,
/// elsewhere it puts the note away), and so are the back key (away) and the confirm keys (OPEN where the note
/// has it, else away). Every other press and key goes on to what lies under it.
/// </summary>
public sealed class ToastLayer : IInputLayer
{
    public const float Seconds = 6f;

    /// <summary>The card and its OPEN button, in logical pixels.</summary>
    public static readonly RectF Card = new(16f, 120f, 508f, 112f);

    public static readonly RectF OpenButton = new(404f, 166f, 104f, 52f);

    private readonly DesktopShareSheet _share;
    private readonly DesktopUrlOpener _opener;
    private int _shareVersion;
    private int _openerVersion;
    private string? _title;
    private float _left;
    // The press on the card: on OPEN, or elsewhere on the card (which puts the note away).
    private ControlPress _press;
    private bool _pressOnOpen;

    public ToastLayer(DesktopShareSheet share, DesktopUrlOpener opener)
    {
        _share = share;
        _opener = opener;
        _shareVersion = share.ToastVersion;
        _openerVersion = opener.ToastVersion;
    }

    /// <summary>The note's first line, while one shows; else null.</summary>
    public string? Title => _left > 0f ? _title : null;

    /// <summary>The note's detail (a path breaks onto two lines), or null.</summary>
    public string? Detail { get; private set; }

    /// <summary>The picture OPEN shows, or null when the note has no OPEN.</summary>
    public string? OpenPath { get; private set; }

    /// <summary>OPEN is being pressed: draw it pressed.</summary>
    public bool OpenHeld => _pressOnOpen && _press.Held;

    /// <summary>Once a frame: picks up a new note, and runs the clock of the one shown by real time.</summary>
    public void Advance(float realSeconds)
    {
        if (_share.ToastVersion != _shareVersion)
        {
            _shareVersion = _share.ToastVersion;
            OpenPath = _share.LastSavedPath;
            if (OpenPath is not null) Show("Screenshot saved to", OpenPath);
            else Show("Screenshot not saved", _share.Toast);
        }
        if (_opener.ToastVersion != _openerVersion)
        {
            _openerVersion = _opener.ToastVersion;
            OpenPath = null;
            Show("Could not open it", _opener.Toast);
        }
        if (_left > 0f) _left -= realSeconds;
    }

    /// <summary>Shows a note of the host's own (one the platform keeps for the player, such as unsaved progress).</summary>
    public void Notify(string title, string detail)
    {
        OpenPath = null;
        Show(title, detail);
    }

    bool IInputLayer.OnPress(in Press press)
    {
        if (press.Phase == PressPhase.Began && (Title is null || !Takes(press))) return false;
        if (press.Source == PressSource.Smash)
        {
            if (press.Phase == PressPhase.Began) Answer();
            return true;
        }
        if (press.Phase == PressPhase.Began) _pressOnOpen = OpenPath is not null && OpenButton.Contains(press.Position);
        if (!_press.Step(press, _pressOnOpen ? OpenButton : Card)) return true;
        if (_pressOnOpen) OpenPicture();
        else _left = 0f;
        return true;
    }

    // A note is no panel: only a press on its card, and a gamepad's confirm, are its own.
    private static bool Takes(in Press press) => press.Source == PressSource.Pointer ? Card.Contains(press.Position) : press.Confirms;

    bool IInputLayer.Covers(in Press press) => false;

    bool IInputLayer.OnKey(InputKey key)
    {
        if (Title is null) return false;
        switch (key)
        {
            case InputKey.Back: _left = 0f; return true;
            case InputKey.Confirm: Answer(); return true;
            default: return false;
        }
    }

    private void Answer()
    {
        if (OpenPath is not null) OpenPicture();
        else _left = 0f;
    }

    private void OpenPicture()
    {
        string path = OpenPath!;
        _left = 0f;
        _opener.OpenFile(path);
    }

    private void Show(string title, string? detail)
    {
        _title = title;
        Detail = detail is null ? null : Breakable(detail);
        _left = Seconds;
        _press = default;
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
