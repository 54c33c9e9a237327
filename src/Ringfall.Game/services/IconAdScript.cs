namespace Ringfall.Game.Services;

/// <summary>
/// The cross-promotion icon: each scene load shows the next of the maker's other apps, and a press launches
/// that app or, when it cannot be launched, opens its store page. Also owns the exception log: a listener,
/// registered once per run, that echoes every exception with its stack trace and sends the next press to the store.
/// </summary>
public partial class IconAdScript : Component
{
    /// <summary>The next launch attempt goes to the store page.</summary>
    public static bool fail;

    public static bool isExceptionHandlingSetup;

    /// <summary>Sprite of each promoted app's icon.</summary>
    public List<string> gameIconImageList = new();

    /// <summary>One entry per promoted app; only the count is used (the length of the rotation).</summary>
    public List<string> urlList = new();

    /// <summary>Package name of each promoted app.</summary>
    public List<string> bundleList = new();

    protected override void OnStart()
    {
        if (GLOBALS_Zorvil.adCounter < urlList.Count - 1) GLOBALS_Zorvil.adCounter = GLOBALS_Zorvil.adCounter + 1;
        else GLOBALS_Zorvil.adCounter = 0;
        int k = GLOBALS_Zorvil.adCounter;
        var image = SceneObject.GetComponent<Image>();
        if (image is not null && k < gameIconImageList.Count) image.Sprite = gameIconImageList[k];
        SetupExceptionHandling();
    }

    public void OpenGame()
    {
        int k = GLOBALS_Zorvil.adCounter;
        if (k < bundleList.Count) launchApp(bundleList[k]);
    }

    /// <summary>
    /// Launches the app, or opens its web store page when <see cref="fail"/> is set. An app that is not
    /// installed makes the start (or the release of its absent launch intent) throw: the error reaches the
    /// exception log, which sets <see cref="fail"/>, so the next press goes to the store.
    /// </summary>
    public void launchApp(string packageName)
    {
        var bridge = World.Services.Bridge;
        var log = World.Log;
        object? intent = null;
        try
        {
            intent = bridge.GetLaunchIntent(packageName);
            log.Write("try fail=" + fail);
        }
        catch (IOException)
        {
            fail = true;
            log.Write("catch fail=" + fail);
        }
        if (fail)
        {
            World.Services.Urls.Open(StoreLink.WebPage(World.Services.App, packageName));
            fail = false;
        }
        else
        {
            bridge.StartActivity(intent);
        }
        // The bridge hands out no activity or package-manager handles of its own; the launch intent is the one to give back.
        bridge.Release(intent);
    }

    public static void SetupExceptionHandling()
    {
        if (isExceptionHandlingSetup) return;
        isExceptionHandlingSetup = true;
        World.Current?.Log.SetListener(HandleException);
    }

    /// <summary>The log listener: echoes exceptions with their stack trace; every other kind is ignored.</summary>
    public static void HandleException(string condition, string stackTrace, LogKind type)
    {
        if (type != LogKind.Exception) return;
        var log = World.Current?.Log;
        log?.Write(condition + "\n" + stackTrace);
        fail = true;
        log?.Write("exception fail=" + fail);
    }
}
