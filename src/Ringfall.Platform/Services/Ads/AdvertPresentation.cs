namespace Ringfall.Platform.Services.Ads;

/// <summary>Who runs a full-screen advert while it is on screen.</summary>
public enum AdvertPresentation : byte
{
    /// <summary>The world's frames count its real seconds and close it when its time is up (headless runs).</summary>
    SelfRunning,

    /// <summary>The host draws it, calls <see cref="ShownAdvert.Advance"/> every frame and <see cref="ShownAdvert.Close"/> from its close control.</summary>
    HostDriven,
}
