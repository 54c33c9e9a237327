namespace Ringfall.Game.Services;

/// <summary>
/// The game's one gateway to the advertising network: initialises it once per run, keeps a banner, an
/// interstitial and a rewarded advert loaded, counts the level changes towards interstitials, shows the
/// rewarded advert that buys a revive, and forwards the network's events to seven hooks bound on the scene.
/// The first controller is kept across scene loads; the copy every reload brings is destroyed at once.
/// The network raises its events on a worker thread; every hook runs on the main thread.
/// </summary>
public partial class GoogleAdMobController : Component
{
    public static GoogleAdMobController? instance { get; set; }

    /// <summary>Counter calls since the last interstitial attempt (memory only).</summary>
    public static int countAds { get; set; }

    public bool _isTestAd;
    public int interval_Interstitial_ads;
    public string? SendRewardsFor;
    public string Banner_ID = "";
    public string Interstitial_ID = "";
    public string Rewarded_ID = "";
    public int oneTimeTap;
    public IBannerAd? bannerView;
    public IInterstitialAd? interstitialAd;
    public IRewardedAd? rewardedAd;
    public EventHook OnAdLoadedEvent = new();
    public EventHook OnAdFailedToLoadEvent = new();
    public EventHook OnAdOpeningEvent = new();
    public EventHook OnAdFailedToShowEvent = new();
    public EventHook OnUserEarnedRewardEvent = new();
    public EventHook OnAdClosedEvent = new();
    public EventHook OnAdLeavingApplicationEvent = new();
    public List<string>? deviceIds;

    /// <summary>The test units, devices and keyword used in test mode.</summary>
    public AdTestSettings testSettings = new();

    private IAdvertising? _network;
    private MainThreadQueue? _mainThread;

    // The rewarded advert whose load failed, so that the revive offer can ask for a fresh one.
    private IRewardedAd? _failedRewarded;

    private IAdvertising Network => _network ??= World.Services.Ads;

    protected override void OnCreate()
    {
        // Taken here, on the main thread: the network's threads only ever post to it.
        _mainThread = World.Services.MainThread;
        if (!Exists(instance)) instance = this;
        else if (!ReferenceEquals(instance, this)) World.Destroy(SceneObject);
        World.KeepAcrossLoads(SceneObject);
    }

    protected override void OnStart()
    {
        // The reload's copy is gone at the end of this frame; it must not start the network a second time.
        if (!ReferenceEquals(instance, this)) return;
        var network = Network;
        network.PauseOnBackground = true;
        if (_isTestAd)
        {
            deviceIds = new List<string>(testSettings.TestDeviceIds);
            network.SetRequestConfiguration(new RequestConfiguration
            {
                ChildDirectedTreatment = ChildDirectedTreatment.Unspecified,
                TestDeviceIds = deviceIds.ToArray(),
            });
        }
        network.Initialize(HandleInitCompleteAction);
    }

    // Called by the network on its own thread: the work goes to the main thread.
    private void HandleInitCompleteAction(InitializationStatus status)
    {
        _ = status;
        _network!.RunOnMainThread(() =>
        {
            World.Log.Write("Initialization complete");
            RequestBannerAd();
            RequestAndLoadInterstitialAd();
            RequestAndLoadRewardedAd();
        });
    }

    private AdRequest CreateAdRequest()
    {
        var b = new AdRequestBuilder();
        foreach (var id in testSettings.TestRequestDevices) b.AddTestDevice(id);
        return b.AddKeyword(testSettings.Keyword)
            .TagForChildDirectedTreatment(false)
            .AddExtra("color_bg", "9B30FF")
            .Build();
    }

    private AdRequest RequestOfMode() => _isTestAd ? CreateAdRequest() : new AdRequestBuilder().Build();

    // ------------------------------------------------------------ banner

    public void RequestBannerAd()
    {
        World.Log.Write("Requesting Banner Ad.");
        if (_isTestAd) Banner_ID = testSettings.BannerUnit;
        bannerView?.Destroy();
        var banner = Network.CreateBanner(Banner_ID, AdSize.Banner, AdPosition.Bottom);
        bannerView = banner;
        banner.Loaded += (_, _) => Forward(OnAdLoadedEvent);
        banner.FailedToLoad += (_, _) => Forward(OnAdFailedToLoadEvent);
        banner.Opening += (_, _) => Forward(OnAdOpeningEvent);
        banner.Closed += (_, _) => Forward(OnAdClosedEvent);
        banner.LeavingApplication += (_, _) => Forward(OnAdLeavingApplicationEvent);
        banner.Load(RequestOfMode());
    }

    public void DestroyBannerAd()
    {
        bannerView?.Destroy();
    }

    public void LoadBanner() => RequestBannerAd();

