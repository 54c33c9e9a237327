namespace Ringfall.Platform.Services.Ads;

/// <summary>What every advert format has: its unit, a load, and the events of loading, opening and closing (raised on any thread).</summary>
public interface IAdvert
{
    AdFormat Format { get; }

    /// <summary>The ad-unit identifier it was created with.</summary>
    string UnitId { get; }

    event EventHandler? Loaded;

    event EventHandler<AdError>? FailedToLoad;

    /// <summary>The advert opened on screen (full-screen formats) or opened its landing page (banner click).</summary>
    event EventHandler? Opening;

    event EventHandler? Closed;

    /// <summary>Starts loading; the outcome arrives later as <see cref="Loaded"/> or <see cref="FailedToLoad"/>.</summary>
    void Load(AdRequest request);
}
