namespace Ringfall.Platform.Services;

/// <summary>
/// The device services the game reaches, each an interface with an in-process stand-in. A host or a test
/// replaces any of them before the first scene load.
/// </summary>
public sealed class DeviceServices
{
    internal DeviceServices(World world)
    {
        App = new AppInfo();
        Vibration = new RecordingVibration();
        Leaderboard = new LocalLeaderboard(world);
        Reachability = new FixedReachability();
        Urls = new RecordingUrlOpener();
        Share = new RecordingShareSheet();
        Bridge = new DesktopAppBridge(this);
        Screen = new BlankScreenCapture(world);
        Ads = new SimulatedAdvertising(world);
    }

    /// <summary>The advertising network (the in-process simulation unless a host or test replaces it before the first frame).</summary>
    public IAdvertising Ads { get; set; }

    /// <summary>Reads back the drawn screen (the window host replaces the blank stand-in).</summary>
    public IScreenCapture Screen { get; set; }

    /// <summary>Hands work from other threads (advert events) to the main thread.</summary>
    public MainThreadQueue MainThread { get; } = new();

    public AppInfo App { get; set; }
    public IVibration Vibration { get; set; }
    public ILeaderboard Leaderboard { get; set; }
    public IReachability Reachability { get; set; }
    public IUrlOpener Urls { get; set; }
    public IShareSheet Share { get; set; }
    public IAppBridge Bridge { get; set; }
}

/// <summary>Who the application is and where it may write.</summary>
public sealed class AppInfo
{
    /// <summary>Application identifier (package name) of the running app.</summary>
    public string Identifier { get; set; } = "com.ringfall.game";

    /// <summary>The cache folder in the user's own folders; null when there is none (writes there fail).</summary>
    public string? TemporaryCacheDirectory { get; set; }

    /// <summary>The data folder (the preference store's); null when progress is kept in memory only.</summary>
    public string? PersistentDataDirectory { get; set; }

    /// <summary>Base address of the web store; app pages are under <see cref="StoreDetailsPath"/>.</summary>
    public string StoreWebAddress { get; set; } = "https://play.example";

    /// <summary>Where an app's page sits under <see cref="StoreWebAddress"/>, followed by its package name.</summary>
    public const string StoreDetailsPath = "/store/apps/details?id=";

    /// <summary>The web store's page of an app. The identifier is URL-encoded, so a stray character cannot change the link.</summary>
    public string WebStorePage(string packageName) =>
        StoreWebAddress.TrimEnd('/') + StoreDetailsPath + Uri.EscapeDataString(packageName);

    /// <summary>True when running inside an editor; the desktop game never is.</summary>
    public bool IsEditor { get; set; }
}

public interface IVibration
{
    void Vibrate(int milliseconds);
}

/// <summary>Counts pulses; the desktop host may answer them with a camera shake.</summary>
public sealed class RecordingVibration : IVibration
{
    public int Count { get; private set; }
    public int LastMilliseconds { get; private set; }
    public event Action<int>? Pulsed;

    public void Vibrate(int milliseconds)
    {
        Count++;
        LastMilliseconds = milliseconds;
        Pulsed?.Invoke(milliseconds);
    }
}

public enum Reachability : byte { NotReachable, ViaCarrier, ViaLocalArea }

public interface IReachability
{
    Reachability Current { get; }
}

public sealed class FixedReachability : IReachability
{
    public Reachability Current { get; set; } = Reachability.ViaLocalArea;
}

public interface IUrlOpener
{
    /// <summary>Opens a link the game built; returns false when it was refused or failed.</summary>
    bool Open(string url);
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

/// <summary>One share request: body text, one file, link, subject, type, chooser flag and title.</summary>
public readonly record struct ShareRequest(string Text, string FilePath, string Url, string Subject, string MimeType, bool ShowChooser, string ChooserTitle);

public interface IShareSheet
{
    void Share(in ShareRequest request);
}

public sealed class RecordingShareSheet : IShareSheet
{
    public List<ShareRequest> Requests { get; } = new();

    public void Share(in ShareRequest request) => Requests.Add(request);
}

/// <summary>The bridge to another application runtime, as far as launching another app needs it.</summary>
public interface IAppBridge
{
    /// <summary>The launch intent for a package, or null when no app of that name can be launched. May throw <see cref="IOException"/>.</summary>
    object? GetLaunchIntent(string packageName);

    /// <summary>Starts an intent; throws when the intent is absent or cannot start.</summary>
    void StartActivity(object? intent);

    /// <summary>Releases a handle; throws for an absent one, as a bridge does.</summary>
    void Release(object? handle);
}

/// <summary>
/// A scriptable app runtime for tests, one that can launch apps: those in <see cref="Installed"/> have a launch
/// intent, any other has none, and starting or releasing an absent intent fails, as a real bridge does.
/// </summary>
public sealed class ScriptedAppBridge : IAppBridge
{
    public List<string> Queried { get; } = new();
    public HashSet<string> Installed { get; } = new(StringComparer.Ordinal);
    public List<string> Started { get; } = new();

    public object? GetLaunchIntent(string packageName)
    {
        Queried.Add(packageName);
        return Installed.Contains(packageName) ? "launch:" + packageName : null;
    }

    public void StartActivity(object? intent)
    {
        if (intent is not string s) throw new InvalidOperationException("No application can be started for an absent launch intent.");
        Started.Add(s);
    }

    public void Release(object? handle)
    {
        if (handle is null) throw new ArgumentNullException(nameof(handle), "Cannot release an absent bridge handle.");
    }
}
