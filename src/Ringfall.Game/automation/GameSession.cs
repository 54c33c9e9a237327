using System.Globalization;

namespace Ringfall.Game.Automation;

/// <summary>How a run of the game is set up: seed, folders, frame time, the built-in player.</summary>
public sealed class SessionOptions
{
    public int Seed { get; init; } = 1;
    public string? DataDirectory { get; init; }
    public string? CacheDirectory { get; init; }
    public string? ContentDirectory { get; init; }
    public bool Autoplay { get; init; }
    public float ReviveChance { get; init; }
    public float PhysicsStep { get; init; } = 1f / 60f;
    public GameLog? Log { get; init; }

    /// <summary>Gives every class-level value its application-start value first (a new run of the application).</summary>
    public bool FreshStatics { get; init; } = true;
}

/// <summary>
/// One run of the game on a world: content, scene, optional built-in player and the run's counters.
/// The headless program, the window host, tests and benchmarks all drive the game through it.
/// </summary>
public sealed class GameSession
{
    private bool _autoDown;
    private Button? _clicking;
    private int _clickPhase;
    private bool _wasAlive = true;
    private int _lastLoads;

    private GameSession(World world, GameAssets assets, Autoplayer? autoplayer)
    {
        World = world;
        Assets = assets;
        Autoplayer = autoplayer;
        _lastLoads = world.SceneLoads;
    }

    public World World { get; }
    public GameAssets Assets { get; }
    public Autoplayer? Autoplayer { get; }
    public long Frames { get; private set; }
    public int LevelsCompleted { get; private set; }
    public int Fails { get; private set; }

    /// <summary>Loads the content and starts the game scene; throws <see cref="ContentException"/> for bad content.</summary>
    public static GameSession Start(SessionOptions options, GameContent? content = null)
    {
        if (content is null)
        {
            var (directory, shown) = GameContent.Locate(options.ContentDirectory);
            content = GameContent.Load(directory, shown);
        }
        if (options.FreshStatics) GameStatics.ResetForNewRun();
        var world = new World(new WorldOptions
        {
            Seed = options.Seed,
            DataDirectory = options.DataDirectory,
            CacheDirectory = options.CacheDirectory,
            Log = options.Log,
            PhysicsStep = options.PhysicsStep,
        });
        var assets = GameScene.Start(world, content);
        var auto = options.Autoplay ? new Autoplayer(options.Seed, options.ReviveChance) : null;
        return new GameSession(world, assets, auto);
    }

    /// <summary>The input of the next frame: the player's own, or the built-in player's when it plays.</summary>
    public InputFrame NextInput(InputFrame human)
    {
        if (Autoplayer is null) return human;
        var input = new InputFrame { BackPressed = human.BackPressed, PointerPosition = human.PointerPosition };
        bool wasDown = _autoDown;
        if (_clicking is not null)
        {
            // A click is a press frame and a release frame with the pointer on the button.
            input.PointerPosition = _clicking.IsDestroyed ? human.PointerPosition : _clicking.ScreenRect.Center;
            _autoDown = _clickPhase == 0;
            _clickPhase++;
            if (_clickPhase > 1) _clicking = null;
        }
        else
        {
            var d = Autoplayer.Decide(World, _autoDown);
            if (d.Click is not null && !_autoDown)
            {
                _clicking = d.Click;
                _clickPhase = 1;
                input.PointerPosition = d.Click.ScreenRect.Center;
                _autoDown = true;
            }
            else
            {
                _autoDown = d.Hold;
                // Holds and releases happen over the tower, away from every button.
                input.PointerPosition = new Vector2(270f, 700f);
            }
        }
        input.PointerDown = _autoDown;
        input.PointerPressed = _autoDown && !wasDown;
        input.PointerReleased = !_autoDown && wasDown;
        return input;
    }

    /// <summary>The frame up to <see cref="FrameStep.Draw"/> with the given input, then the run's counters.</summary>
    public void BeginFrame(float frameTime, in InputFrame input)
    {
        bool levelEnding = UI.instance?.LoadingPopUp is { ActiveInHierarchy: true };
        World.BeginFrame(frameTime, input);
        Frames++;
        if (World.SceneLoads != _lastLoads)
        {
            if (levelEnding) LevelsCompleted++;
            _lastLoads = World.SceneLoads;
            _wasAlive = true;
        }
        var ball = World.FindFirst<mc>();
        bool alive = ball?.isActive ?? true;
        if (_wasAlive && !alive) Fails++;
        _wasAlive = alive;
    }

    public void EndFrame() => World.EndFrame();

    /// <summary>One whole headless frame: the built-in player (if any) decides the input.</summary>
    public void Frame(float frameTime, InputFrame human = default)
    {
        var input = NextInput(human);
        BeginFrame(frameTime, input);
        EndFrame();
    }

    /// <summary>The closing line of a run.</summary>
    public string Summary()
    {
        var inv = CultureInfo.InvariantCulture;
        return string.Create(inv, $"summary: frames={Frames} levels={LevelsCompleted} level={Base.currentLevel} score={GLOBALS_Zorvil.scoreNew} best={World.Prefs.GetInt(StoredKeys.BestScore)} fails={Fails} exceptions={World.Log.ExceptionCount}");
    }
}
