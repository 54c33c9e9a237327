namespace Ringfall.Host.Services;

/// <summary>
/// The share sheet of a desktop: the shared file is copied into a pictures folder the player can find, the
/// message is kept for the host (to show or put on the clipboard), and a toast names the saved file.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    private readonly GameLog _log;
    private int _toastVersion;

    public DesktopShareSheet(GameLog log, string? picturesDirectory = null)
    {
        _log = log;
        PicturesDirectory = picturesDirectory ?? DefaultPicturesDirectory();
    }

    /// <summary>Where shared images go; null when the environment names no home to put them in.</summary>
    public string? PicturesDirectory { get; set; }

    public List<ShareRequest> Requests { get; } = new();

    /// <summary>The clock that names the saved files (tests fix it to know the names in advance).</summary>
    internal Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>The message of the latest share.</summary>
    public string? LastMessage { get; private set; }

    /// <summary>Where the latest share was saved, or null when it could not be.</summary>
    public string? LastSavedPath { get; private set; }

    /// <summary>The text the host shows briefly after a share, such as "Saved screenshot to /home/me/Pictures/Ringfall/ringfall-1.png".</summary>
    public string? Toast { get; private set; }

    /// <summary>Goes up with every new toast, so the host can tell a repeated text from a new one.</summary>
    public int ToastVersion => _toastVersion;

    /// <summary>$XDG_PICTURES_DIR/Ringfall, else ~/Pictures/Ringfall (null without a usable home).</summary>
    public static string? DefaultPicturesDirectory() => UserFolders.Pictures();

    public void Share(in ShareRequest request)
    {
        Requests.Add(request);
        LastMessage = request.Text;
        if (PicturesDirectory is not { } folder)
        {
            LastSavedPath = null;
            SetToast("Could not save the screenshot: there is no pictures folder (HOME is not set)");
            _log.Warning("Share: no pictures folder to save the screenshot in.");
            return;
        }
        try
        {
            Directory.CreateDirectory(folder);
            byte[] bytes = File.ReadAllBytes(request.FilePath);
            string extension = Path.GetExtension(request.FilePath);
            if (extension.Length == 0) extension = ".png";
            // Every share keeps its own file, named by the time of the share; a taken name gets a number.
            string stem = "ringfall-" + Now().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            string target = SafeFile.WriteNew(folder, stem, extension, bytes, SafeFile.Shareable);
            LastSavedPath = target;
            SetToast("Saved screenshot to " + target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LastSavedPath = null;
            SetToast("Could not save the screenshot: " + ex.Message);
            _log.Warning($"Share: could not copy {request.FilePath} to {folder}: {ex.Message}");
        }
    }

    private void SetToast(string text)
    {
        Toast = text;
        _toastVersion++;
    }
}
