namespace Ringfall.Platform.Services.Ads;

/// <summary>
/// One advert of the simulated network, of any format. Loading takes the network's delay; showing puts a
/// full-screen advert into <see cref="SimulatedAdvertising.Showing"/>. Events are raised on the worker thread;
/// a destroyed advert raises none.
/// </summary>
public sealed class SimulatedAdvert : IBannerAd, IInterstitialAd, IRewardedAd
{
    private readonly SimulatedAdvertising _network;
    private AdvertState _state = AdvertState.Created;
    private bool _hidden;
    private bool _destroyed;
    private int _loadGeneration;

    internal SimulatedAdvert(SimulatedAdvertising network, AdFormat format, string unitId, AdSize size, AdPosition position)
    {
        _network = network;
        Format = format;
        UnitId = unitId ?? "";
        Size = size;
        Position = position;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    public AdvertState State
    {
        get { lock (_network.Gate) return _state; }
    }

    public bool IsLoaded => State == AdvertState.Loaded;

    public bool IsHidden
    {
        get { lock (_network.Gate) return _hidden; }
    }

    public bool IsDestroyed
    {
        get { lock (_network.Gate) return _destroyed; }
    }

    /// <summary>The request of the latest load.</summary>
    public AdRequest? LastRequest { get; private set; }

    // Read by the network while it holds its gate.
    internal AdvertState StateLocked => _state;
    internal bool IsHiddenLocked => _hidden;
    internal bool IsDestroyedLocked => _destroyed;

    public event EventHandler? Loaded;
    public event EventHandler<AdError>? FailedToLoad;
    public event EventHandler? Opening;
    public event EventHandler? Closed;
    public event EventHandler? LeavingApplication;
    public event EventHandler<AdError>? FailedToShow;
    public event EventHandler<AdReward>? EarnedReward;

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        int generation;
        lock (_network.Gate)
        {
            if (_destroyed || _state == AdvertState.Showing) return;
            _state = AdvertState.Loading;
            generation = ++_loadGeneration;
        }
        LastRequest = request;
        bool fail = _network.LoadShouldFail;
        _network.After(_network.LoadDelaySeconds, () => CompleteLoad(generation, fail));
    }

    // On the worker thread.
    private void CompleteLoad(int generation, bool fail)
    {
        lock (_network.Gate)
        {
            if (generation != _loadGeneration || _destroyed || _state != AdvertState.Loading) return;
            _state = fail ? AdvertState.FailedToLoad : AdvertState.Loaded;
        }
        if (fail) FailedToLoad?.Invoke(this, new AdError(AdError.NoFill, "The simulated network had no advert to fill the request."));
        else Loaded?.Invoke(this, EventArgs.Empty);
    }

    public void Show()
    {
        if (Format == AdFormat.Banner) return;
        AdError? refusal = null;
        lock (_network.Gate)
        {
            if (_destroyed) refusal = new AdError(AdError.NotReady, "The advert was destroyed.");
            else if (_state != AdvertState.Loaded) refusal = new AdError(AdError.NotReady, "The advert is not loaded.");
        }
        // Only loads change the state off the main thread, and they leave a loaded advert alone.
        if (refusal is null)
        {
            if (_network.TryBeginShowing(this)) { lock (_network.Gate) _state = AdvertState.Showing; }
            else refusal = new AdError(AdError.AlreadyShowing, "Another advert is on screen.");
        }
        if (refusal is not null)
        {
            if (Format == AdFormat.Rewarded && !IsDestroyed) _network.Raise(() => FailedToShow?.Invoke(this, refusal));
            return;
        }
        _network.Raise(() => Opening?.Invoke(this, EventArgs.Empty));
    }

    public void Hide()
    {
        lock (_network.Gate) _hidden = true;
    }

    /// <summary>A destroyed advert raises nothing more; one on screen stays there until it is closed.</summary>
    public void Destroy()
    {
        lock (_network.Gate) _destroyed = true;
    }

    /// <summary>The player clicked the banner or the interstitial on screen: it takes them out of the app and back.</summary>
    public void Click()
    {
        if (IsDestroyed || Format == AdFormat.Rewarded) return;
        if (Format == AdFormat.Banner)
        {
            _network.Raise(() =>
            {
                Opening?.Invoke(this, EventArgs.Empty);
                LeavingApplication?.Invoke(this, EventArgs.Empty);
                Closed?.Invoke(this, EventArgs.Empty);
            });
            return;
        }
        if (State == AdvertState.Showing) _network.Raise(() => LeavingApplication?.Invoke(this, EventArgs.Empty));
    }

    internal void OnRanItsCourse()
    {
        _network.Log("rewarded advert ran its course: reward paid");
        if (!IsDestroyed) _network.Raise(() => EarnedReward?.Invoke(this, _network.Reward));
    }

    internal void OnClosed(bool paid)
    {
        lock (_network.Gate) _state = AdvertState.Used;
        if (Format == AdFormat.Rewarded && !paid) _network.Log("rewarded advert closed early: no reward");
        if (!IsDestroyed) _network.Raise(() => Closed?.Invoke(this, EventArgs.Empty));
    }
}
