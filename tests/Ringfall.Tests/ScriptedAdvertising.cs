/*
 * Takes the place of the advertising service and keeps what the game asks of it. Service calls and
 * the calls on each created advert go through Record into one list, so their order can be checked
 * across adverts. Initialize only stores its callback, and CompleteInitialization runs it when the
 * test decides. Work for the main thread goes to the MainThreadQueue given at construction.
 */
namespace Ringfall.Tests;

/// <summary>
/// A stand-in for tests: records every call, completes nothing by itself. A test completes the
/// initialisation and raises each advert's events when it chooses, on the thread it chooses.
/// </summary>
internal sealed class ScriptedAdvertising : IAdvertising
{
    private readonly MainThreadQueue _mainThread;
    /// <summary>
    /// Guards _calls and _adverts, which may be touched from the threads that advert events are
    /// raised on. The getters copy under it, so a caller holds a snapshot that does not grow with
    /// later calls.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<string> _calls = new();
    private readonly List<ScriptedAdvert> _adverts = new();
    private Action<InitializationStatus>? _onInitialized;

    public ScriptedAdvertising(MainThreadQueue mainThread) { _mainThread = mainThread; }

    private bool _pauseOnBackground;

    public bool PauseOnBackground
    {
        get => _pauseOnBackground;
        set
        {
            _pauseOnBackground = value;
            Record("pause-on-background " + value);
        }
    }

    public RequestConfiguration? Configuration { get; private set; }

    /// <summary>Every call in order, as short lines such as "create rewarded &lt;unit&gt;".</summary>
    public IReadOnlyList<string> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    public IReadOnlyList<ScriptedAdvert> Adverts
    {
        get { lock (_gate) return _adverts.ToArray(); }
    }

    /// <summary>
    /// Keeps creation order, so the last element is the newest advert of that format.
    /// </summary>
    public IReadOnlyList<ScriptedAdvert> Of(AdFormat format) => Adverts.Where(a => a.Format == format).ToArray();

    public int MainThreadPosts { get; private set; }

    public bool InitializationRequested => _onInitialized is not null;

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        Configuration = configuration;
        Record("configure");
    }

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        _onInitialized = onComplete;
        Record("initialize");
    }

    /// <summary>Calls the initialisation callback on the calling thread.</summary>
    public void CompleteInitialization(bool ready = true)
    {
        // The callback is kept after use, so InitializationRequested stays true once Initialize
        // has been called.
        var done = _onInitialized ?? throw new InvalidOperationException("Initialize was not called.");
        done(new InitializationStatus(ready, "scripted"));
    }

    public void RunOnMainThread(Action action)
    {
        MainThreadPosts++;
        _mainThread.Post(action);
    }

    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position) => Add(new ScriptedAdvert(this, AdFormat.Banner, unitId, size, position));

    public IInterstitialAd CreateInterstitial(string unitId) => Add(new ScriptedAdvert(this, AdFormat.Interstitial, unitId, default, default));

    public IRewardedAd CreateRewarded(string unitId) => Add(new ScriptedAdvert(this, AdFormat.Rewarded, unitId, default, default));

    internal void Record(string call)
    {
        lock (_gate) _calls.Add(call);
    }

    private ScriptedAdvert Add(ScriptedAdvert advert)
    {
        // The advert is listed and its create line written before the caller receives it, so in
        // Calls the create line comes before that advert's first load.
        lock (_gate) _adverts.Add(advert);
        Record($"create {SimulatedAdvertising.Describe(advert.Format)} {advert.UnitId}");
        return advert;
    }
}
