namespace Ringfall.Platform;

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

    /// <summary>Where shared images go.</summary>
    public string PicturesDirectory { get; set; }

    public List<ShareRequest> Requests { get; } = new();

    /// <summary>The message of the latest share.</summary>
    public string? LastMessage { get; private set; }

    /// <summary>Where the latest share was saved, or null when it could not be.</summary>
    public string? LastSavedPath { get; private set; }

    /// <summary>The text the host shows briefly after a share, such as "Saved screenshot to /home/me/Pictures/Ringfall/ringfall-1.png".</summary>
    public string? Toast { get; private set; }

    /// <summary>Goes up with every new toast, so the host can tell a repeated text from a new one.</summary>
    public int ToastVersion => _toastVersion;

    /// <summary>$XDG_PICTURES_DIR/Ringfall, else ~/Pictures/Ringfall.</summary>
    public static string DefaultPicturesDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(xdg)) return Path.Combine(xdg, "Ringfall");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures", "Ringfall");
    }

    public void Share(in ShareRequest request)
    {
        Requests.Add(request);
        LastMessage = request.Text;
        try
        {
            Directory.CreateDirectory(PicturesDirectory);
            string target = FreeName(Path.GetExtension(request.FilePath));
            File.Copy(request.FilePath, target, overwrite: false);
            LastSavedPath = target;
            SetToast("Saved screenshot to " + target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LastSavedPath = null;
            SetToast("Could not save the screenshot: " + ex.Message);
            _log.Warning($"Share: could not copy {request.FilePath} to {PicturesDirectory}: {ex.Message}");
        }
    }

    // Every share keeps its own file, named by the time of the share.
    private string FreeName(string extension)
    {
        if (extension.Length == 0) extension = ".png";
        string stem = "ringfall-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(PicturesDirectory, stem + extension);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(PicturesDirectory, $"{stem}-{n}{extension}");
        return path;
    }

    private void SetToast(string text)
    {
        Toast = text;
        _toastVersion++;
    }
}