    /// <summary>Hides the banner; it is not destroyed.</summary>
    public void DestroyBannerAds()
    {
        bannerView?.Hide();
    }

    // ------------------------------------------------------------ interstitial

    public void RequestAndLoadInterstitialAd()
    {
        World.Log.Write("Requesting Interstitial Ad.");
        if (_isTestAd) Interstitial_ID = testSettings.InterstitialUnit;
        interstitialAd?.Destroy();
        var ad = Network.CreateInterstitial(Interstitial_ID);
        interstitialAd = ad;
        ad.Loaded += (_, _) => Forward(OnAdLoadedEvent);
        ad.FailedToLoad += (_, _) => Forward(OnAdFailedToLoadEvent);
        ad.Opening += (_, _) => Forward(OnAdOpeningEvent);
        ad.Closed += (_, _) => Forward(OnAdClosedEvent);
        ad.LeavingApplication += (_, _) => Forward(OnAdLeavingApplicationEvent);
        ad.Load(RequestOfMode());
    }

    public void ShowInterstitialAd()
    {
        if (interstitialAd is not null && interstitialAd.IsLoaded)
        {
            interstitialAd.Show();
            Invoke(LoadInterstitial, nameof(LoadInterstitial), 1f);
        }
        else
        {
            Invoke(LoadInterstitial, nameof(LoadInterstitial), 1f);
            World.Log.Write("Interstitial ad is not ready yet");
        }
    }

    public void DestroyInterstitialAd()
    {
        interstitialAd?.Destroy();
    }

    public void LoadInterstitial() => RequestAndLoadInterstitialAd();

    public void ShowInterstitial() => ShowInterstitialCounter();

    /// <summary>Every n-th call attempts an interstitial; the turn is used up whether or not one is ready.</summary>
    public void ShowInterstitialCounter()
    {
        countAds = countAds + 1;
        if (countAds >= interval_Interstitial_ads)
        {
            countAds = 0;
            ShowInterstitialAd();
        }
    }

    // ------------------------------------------------------------ rewarded

    public void RequestAndLoadRewardedAd()
    {
        World.Log.Write("Requesting Rewarded Ad.");
        if (_isTestAd) Rewarded_ID = testSettings.RewardedUnit;
        // The previous advert stays subscribed: it may still be on screen, and its reward must reach the hooks.
        var ad = Network.CreateRewarded(Rewarded_ID);
        rewardedAd = ad;
        var main = _mainThread!;
        ad.Loaded += (_, _) => Forward(OnAdLoadedEvent);
        ad.FailedToLoad += (_, _) =>
        {
            main.Post(() => _failedRewarded = ad);
            Forward(OnAdFailedToLoadEvent);
        };
        ad.Opening += (_, _) => Forward(OnAdOpeningEvent);
        ad.FailedToShow += (_, _) => Forward(OnAdFailedToShowEvent);
        ad.Closed += (_, _) => Forward(OnAdClosedEvent);
        ad.EarnedReward += (_, _) => Forward(OnUserEarnedRewardEvent);
        ad.Load(RequestOfMode());
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd is not null)
        {
            World.Log.Write("Rewarded Ads Showing");
            rewardedAd.Show();
            Invoke(RequestAndLoadRewardedAd, nameof(RequestAndLoadRewardedAd), 1f);
        }
        else
        {
            Invoke(RequestAndLoadRewardedAd, nameof(RequestAndLoadRewardedAd), 1f);
            World.Log.Write("Rewarded ad is not ready yet.");
        }
    }

    public void LoadRewardedVideo() => RequestAndLoadRewardedAd();

    public void ShowRewardedVideo() => ShowRewardedAd();

    /// <summary>
    /// Whether a rewarded advert is ready. Requests one when there is none, and a fresh one when the current
    /// one failed to load (one failure would otherwise end revives for the run); never two at once.
    /// </summary>
    public bool IsRewardAdsLoaded()
    {
        if (rewardedAd is null)
        {
            RequestAndLoadRewardedAd();
            return false;
        }
        if (rewardedAd.IsLoaded) return true;
        if (ReferenceEquals(_failedRewarded, rewardedAd)) RequestAndLoadRewardedAd();
        return false;
    }

    // ------------------------------------------------------------ revive outcome (bound to hooks on the scene)

    public void ReviveFailed() => UI.Instance.EnableNoThanksButton();

    public void ReviveSuccessfull()
    {
        if (SendRewardsFor != "rewardForReviveLevel") return;
        SendRewardsFor = "";
        UI.Instance.ReviveSuccessful_And_Level_NotFailed();
    }

    // On the network's thread: the hook's listeners touch the scene, so they run on the main thread.
    private void Forward(EventHook hook) => _mainThread!.Post(hook.Invoke);
}
