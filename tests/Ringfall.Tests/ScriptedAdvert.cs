/*
 * Acts as banner, interstitial and rewarded advert in one class, so a test handles each format
 * alike. Load, Show, Hide and Destroy are called by the code under test; they change flags or
 * counts, write a line through the owner's Record and raise no event. The Raise methods are called
 * by the test and play the network's answers, so a load or a show stays without an outcome until
 * the test gives it one.
 */
namespace Ringfall.Tests;

/// <summary>An advert of <see cref="ScriptedAdvertising"/>: records its loads and shows; its events are raised by the test.</summary>
internal sealed class ScriptedAdvert : IBannerAd, IInterstitialAd, IRewardedAd
{
    private readonly ScriptedAdvertising _owner;
    private readonly List<AdRequest> _loads = new();

    internal ScriptedAdvert(ScriptedAdvertising owner, AdFormat format, string unitId, AdSize size, AdPosition position)
    {
        _owner = owner;
        Format = format;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>What <see cref="IInterstitialAd.IsLoaded"/> answers; set by <see cref="RaiseLoaded"/>, cleared by a show or a failed load.</summary>
    public bool IsLoaded { get; set; }

    public IReadOnlyList<AdRequest> Loads => _loads;
    public int ShowCount { get; private set; }
    public bool IsHidden { get; private set; }
    public bool IsDestroyed { get; private set; }

    public event EventHandler? Loaded;
    public event EventHandler<AdError>? FailedToLoad;
    public event EventHandler? Opening;
    public event EventHandler? Closed;
    public event EventHandler? LeavingApplication;
    public event EventHandler<AdError>? FailedToShow;
    public event EventHandler<AdReward>? EarnedReward;

    public void Load(AdRequest request)
    {
        _loads.Add(request);
        _owner.Record($"load {SimulatedAdvertising.Describe(Format)}");
    }

    public void Show()
    {
        // Counts each call whether or not the advert was loaded, so a test can tell a skipped show
        // from a made one. The show uses the advert up: IsLoaded drops here, not when Closed is
        // raised.
        ShowCount++;
        IsLoaded = false;
        _owner.Record($"show {SimulatedAdvertising.Describe(Format)}");
    }

    public void Hide()
    {
        IsHidden = true;
        _owner.Record($"hide {SimulatedAdvertising.Describe(Format)}");
    }

    public void Destroy()
    {
        IsDestroyed = true;
        _owner.Record($"destroy {SimulatedAdvertising.Describe(Format)}");
    }

    public void RaiseLoaded()
    {
        // Set before the event, so a handler that asks IsLoaded while it runs already gets true.
        IsLoaded = true;
        Loaded?.Invoke(this, EventArgs.Empty);
    }

    public void RaiseFailedToLoad()
    {
        IsLoaded = false;
        FailedToLoad?.Invoke(this, new AdError(AdError.NoFill, "scripted failure"));
    }

    public void RaiseOpening() => Opening?.Invoke(this, EventArgs.Empty);

    public void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);

    public void RaiseLeavingApplication() => LeavingApplication?.Invoke(this, EventArgs.Empty);

    public void RaiseFailedToShow() => FailedToShow?.Invoke(this, new AdError(AdError.NotReady, "scripted failure"));

    public void RaiseEarnedReward() => EarnedReward?.Invoke(this, new AdReward("reward", 1));

    /// <summary>Raises one event on a thread of its own and waits for it, as a network's worker would deliver it.</summary>
    public void RaiseOffThread(Action<ScriptedAdvert> raise)
    {
        var t = new Thread(() => raise(this)) { IsBackground = true, Name = "scripted ad event" };
        t.Start();
        // Join returns only after the handlers have run, so what they recorded or queued is there
        // for the next line of the test. A handler must not wait for the calling thread, which is
        // blocked here.
        t.Join();
    }
}
