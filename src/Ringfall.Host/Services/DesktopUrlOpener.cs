using System.ComponentModel;
using System.Diagnostics;

namespace Ringfall.Host.Services;

/// <summary>
/// Opens the store links the game builds with the desktop's own opener (xdg-open, open or explorer), started
/// directly with the link as its one argument, never through a shell. Anything else is refused and logged.
/// A desktop has no store app, so a market link opens the same app's page on the web store.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public const string MarketPrefix = "market://details?id=";

    private readonly DeviceServices _services;
    private readonly GameLog _log;
    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">Starts the opener process; tests pass a recorder. The default starts it and does not wait.</param>
    public DesktopUrlOpener(DeviceServices services, GameLog log, Func<ProcessStartInfo, bool>? start = null)
    {
        _services = services;
        _log = log;
        _start = start ?? StartProcess;
    }

    /// <summary>Links handed to the opener, as given to it.</summary>
    public List<string> Opened { get; } = new();

    public List<string> Refused { get; } = new();

    /// <summary>What the host shows when a link or file could not be opened (no opener installed), else null.</summary>
    public string? Toast { get; private set; }

    /// <summary>Goes up with every new toast.</summary>
    public int ToastVersion { get; private set; }

    /// <summary>The desktop's opener program for this system.</summary>
    public static string OpenerProgram =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public bool Open(string url)
    {
        string? target = Translate(url ?? "");
        if (target is null)
        {
            Refused.Add(url ?? "");
            _log.Warning("Refused to open a link the game did not build: " + url);
            return false;
        }
        return Start(target, target);
    }

    /// <summary>Opens a file the game saved for the player (a shared picture) with the desktop's opener; only
    /// an absolute path of a file that exists is handed over.</summary>
    public bool OpenFile(string path)
    {
        if (string.IsNullOrEmpty(path) || !Path.IsPathFullyQualified(path) || !File.Exists(path))
        {
            Refused.Add(path ?? "");
            _log.Warning("Refused to open a file that is not there: " + path);
            return false;
        }
        return Start(path, path);
    }

    private bool Start(string argument, string what)
    {
        var psi = new ProcessStartInfo(OpenerProgram)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(argument);
        try
        {
            bool started = _start(psi);
            if (started) Opened.Add(argument);
            else
            {
                _log.Warning($"{OpenerProgram} did not start for {argument}");
                SetToast($"{OpenerProgram} did not start.\n{what}");
            }
            return started;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warning($"Could not start {OpenerProgram} for {argument}: {ex.Message}");
            SetToast($"No program to open it was found ({OpenerProgram}).\n{what}");
            return false;
        }
    }

    private void SetToast(string text)
    {
        Toast = text;
        ToastVersion++;
    }

    /// <summary>The link to hand to the opener, or null when the game would never have built it.</summary>
    public string? Translate(string url)
    {
        string store = _services.App.StoreWebAddress.TrimEnd('/');
        if (url.StartsWith(MarketPrefix, StringComparison.Ordinal))
        {
            string id = url[MarketPrefix.Length..];
            return PackageName.IsValid(id) ? store + AppInfo.StoreDetailsPath + id : null;
        }
        string web = store + AppInfo.StoreDetailsPath;
        if (IsWebStore(store) && url.StartsWith(web, StringComparison.Ordinal) && PackageName.IsValid(url[web.Length..])) return url;
        return null;
    }

    // Only a plain http(s) address without query or fragment may be configured as the store.
    private static bool IsWebStore(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)
        && u.Query.Length == 0 && u.Fragment.Length == 0 && !address.Contains('@', StringComparison.Ordinal);

    private static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p is not null;
    }
}
