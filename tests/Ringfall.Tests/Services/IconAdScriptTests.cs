/*
 * Covers IconAdScript, the icon that promotes another app: which app it shows after each scene
 * load, and whether a press launches that app through Services.Bridge or opens its store page
 * through Services.Urls. The static adCounter picks the app and outlives the scene. The static
 * fail flag is set when an exception is logged, and the next press then goes straight to the store
 * page. Because this state is static, the class belongs to the "Game" collection, whose classes
 * xUnit does not run in parallel with each other. Most tests run a frame first, then click, then
 * read the log and the recorded launches or links.
 */
using Ringfall.Host.Services;
using Ringfall.Tests.Game;
using Xunit;

namespace Ringfall.Tests.Services;

[Collection("Game")]
public class IconAdScriptTests
{
    private const string Store = "https://play.example/store/apps/details?id=";

    /// <summary>
    /// Looked up at each call, so a test that reloads the scene reads the icon of the current scene
    /// and not one it held from before.
    /// </summary>
    private static IconAdScript Icon(World w) => w.FindFirst<IconAdScript>()!;

    /// <summary>
    /// The cast holds only while the recording opener is in place; the test that installs a
    /// DesktopUrlOpener reads its own list of starts instead.
    /// </summary>
    private static List<string> Opened(GameDriver d) => ((RecordingUrlOpener)d.World.Services.Urls).Opened;

    /// <summary>
    /// An echo is an ordinary log line whose text holds a type name ending in "Exception: ", such
    /// as "FormatException: boom". Filtering on the kind leaves out entries logged as anything
    /// else.
    /// </summary>
    private static string[] Echoes(World w) =>
        w.Log.Recent.Where(r => r.Kind == LogKind.Log && r.Message.Contains("Exception: ", StringComparison.Ordinal)).Select(r => r.Message).ToArray();

    /// <summary>A launch intent query that fails with an input/output error; releasing an absent handle fails too.</summary>
    private sealed class BrokenBridge : IAppBridge
    {
        public object? GetLaunchIntent(string packageName) => throw new IOException("package manager unavailable");
        public void StartActivity(object? intent) => throw new InvalidOperationException("no intent");
        public void Release(object? handle) => ArgumentNullException.ThrowIfNull(handle);
    }

    /// <summary>
    /// The first scene already shows index 1, and with four apps the step after 3 returns to 0.
    /// This is why the press tests below, which stay in their first scene, expect
    /// com.ringfall.orbithop, the entry at index 1.
    /// </summary>
    [Fact]
    public void Each_scene_load_shows_the_next_promoted_app_wrapping_to_the_first()
    {
        using var d = new GameDriver();
        var seen = new List<(int, string)>();
        for (int load = 0; load < 5; load++)
        {
            // The driver starts with a scene of its own, so only the later rounds load one.
            if (load > 0) d.World.LoadScene(GameScene.Name);
            d.Frame();
            seen.Add((GLOBALS_Zorvil.adCounter, Icon(d.World).SceneObject.GetComponent<Image>()!.Sprite));
        }
        Assert.Equal(new[] { (1, "promo-1"), (2, "promo-2"), (3, "promo-3"), (0, "promo-0"), (1, "promo-1") }, seen);
        Assert.Equal("com.ringfall.orbithop", Icon(d.World).bundleList[1]);
    }

    /// <summary>
    /// With one app the step past the end must wrap to 0 at every load. With none there is no entry
    /// to index or wrap on, so the picture stays the "rect" the scene never set, and a press must
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void With_one_promoted_app_or_none_the_index_stays_at_the_first(int apps)
    {
        // Clears the static counter, which would otherwise carry over from a test run earlier.
        GameStatics.ResetForNewRun();
        var w = TestWorlds.Quiet();
        w.DefineScene("promo", world =>
        {
            var o = world.CreateObject("icon");
            o.AddComponent<Image>();
            var s = o.AddComponent<IconAdScript>();
            for (int i = 0; i < apps; i++)
            {
                s.gameIconImageList.Add("promo-" + i);
                s.urlList.Add(Store + "com.maker.app" + i);
                s.bundleList.Add("com.maker.app" + i);
            }
        });
        for (int load = 0; load < 3; load++)
        {
            w.LoadSceneNow("promo");
            w.RunFrame(1f / 60f, default);
            Assert.Equal(0, GLOBALS_Zorvil.adCounter);
            Assert.Equal(apps == 0 ? "rect" : "promo-0", Icon(w).SceneObject.GetComponent<Image>()!.Sprite);
            if (apps == 0) Icon(w).OpenGame(); // with no app to open it does nothing
        }
        Assert.True(IconAdScript.isExceptionHandlingSetup);
    }

    /// <summary>A game on a bridge that can launch apps: the promoted ones launch when they are installed.</summary>
    private static GameDriver OnAnAppRuntime(out ScriptedAppBridge bridge)
    {
        var d = new GameDriver();
        // Replaced before the caller's first frame. The caller gets the same instance, so it can
        // mark apps as installed and read what was started.
        d.World.Services.Bridge = bridge = new ScriptedAppBridge();
        return d;
    }

