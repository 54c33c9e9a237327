using Ringfall.Host.Services;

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

    /// <summary>The card and its OPEN button, in logical pixels: at the top, between the menu's two columns of
    /// buttons and above its title.</summary>
    public static readonly RectF Card = new(84f, 8f, 372f, 122f);

    public static readonly RectF OpenButton = new(360f, 18f, 84f, 40f);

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

    /// <summary>The note's detail, on up to three lines that fit the card (a saved picture's folder over its name), or null.</summary>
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
            if (OpenPath is not null) Show("Screenshot saved", Folded(OpenPath));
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
        Detail = detail is null ? null : Wrapped(detail);
        _left = Seconds;
        _press = default;
    }

    // The card's width holds about this many characters of the detail, and three lines of it.
    private const int LineLength = 38;
    private const int Lines = 3;

    // A saved file's path on two lines, its folder (the home folder as ~, a long one by its end) over its name.
    private static string Folded(string path)
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        string folder = Path.GetDirectoryName(path) ?? "";
        if (!string.IsNullOrEmpty(home) && folder.StartsWith(home, StringComparison.Ordinal) && (folder.Length == home.Length || folder[home.Length] == '/'))
            folder = "~" + folder[home.Length..];
        if (folder.Length > LineLength) folder = "..." + folder[^(LineLength - 3)..];
        return folder.Length == 0 ? Path.GetFileName(path) : folder + Path.DirectorySeparatorChar + "\n" + Path.GetFileName(path);
    }

    // Long texts go on lines that fit the card, broken after a space or a path's separator, at most three;
    // what does not fit ends in "...".
    internal static string Wrapped(string text)
    {
        var lines = new List<string>();
        foreach (var given in text.Split('\n'))
        {
            string rest = given;
            while (rest.Length > LineLength)
            {
                int cut = rest.LastIndexOfAny([' ', '/', '\\'], LineLength - 1);
                cut = cut <= 0 ? LineLength : cut + 1;
                lines.Add(rest[..cut].TrimEnd());
                rest = rest[cut..].TrimStart();
            }
            lines.Add(rest);
        }
        if (lines.Count > Lines)
        {
            string last = lines[Lines - 1];
            lines.RemoveRange(Lines - 1, lines.Count - Lines + 1);
            lines.Add((last.Length > LineLength - 3 ? last[..(LineLength - 3)] : last) + "...");
        }
        return string.Join('\n', lines);
    }
}
