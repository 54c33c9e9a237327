using System.Numerics;

namespace Ringfall.Platform.Scene;

/// <summary>Settings a host gives the world when it creates it.</summary>
public sealed class WorldOptions
{
    public int Seed { get; init; }

    /// <summary>Folder of the preference store; null keeps the store in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Folder for files kept only until they are used (screenshots before sharing); null: there is none,
    /// and writes there fail.</summary>
    public string? CacheDirectory { get; init; }

    public GameLog? Log { get; init; }

    public float PhysicsStep { get; init; } = 1f / 60f;

    /// <summary>Logical screen size in pixels (the host letterboxes it into its window).</summary>
    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;
}

/// <summary>
/// The engine instance: the loaded scene and its objects, the frame loop, clocks, input, physics, timed
/// sequences, the preference store, the log and the device services. The game's statics outlive scenes,
/// so one world runs at a time in a process (<see cref="Current"/>). Main thread only, except where noted.
/// </summary>
public sealed partial class World
{
    private readonly Dictionary<string, Action<World>> _sceneDefinitions = new(StringComparer.Ordinal);
    private string? _pendingScene;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new GameLog();
        Prefs = new PreferenceStore(options.DataDirectory, Log);
        Random = new RandomSource(options.Seed);
        Time = new GameTime { PhysicsStep = options.PhysicsStep };
        Input = new PointerInput();
        Sequences = new Sequencer(this);
        Physics = new PhysicsWorld(this);
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Audio = new AudioSystem();
        Widgets = new WidgetSystem(this);
        // The interface over the game; the host puts its overlays over both.
        Input.Layers.Push(Widgets);
        Services = new DeviceServices(this);
        Services.App.PersistentDataDirectory = options.DataDirectory;
        Services.App.TemporaryCacheDirectory = options.CacheDirectory;
        Current = this;
    }

    /// <summary>The world that is running; the game's class-level accessors reach the scene through it.</summary>
    public static World? Current { get; private set; }

    public GameLog Log { get; }
    public PreferenceStore Prefs { get; }
    public RandomSource Random { get; }
    public GameTime Time { get; }
    public PointerInput Input { get; }
    public Sequencer Sequences { get; }
    public PhysicsWorld Physics { get; }
    public ScreenInfo Screen { get; }
    public AudioSystem Audio { get; }
    public WidgetSystem Widgets { get; }
    public DeviceServices Services { get; }

    /// <summary>Name of the loaded scene ("" before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Number of scene loads done.</summary>
    public int SceneLoads { get; private set; }

    /// <summary>Set when the game asked the application to quit.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Registers a scene: the builder creates its objects and components from code at every load.</summary>
    public void DefineScene(string name, Action<World> build) => _sceneDefinitions[name] = build;

    /// <summary>Asks for a scene load; it happens at the start of the next frame, never in the middle of one.</summary>
    public void LoadScene(string name)
    {
        if (!_sceneDefinitions.ContainsKey(name))
        {
            Log.Error($"No scene named '{name}' is defined.");
            return;
        }
        _pendingScene = name;
    }

    public bool SceneLoadPending => _pendingScene is not null;

    /// <summary>The world's own view of the screen, in logical pixels.</summary>
    public Vector2 ScreenSize => new(Screen.Width, Screen.Height);
}