    [Fact]
    public void On_the_desktop_every_press_opens_the_promoted_apps_store_page_through_the_opener_without_an_error()
    {
        using var d = new GameDriver();
        var started = new List<System.Diagnostics.ProcessStartInfo>();
        d.World.Services.Urls = new DesktopUrlOpener(d.World.Services, d.World.Log, psi => { started.Add(psi); return true; });
        d.Frame();
        d.Click("Cross Promotion");
        d.Click("Cross Promotion");
        // Both presses begin with the flag down, so opening the page on the desktop did not itself
        // log an exception.
        Assert.Equal(2, TestWorlds.CountLogged(d.World, "try fail=False"));
        // An unrelated error still sets the flag: the next press opens the page directly, the same page.
        d.World.Guard(() => throw new FormatException("unrelated"));
        d.Click("Cross Promotion");
        Assert.True(TestWorlds.Logged(d.World, "try fail=True"));
        // The press that went straight to the page has also lowered the flag again.
        Assert.False(IconAdScript.fail);
        Assert.All(started, psi => Assert.Equal((DesktopUrlOpener.OpenerProgram, false, Store + "com.ringfall.orbithop"), (psi.FileName, psi.UseShellExecute, Assert.Single(psi.ArgumentList))));
        // Assert.All passes on an empty list, so this count is what proves that all three presses
        // started the opener.
        Assert.Equal(3, started.Count);
        Assert.Equal(1, d.World.Log.ExceptionCount); // the unrelated one only
    }

    /// <summary>
    /// Here the launch itself throws, and the first press opens nothing: the exception only raises
    /// the flag, which the second press acts on.
    /// </summary>
    [Fact]
    public void An_app_that_is_not_installed_logs_the_error_on_the_first_press_and_opens_the_store_from_the_second()
    {
        using var d = OnAnAppRuntime(out var bridge);
        d.Frame();
        d.Click("Cross Promotion");
        Assert.Empty(Opened(d));
        Assert.True(TestWorlds.Logged(d.World, "try fail=False"));
        string echo = Assert.Single(Echoes(d.World));
        Assert.StartsWith("InvalidOperationException: ", echo);
        Assert.Contains("\n", echo);
        // What follows the first line break is the stack trace, and it must name the call that
        // threw.
        Assert.Contains(nameof(ScriptedAppBridge.StartActivity), echo[echo.IndexOf('\n')..]);
        Assert.Equal(1, TestWorlds.CountLogged(d.World, "exception fail=True"));

        d.Click("Cross Promotion");
        Assert.True(TestWorlds.Logged(d.World, "try fail=True"));
        Assert.Equal(new[] { Store + "com.ringfall.orbithop" }, Opened(d));
        // Releasing the absent intent failed as well, so every later press goes to the store at once.
        d.Click("Cross Promotion");
        Assert.Equal(2, Opened(d).Count);
        Assert.Empty(bridge.Started);
    }

    [Fact]
    public void An_installed_app_launches_and_an_unrelated_exception_sends_only_the_next_press_to_the_store()
    {
        using var d = OnAnAppRuntime(out var bridge);
        bridge.Installed.Add("com.ringfall.orbithop");
        d.Frame();

        d.Click("Cross Promotion");
        Assert.Equal(new[] { "launch:com.ringfall.orbithop" }, bridge.Started);
        Assert.True(TestWorlds.Logged(d.World, "try fail=False"));

        // Warnings and ordinary lines must leave the flag down; only an exception raises it.
        d.World.Log.Warning("a warning");
        d.World.Log.Write("an ordinary line");
        Assert.False(IconAdScript.fail);
        d.World.Guard(() => throw new FormatException("unrelated"));
        Assert.True(IconAdScript.fail);

        d.Click("Cross Promotion");
        Assert.Equal(new[] { Store + "com.ringfall.orbithop" }, Opened(d));
        Assert.False(IconAdScript.fail);
        // The store press used the flag up, so this one launches the app again, making two
        // launches and one page.
        d.Click("Cross Promotion");
        Assert.Equal(2, bridge.Started.Count);
    }

    /// <summary>
    /// A failing query is caught within the press, which logs "catch fail=True" and goes on to the
    /// store page. A failed start, as tested above, leaves its first press without a page.
    /// </summary>
    [Fact]
    public void A_failing_launch_intent_query_opens_the_store_page_in_the_same_press()
    {
        using var d = new GameDriver();
        d.World.Services.Bridge = new BrokenBridge();
        d.Frame();
        d.Click("Cross Promotion");
        Assert.True(TestWorlds.Logged(d.World, "catch fail=True"));
        Assert.Equal(new[] { Store + "com.ringfall.orbithop" }, Opened(d));
    }

    /// <summary>
    /// The log outlives the scenes, so a handler added by each new icon would echo one exception
    /// several times. A single echo after three reloads shows that it is hooked up once.
    /// </summary>
    [Fact]
    public void Each_exception_is_echoed_once_however_many_scenes_were_loaded()
    {
        using var d = new GameDriver();
        for (int i = 0; i < 3; i++)
        {
            d.World.LoadScene(GameScene.Name);
            d.Frame();
        }
        d.World.Guard(() => throw new FormatException("boom"));
        string echo = Assert.Single(Echoes(d.World));
        Assert.StartsWith("FormatException: boom\n", echo);
        Assert.Equal(1, TestWorlds.CountLogged(d.World, "exception fail=True"));
    }
}
