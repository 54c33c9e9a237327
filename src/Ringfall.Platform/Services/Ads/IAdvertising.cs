namespace Ringfall.Platform.Services.Ads;

/// <summary>
/// The advertising service: one global configuration, initialisation, and the three advert formats.
/// Every call is made on the main thread. Completion callbacks and advert events may arrive on any
/// thread (the simulation raises them on a worker thread, as a network SDK does): a handler that touches
/// the scene must hand its work to the main thread, for example through <see cref="RunOnMainThread"/>.
/// </summary>
public interface IAdvertising
{
    /// <summary>Whether the app is paused while a full-screen advert covers it (a phone option; the desktop only records it).</summary>
    bool PauseOnBackground { get; set; }

    /// <summary>Applies the configuration to every request made from now on.</summary>
    void SetRequestConfiguration(RequestConfiguration configuration);

    /// <summary>Starts the service; <paramref name="onComplete"/> runs once, on any thread, when it is ready.</summary>
    void Initialize(Action<InitializationStatus> onComplete);

    /// <summary>Runs the action on the main thread during the next frame update.</summary>
    void RunOnMainThread(Action action);

    IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string unitId);

    IRewardedAd CreateRewarded(string unitId);
}
