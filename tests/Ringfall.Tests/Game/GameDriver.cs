using System.Numerics;

namespace Ringfall.Tests.Game;

/// <summary>Plays the real game scene headless with a scripted pointer, like a player would.</summary>
internal sealed class GameDriver : IDisposable
{
    private readonly TempDir? _ownDir;
    private bool _down;
    private bool _wasDown;
    private bool _back;
    private FocusKey _key;

    public GameDriver(int seed = 1, string? dataDir = null, float frameTime = 1f / 60f, float physicsStep = 1f / 60f, GameContent? content = null, bool freshStatics = true)
    {
        if (dataDir is null) { _ownDir = new TempDir(); dataDir = _ownDir.Path; }
        DataDir = dataDir;
        FrameTime = frameTime;
        Session = GameSession.Start(new SessionOptions
        {
            Seed = seed,
            DataDirectory = dataDir,
            PhysicsStep = physicsStep,
            Log = new GameLog { Echo = false },
            FreshStatics = freshStatics,
        }, content);
    }

    public GameSession Session { get; }
    public World World => Session.World;
    public string DataDir { get; }
    public float FrameTime { get; set; }
    public Vector2 Pointer { get; set; } = new(270f, 700f);

    public mc Ball => World.FindFirst<mc>()!;
    public Base Tower => World.FindFirst<Base>()!;
    public UI Screens => World.FindFirst<UI>()!;

    public void Frame()
    {
        var input = InputFrame.FromPointer(_wasDown, _down, Pointer);
        input.BackPressed = _back;
        input.SmashDown = SmashDown;
        input.Key = _key;
        _back = false;
        _key = FocusKey.None;
        _wasDown = _down;
        Session.BeginFrame(FrameTime, input);
        Session.EndFrame();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Frame();
        return done();
    }

    /// <summary>Scripted adverts in place of the simulated ones, their initialisation done: the test decides what loads.</summary>
    public ScriptedAdvertising UseScriptedAdverts()
    {
        var ads = new ScriptedAdvertising(World.Services.MainThread);
        World.Services.Ads = ads;
        Frame();
        ads.CompleteInitialization();
        Frame();
        return ads;
    }

    public void Press() => _down = true;
    public void Release() => _down = false;
    public void Back() => _back = true;

    /// <summary>A focus key for the next frame (Enter, Tab and the like).</summary>
    public void Key(FocusKey key) => _key = key;

    /// <summary>A smash key (Space, a gamepad's A) held down.</summary>
    public bool SmashDown { get; set; }

    /// <summary>
    /// Clicks a button found by name through the pointer, as a player would once it is drawn (frames run while
    /// its panel's entrance still hides it): a press frame and a release frame on it.
    /// </summary>
    public void Click(string buttonName)
    {
        var b = WaitUntilShown(buttonName);
        var keep = Pointer;
        Pointer = b.ScreenRect.Center;
        Press(); Frame();
        Release(); Frame();
        Pointer = keep;
    }

    /// <summary>Runs frames until the active button of that name is drawn (its panel's entrance has begun).</summary>
    public Button WaitUntilShown(string buttonName)
    {
        var b = FindButton(buttonName) ?? throw new InvalidOperationException($"No active button '{buttonName}'.");
        if (!RunUntil(() => WidgetSystem.Shows(b), 120)) throw new InvalidOperationException($"Button '{buttonName}' never came into view.");
        return b;
    }

    /// <summary>Clicks the button if it is showing now; false when it is not.</summary>
    public bool TryClick(string buttonName)
    {
        if (FindButton(buttonName) is null) return false;
        Click(buttonName);
        return true;
    }

    public Button? FindButton(string name)
    {
        foreach (var c in World.AllOf<Button>())
            if (c.SceneObject.Name == name && c.IsActiveAndEnabled) return (Button)c;
        return null;
    }

    /// <summary>Starts play from the main menu, as the first launch shows it.</summary>
    public void StartPlaying()
    {
        Frame();
        Click("Tap To Play");
    }

    public void Dispose()
    {
        // The store's writer finishes before its folder goes.
        World.Prefs.Dispose();
        _ownDir?.Dispose();
    }
}
