using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Ringfall.Desktop.Audio;
using Ringfall.Desktop.Diagnostics;
using Ringfall.Desktop.Input;
using Ringfall.Desktop.Native;
using Ringfall.Desktop.Overlays;
using Ringfall.Desktop.Rendering;
using Ringfall.Desktop.Rumble;
using Ringfall.Desktop.Widgets;
using Ringfall.Host.Audio;
using Ringfall.Host.Diagnostics;
using Ringfall.Host.Input;
using Ringfall.Host.Overlays;
using Ringfall.Host.Rendering;
using Ringfall.Host.Services;
using Ringfall.Host.Startup;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Ringfall.Desktop.Window;

/// <summary>
/// The real window: each frame reads the player's input, runs the game's frame, draws the scene and the
/// interface straight into the window at its own pixel size (the interface laid out in the 540 x 960 logical
/// view, the view letterboxed with bands where the shapes differ), and plays the frame's sounds. Holds no game rules.
/// </summary>
internal sealed class WindowHost : IDisposable
{
    public const int ViewWidth = 540;
    public const int ViewHeight = 960;

    // With only a level goal, a run that cannot reach it still ends (as headless runs do).
    private const long FramesPerLevelCap = 60L * 600;

    private readonly CommandLine _cl;
    private readonly Task<GameSession?> _starting;
    private GameSession _session = null!;
    private World _world = null!;
    private readonly DrawStats _stats = new();
    private readonly WindowInput _input = new();
    private readonly FocusPause _pause = new();
    private readonly RestingView _resting = new();
    private long _restedFrames;
    private AdvertLayer? _advert;
    private ToastLayer? _notes;
    private FocusRing? _focusRing;
    private PauseCard? _pauseCard;
    private readonly SoundBank _sounds = new();
    private readonly X11WindowWatch _windowWatch = new();
    private Task<short[][]>? _audio;
    private readonly List<float> _frameMs;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "Disposed where the run ends, after the frame loop.")]
    private RunLogs? _logs;
    private SceneRenderer? _scene;
    private TextRenderer? _text;
    private WidgetRenderer? _widgets;
    private AdOverlay? _ads;
    private ViewTarget? _target;
    private ScreenGallery? _gallery;
    private EdgeFilter? _edges;
    private bool _windowOpen;
    private int _appliedFps = int.MinValue;
    private double _startupMs = -1;
    private long _allocatedAtFirstFrame, _allocatedAtLastFrame;
    private int _gen0AtFirstFrame;
    private TimeSpan _cpuAtFirstFrame, _cpuAtLastFrame;

    public WindowHost(CommandLine cl, Task<GameSession?> starting)
    {
        _cl = cl;
        _starting = starting;
        _frameMs = new List<float>(cl.FrameLog is null ? 0 : (int)Math.Min(cl.Frames ?? 3600, 1_000_000));
    }

    /// <summary>
    /// The renderer of the interface: full-window overlays of the host (the stand-in adverts) draw through
    /// its <see cref="WidgetRenderer.DrawOverlays"/>, after the game's screens, in logical pixels.
    /// </summary>
    public WidgetRenderer? Widgets => _widgets;

    /// <summary>The game's session, once the window has opened.</summary>
    public GameSession? Session => _session;

    /// <summary>Whether the first frame was shown: a failure before it is a start that failed.</summary>
    public bool Shown => _startupMs >= 0;

    /// <summary>The run's folders: the window's place is kept in the data folder, shares go to the pictures folder.</summary>
    public UserPaths? Paths { get; init; }

    /// <summary>Notes of the desktop services (where a share went), once the game runs.</summary>
    public ToastOverlay? Toasts { get; private set; }

    public int Run()
    {
        RaylibLog.Install(_cl.Verbose);
        WindowIcon.Preload();
        // The font's atlases are drawn meanwhile: a good part of the start-up, and no OpenGL in it.
        var font = Task.Run(() =>
        {
            var rasterised = TextRenderer.Rasterise(Path.Combine(AppContext.BaseDirectory, "Assets", TextRenderer.FontFileName));
            StartupTrace.Mark("font-rasterised");
            return rasterised;
        });
        // So are the sounds, made and put into the audio device, which needs no window either.
        _audio = Task.Run(() =>
        {
            var made = ToneSynth.MakeAll();
            StartupTrace.Mark("sounds-made");
            _sounds.Open(made);
            StartupTrace.Mark("audio-open");
            return made;
        });
        if (!WindowPlacement.Open(Paths?.Data, remember: true))
        {
            Terminal.Error("Ringfall: the window could not be opened (is the display in DISPLAY reachable?). Use --headless to run without one.");
            return 2;
        }
        _windowOpen = true;
        StartupTrace.Mark("window");
        // The game was built while the window opened; a content problem surfaces here.
        _session = _starting.GetAwaiter().GetResult() ?? throw new InvalidOperationException("No game session was started.");
        StartupTrace.Mark("session");
        _world = _session.World;
        // Escape is the game's back key; only the window's close button ends the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(ViewWidth / 4, ViewHeight / 4);

        _target = new ViewTarget(ViewWidth, ViewHeight);
        // The window's framebuffer has no multisampling. By default the scene's outlines are smoothed by strips
        // drawn with it; the older modes need a pass of their own.
        _edges = new EdgeFilter(EdgeFilter.Choose());
        _world.Services.Screen = _target;

        _scene = new SceneRenderer(_world, _stats) { SmoothEdges = _edges.Mode == EdgeSmoothing.Coverage };
        _scene.Load();
        TextureCache.DrawShapesFromWhiteTexture();
        StartupTrace.Mark("targets-shaders");
        _text = new TextRenderer(_stats);
        _text.Load(font.GetAwaiter().GetResult());
        StartupTrace.Mark("fonts");
        _widgets = new WidgetRenderer(_world, _stats, _text);
        _widgets.Sprites.Promoted = PromotedIcons(_session.Assets.Content.PromotedApps);
        // The built-in player cannot press a close control, so its adverts close once they have run.
        _advert = new AdvertLayer(_world, ViewWidth, ViewHeight, closeWhenDone: _cl.Autoplay);
        _ads = new AdOverlay(_advert, _widgets.Sprites, _text);
        // The player's desktop: shares saved to the pictures folder, store pages in the browser.
        var share = new DesktopShareSheet(_world.Log, Paths?.Pictures);
        var opener = new DesktopUrlOpener(_world.Services, _world.Log);
        _world.Services.Share = share;
        _world.Services.Urls = opener;
        _notes = new ToastLayer(share, opener);
        Toasts = new ToastOverlay(_notes, _widgets.Sprites, _text);
        if (_world.Prefs.Notice is { } notice) _notes.Notify("Progress is not being saved", notice);
        _focusRing = new FocusRing(_world, _text);
        _pauseCard = new PauseCard(_widgets.Sprites, _text);
        // Over the interface and the game, topmost last: what is drawn on top takes the input first.
        var layers = _world.Input.Layers;
        layers.Push(_widgets.Leaderboard.Input);
        layers.Push(_pause);
        layers.Push(_notes);
        layers.Push(_advert);
        _widgets.DrawOverlays = (w, h) =>
        {
            _focusRing.Draw();
            _ads.DrawBanner(w, h);
            if (_pause.Paused) _pauseCard.Draw(w, h);
            Toasts.Draw(w, h);
            _ads.Draw(w, h);
        };
        StartupTrace.Mark("overlays");
        SoundBank.TellLengths(_world, _audio.GetAwaiter().GetResult());
        if (_cl.SoundLog is { } soundLog) _sounds.LogTo(soundLog);
        StartupTrace.Mark("sounds");
        // What the start-up made and dropped (the content's text, the scene's construction, the font's distance
        // work) is collected before the first frame: that frame's shader compiles set the window's peak memory,
        // and the garbage would sit under it. A few milliseconds, once.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        StartupTrace.Mark("collected");
        if (_cl.GalleryDir is not null)
        {
            _gallery = new ScreenGallery();
            if (_session.Autoplayer is { } player) player.Patience = 45;
        }
        // A vibration pulse shakes the camera, and rumbles a gamepad where the system lets us (macOS: no way yet).
        IRumblePads? pads = OperatingSystem.IsLinux() ? new EvdevPads() : OperatingSystem.IsWindows() ? new XInputPads() : null;
        var rumble = pads is null ? null : new GamepadRumble(pads);
        if (_world.Services.Vibration is RecordingVibration vibration)
        {
            vibration.Pulsed += _scene.Shake;
            if (rumble is not null) vibration.Pulsed += rumble.Pulse;
        }

        _logs = new RunLogs(_cl.FrameLog, _cl.MemoryLog);
        // A window destroyed under the program ends it as a close does, never through Xlib's exit.
        X11Errors.ConnectionLost = _world.Prefs.Flush;
        X11Errors.Install();
        _windowWatch.Start();
        _input.StartRawPointer();
        try
        {
            Loop();
        }
        finally
        {
            if (_world.Services.Vibration is RecordingVibration v)
            {
                v.Pulsed -= _scene.Shake;
                if (rumble is not null) v.Pulsed -= rumble.Pulse;
            }
            rumble?.Dispose();
            _world.Prefs.Flush();
            (_world.Services.Leaderboard as LocalLeaderboard)?.Flush();
            _logs.Dispose();
        }
        // A destroyed window also raises X errors (its last buffer swap, its closing): the destruction is the news.
        if (_windowWatch.Destroyed) Terminal.Error("Ringfall: the window was destroyed; the game ends as for a close.");
        else if (X11Errors.Report() is { } gone) Terminal.Error(gone);
        if (_cl.FrameLog is not null)
        {
            WriteFrameSummary();
            Terminal.Error(StartupTrace.Line());
        }
        if (_gallery is not null) Terminal.Error("gallery: not seen: " + string.Join(' ', _gallery.Missing));
        return 0;
    }

    private void Loop()
    {
        long limit = _cl.Frames ?? (_cl.Levels is int l ? l * FramesPerLevelCap : long.MaxValue);
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        bool first = true;
        while (!Raylib.WindowShouldClose() && !StopSignals.Requested && !WindowGone() && !_world.QuitRequested && _session.Frames < limit)
        {
            X11Errors.Install();
            if (_cl.Levels is int goal && _session.LevelsCompleted >= goal) break;
            long now = clock.ElapsedTicks;
            float dt = first ? 1f / 60f : (float)((now - last) / (double)Stopwatch.Frequency);
            last = now;
            if (!first)
            {
                if (_cl.FrameLog is not null) _frameMs.Add(dt * 1000f);
                _logs!.Frame(dt * 1000f);
            }
            // A fixed frame time makes a window run repeat a headless one frame for frame (screenshots, tests).
            if (_cl.FrameTime is float fixedDt) dt = fixedDt;
            ApplyFrameRate();

            var box = Letterbox.Fit(ViewWidth, ViewHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var human = _input.Next();
            if (_input.Pump.FullscreenRequested)
            {
                _input.Pump.FullscreenDone();
                // A borderless window the size of the screen: the view keeps its shape, with bands.
                Raylib.ToggleBorderlessWindowed();
            }
            // The built-in player has no one to bring it back, so it plays on without focus.
            if (!_cl.Autoplay) _pause.Watch(Raylib.IsWindowFocused());
            // The overlays over the pause run on real time: an advert plays on, a note goes away.
            _advert!.Advance(dt);
            _notes!.Advance(dt);
            _sounds.Pause(_pause.Paused);
            // A minimised window shows nothing: the game goes on, its frames are not drawn.
            bool minimised = Raylib.IsWindowMinimized();
            if (_pause.Paused)
            {
                // No frame of the game: the layers see the input here, and the pause takes whatever reaches it
                // (the press or key that goes on included), so the game's next frame starts from a clean input.
                _world.Input.Layers.Route(human);
                if (WindowGone()) break;
                bool overlaysMoving = _advert.Showing is not null || _notes.Title is not null;
                if (!minimised && _resting.ShouldDraw(human, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), overlaysMoving, clock.Elapsed.TotalSeconds))
                {
                    DrawView(0f);
                    _target!.Present();
                }
                else Rest();
                _input.WaitForNextFrame(FrameRate(), box);
                continue;
            }
            _resting.Played();
            var input = _session.NextInput(human);
            _session.BeginFrame(dt, input);

            // Drawing into a destroyed window can crash the rasteriser, so the last look is right before it.
            if (WindowGone()) break;
            // FrameStep.Draw: between the world's two halves, so that end-of-frame sequences see the drawn frame.
            if (minimised) _scene!.Skip(dt);
            else
            {
                DrawView(dt);
                TakeScreenshots();
            }

            _session.EndFrame();
            _sounds.Play(_world, dt);

            if (minimised) Rest();
            else _target!.Present();
            _stats.EndFrame();
            _input.WaitForNextFrame(FrameRate(), box);

            if (first)
            {
                _startupMs = StartupTrace.Now;
                StartupTrace.Mark("first-frame");
                _gen0AtFirstFrame = GC.CollectionCount(0);
                _cpuAtFirstFrame = Process.GetCurrentProcess().TotalProcessorTime;
                // After the processor time, whose reading allocates: the figure is the frames' own.
                _allocatedAtFirstFrame = GC.GetAllocatedBytesForCurrentThread();
                first = false;
            }
        }
        // Before the processor time is read, and before the progress and scores are written: neither is a frame's.
        _allocatedAtLastFrame = GC.GetAllocatedBytesForCurrentThread();
        _cpuAtLastFrame = Process.GetCurrentProcess().TotalProcessorTime;
    }

    // A frame not drawn: the last picture stays on screen, and the window's events are read as a drawn frame's
    // end would read them.
    private void Rest()
    {
        Raylib.PollInputEvents();
        _restedFrames++;
    }

    // An X error on the window, or its destruction seen on the watch's own connection.
    private bool WindowGone() => X11Errors.WindowLost || _windowWatch.Destroyed;

    private static (string, Color)[] PromotedIcons(PromotedAppDef[] apps)
    {
        var icons = new (string, Color)[apps.Length];
        for (int i = 0; i < apps.Length; i++) icons[i] = (apps[i].Name, Colors.ToColor(apps[i].Color));
        return icons;
    }

    private void DrawView(float dt)
    {
        var t = _target!;
        t.Begin();
        var view = t.View;
        // Under an opaque panel or a full-window advert the scene would be drawn for nothing.
        var cover = CoveredView.Cover(_world, ViewWidth, ViewHeight);
        if (_ads!.CoversView || cover is not null)
        {
            _scene!.Skip(dt);
            t.BeginInterface();
        }
        // The smoothing pass works at the view's pixel size, made again when the window changes size.
        else if (_edges!.Enabled && view.Width * view.Height <= EdgeFilter.MostPixels && _edges.Load(view.Width, view.Height))
        {
            _edges.Begin();
            _scene!.Draw(0, 0, _edges.DrawWidth, _edges.DrawHeight, dt);
            _edges.End();
            t.BeginInterface();
            _edges.Draw(new Rectangle(0, 0, ViewWidth, ViewHeight), _stats);
        }
        else
        {
            _scene!.Draw(view.X, view.Bottom, view.Width, view.Height, dt);
            t.BeginInterface();
        }
        _widgets!.Draw(ViewWidth, ViewHeight, t.Scale, cover, treeHidden: _ads.CoversView);
        t.EndView();
    }

    // The host paces the frames itself (see WindowInput), so raylib's own wait stays off.
    private void ApplyFrameRate()
    {
        if (_appliedFps == 0) return;
        Raylib.SetTargetFPS(0);
        _appliedFps = 0;
    }

    private int FrameRate() => _cl.Uncapped ? 0 : _world.Time.TargetFrameRate > 0 ? _world.Time.TargetFrameRate : 60;

    private void TakeScreenshots()
    {
        long frame = _session.Frames;
        if (_cl.ScreenshotFrame == frame && _cl.ScreenshotPath is { } path)
        {
            if (!_target!.SavePng(path)) Terminal.Error($"Ringfall: could not write the screenshot '{path}'.");
        }
        if (_cl.ScreenshotEvery is int every && _cl.ScreenshotDir is { } dir && frame % every == 0)
            _target!.SavePng(Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"frame-{frame:D6}.png")));
        if (_gallery?.Next(_world) is { } screen)
        {
            _target!.SavePng(Path.Combine(_cl.GalleryDir!, screen + ".png"));
            Terminal.Error(string.Create(CultureInfo.InvariantCulture, $"gallery: {screen} at frame {frame}"));
        }
    }

    // The frame log itself is written as the run goes (RunLogs); this is the run's summary line.
    private void WriteFrameSummary()
    {
        var inv = CultureInfo.InvariantCulture;
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        float median = sorted.Length == 0 ? 0f : sorted[sorted.Length / 2];
        float p95 = sorted.Length == 0 ? 0f : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
        long allocated = _allocatedAtLastFrame - _allocatedAtFirstFrame;
        double perFrame = sorted.Length == 0 ? 0 : allocated / (double)sorted.Length;
        // Every thread of the process, the rasteriser's too: what the frame costs the machine.
        double cpuPerFrame = sorted.Length == 0 ? 0 : (_cpuAtLastFrame - _cpuAtFirstFrame).TotalMilliseconds / sorted.Length;
        Terminal.Error(string.Create(inv,
            $"window: frames={sorted.Length} median_ms={median:0.00} p95_ms={p95:0.00} cpu_ms_per_frame={cpuPerFrame:0.00} draw_calls_per_frame={_stats.AveragePerFrame:0.0} startup_to_first_frame_ms={_startupMs:0} rss_kb={RunLogs.ResidentKilobytes()} alloc_per_frame_bytes={perFrame:0} gen0_collections={GC.CollectionCount(0) - _gen0AtFirstFrame} rested_frames={_restedFrames}"));
    }

    public void Dispose()
    {
        // The device may still be opening on its worker (a window that never opened): closed once it is open.
        try
        {
            _audio?.Wait();
        }
        catch (AggregateException)
        {
        }
        _sounds.Dispose();
        _windowWatch.Dispose();
        _widgets?.Dispose();
        _text?.Dispose();
        _scene?.Dispose();
        if (_windowOpen)
        {
            _edges?.Dispose();
            // A window that went away has no place worth keeping; a full-screen one keeps the place it came from.
            if (!WindowGone())
            {
                if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                {
                    int fullWidth = Raylib.GetScreenWidth();
                    Raylib.ToggleBorderlessWindowed();
                    // The window's new size arrives as an event.
                    for (int i = 0; i < 20 && Raylib.GetScreenWidth() == fullWidth; i++)
                    {
                        Thread.Sleep(5);
                        Raylib.PollInputEvents();
                    }
                }
                WindowPlacement.Save();
            }
            Raylib.CloseWindow();
            _windowOpen = false;
        }
    }
}
