namespace Ringfall.Platform.Services.Ads;

/// <summary>A banner: shown at its position once loaded, until hidden or destroyed.</summary>
public interface IBannerAd : IAdvert
{
    AdSize Size { get; }

    AdPosition Position { get; }

    /// <summary>A click on the banner is taking the player out of the app.</summary>
    event EventHandler? LeavingApplication;

    void Hide();

    /// <summary>Removes the banner; a destroyed banner raises no more events.</summary>
    void Destroy();
}
