namespace Ringfall.Platform.Services.Ads;

/// <summary>A full-screen advert between levels: load, show once, destroy.</summary>
public interface IInterstitialAd : IAdvert
{
    /// <summary>A click on the advert is taking the player out of the app.</summary>
    event EventHandler? LeavingApplication;

    /// <summary>Loaded and not yet shown.</summary>
    bool IsLoaded { get; }

    void Show();

    /// <summary>Releases the advert; a destroyed advert raises no more events (one still on screen stays until closed).</summary>
    void Destroy();
}
