namespace Ringfall.Platform.Services;

/// <summary>
/// The app bridge of a desktop. No other app can be started by its package name here, so the launch intent of
/// any package is its page on the web store: starting it hands that page to the URL opener, the one that opens
/// the game's other store links. A press on a promoted app therefore opens its store page the first time,
/// with no error to log and nothing absent to release.
/// </summary>
public sealed class DesktopAppBridge : IAppBridge
{
    private readonly DeviceServices _services;

    public DesktopAppBridge(DeviceServices services) { _services = services; }

    public object? GetLaunchIntent(string packageName) => new StorePageIntent(packageName);

    public void StartActivity(object? intent)
    {
        if (intent is not StorePageIntent page) throw new InvalidOperationException("No application can be started for an absent launch intent.");
        // The services are read at the start, not kept: the host replaces the URL opener after this bridge is made.
        _services.Urls.Open(_services.App.WebStorePage(page.PackageName));
    }

    // Its intents hold nothing to give back.
    public void Release(object? handle) { }

    private sealed record StorePageIntent(string PackageName);
}
