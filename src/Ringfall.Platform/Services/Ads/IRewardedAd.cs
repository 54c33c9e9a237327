namespace Ringfall.Platform.Services.Ads;

/// <summary>A full-screen advert that pays a reward when it has run its course; closing it early pays nothing.</summary>
public interface IRewardedAd : IAdvert
{
    /// <summary>Show was asked while the advert could not be shown (not loaded, or another advert on screen).</summary>
    event EventHandler<AdError>? FailedToShow;

    /// <summary>The player watched it to the end.</summary>
    event EventHandler<AdReward>? EarnedReward;

    /// <summary>Loaded and not yet shown.</summary>
    bool IsLoaded { get; }

    void Show();
}
