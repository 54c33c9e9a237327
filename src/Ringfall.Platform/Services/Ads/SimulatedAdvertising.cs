namespace Ringfall.Platform.Services.Ads;

/// <summary>
/// An in-process advertising network: initialisation and loads complete after short delays, a load can be
/// made to fail (<see cref="FailLoads"/>, or no internet), and every callback and event is raised on a worker
/// thread as a real network SDK may. What the host draws: <see cref="Banner"/> and the full-screen advert
/// <see cref="Showing"/>. Calls come from the main thread; the host-visible state is read there too.
/// </summary>
public sealed class SimulatedAdvertising : IAdvertising
{
    // A frame waits at most this long for the worker to hand its events over.
    private static readonly TimeSpan HandOverTimeout = TimeSpan.FromSeconds(2);

    private readonly World _world;
    private readonly AdEventWorker _worker;
    private readonly List<Timer> _timers = new();
    private readonly List<Timer> _due = new();
    private readonly List<SimulatedAdvert> _banners = new();
    private long _timerOrder;
    private volatile bool _initialized;

    public SimulatedAdvertising(World world)
    {
        _world = world;
        // A throwing listener on the worker is reported from the main thread, where the log's listener expects to run.
        _worker = new AdEventWorker(ex => _world.Services.MainThread.Post(() => _world.Log.Exception(ex)));
        world.FrameDrawn += OnFrameDrawn;
    }

    internal object Gate { get; } = new();

    /// <summary>Seconds from <see cref="Initialize"/> to its callback.</summary>
    public float InitDelaySeconds { get; set; } = 0.4f;

    /// <summary>Seconds from a load to its outcome.</summary>
    public float LoadDelaySeconds { get; set; } = 0.6f;

    /// <summary>Real seconds an interstitial runs before it may close itself.</summary>
    public float InterstitialSeconds { get; set; } = 3f;

    /// <summary>Real seconds a rewarded advert must run to pay out.</summary>
    public float RewardedSeconds { get; set; } = 3f;

    /// <summary>Every load started while this is set fails (tests, or trying the game without adverts).</summary>
    public bool FailLoads { get; set; }

    public AdvertTiming Timing { get; set; } = AdvertTiming.WorldClock;

    public AdvertPresentation Presentation { get; set; } = AdvertPresentation.SelfRunning;

    /// <summary>What a rewarded advert pays.</summary>
    public AdReward Reward { get; set; } = new("reward", 1);

    public bool PauseOnBackground { get; set; }

    /// <summary>The configuration applied last, or null.</summary>
    public RequestConfiguration? Configuration { get; private set; }

    public bool IsInitialized => _initialized;

    /// <summary>The banner to draw: the newest one that is loaded, not hidden and not destroyed; null when none is.</summary>
    public SimulatedAdvert? Banner
    {
        get
        {
            lock (Gate)
            {
                for (int i = _banners.Count - 1; i >= 0; i--)
                {
                    var b = _banners[i];
                    if (b.StateLocked == AdvertState.Loaded && !b.IsHiddenLocked && !b.IsDestroyedLocked) return b;
                }
                return null;
            }
        }
    }

    /// <summary>The full-screen advert on screen now (main thread), or null.</summary>
    public ShownAdvert? Showing { get; private set; }

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        Configuration = configuration;
    }

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        After(InitDelaySeconds, () =>
        {
            _initialized = true;
            onComplete(new InitializationStatus(true, "simulated network ready"));
        });
    }

    public void RunOnMainThread(Action action) => _world.Services.MainThread.Post(action);

    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var b = new SimulatedAdvert(this, AdFormat.Banner, unitId, size, position);
        lock (Gate)
        {
            _banners.RemoveAll(static x => x.IsDestroyedLocked);
            _banners.Add(b);
        }
        return b;
    }

    public IInterstitialAd CreateInterstitial(string unitId) => new SimulatedAdvert(this, AdFormat.Interstitial, unitId, default, default);

    public IRewardedAd CreateRewarded(string unitId) => new SimulatedAdvert(this, AdFormat.Rewarded, unitId, default, default);

    // ------------------------------------------------------------ used by the adverts

    internal bool LoadShouldFail => FailLoads || _world.Services.Reachability.Current == Reachability.NotReachable;

    internal void Log(string line) => _world.Log.Write("[ads] " + line);

    /// <summary>Runs the work on the worker thread after that many seconds of the chosen clock.</summary>
    internal void After(float seconds, Action work)
    {
        if (Timing == AdvertTiming.WallClock)
        {
            _ = Task.Delay(TimeSpan.FromSeconds(Math.Max(0f, seconds))).ContinueWith(_ => _worker.Enqueue(work), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
            return;
        }
        lock (Gate) _timers.Add(new Timer(_world.Time.RealSeconds + seconds, _timerOrder++, work));
    }

    /// <summary>Raises an event on the worker thread, after everything raised before it.</summary>
    internal void Raise(Action raise) => _worker.Enqueue(raise);

    /// <summary>Puts a loaded full-screen advert on screen; false when another one is there.</summary>
    internal bool TryBeginShowing(SimulatedAdvert advert)
    {
        if (Showing is not null) return false;
        float duration = advert.Format == AdFormat.Rewarded ? RewardedSeconds : InterstitialSeconds;
        Showing = new ShownAdvert(this, advert, duration, _world.Time.RealSeconds);
        Log($"{Describe(advert.Format)} shown for {duration:0.#} s");
        return true;
    }

    internal void EndShowing(ShownAdvert shown)
    {
        if (ReferenceEquals(Showing, shown)) Showing = null;
    }

    internal static string Describe(AdFormat format) => format switch
    {
        AdFormat.Banner => "banner",
        AdFormat.Interstitial => "interstitial",
        _ => "rewarded advert",
    };

    // ------------------------------------------------------------ the end of every frame (main thread)

    private void OnFrameDrawn()
    {
        double now = _world.Time.RealSeconds;
        lock (Gate)
        {
            // A plain loop: a lambda over 'now' would allocate its closure on every frame.
            int kept = 0;
            for (int i = 0; i < _timers.Count; i++)
            {
                if (_timers[i].DueAt <= now) _due.Add(_timers[i]);
                else _timers[kept++] = _timers[i];
            }
            if (kept < _timers.Count) _timers.RemoveRange(kept, _timers.Count - kept);
        }
        if (_due.Count > 0)
        {
            _due.Sort(static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Order.CompareTo(b.Order));
            for (int i = 0; i < _due.Count; i++) _worker.Enqueue(_due[i].Work);
            _due.Clear();
        }

        var shown = Showing;
        if (shown is not null && Presentation == AdvertPresentation.SelfRunning)
        {
            shown.RunTo((float)(now - shown.ShownAt));
            if (shown.IsComplete) shown.Close();
        }

        HandOver();
    }

    /// <summary>
    /// On the world's clock, waits for the events raised so far to have run, so that what their listeners post
    /// reaches the game at the same step of the frame loop in every run, whatever the worker thread's timing.
    /// </summary>
    internal void HandOver()
    {
        if (Timing == AdvertTiming.WorldClock && _worker.Busy && !_worker.WaitIdle(HandOverTimeout))
            _world.Log.Warning("[ads] an advert event listener is still running after 2 s; the frame goes on without it.");
    }

    private readonly record struct Timer(double DueAt, long Order, Action Work);
}
