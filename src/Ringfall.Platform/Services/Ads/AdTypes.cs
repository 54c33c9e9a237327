namespace Ringfall.Platform.Services.Ads;

// The advertising service's one-line value types live together, so the folder lists the service's parts rather than a file per line.

public enum AdFormat : byte { Banner, Interstitial, Rewarded }

/// <summary>Where a banner sits: centred at the top or the bottom edge of the screen.</summary>
public enum AdPosition : byte { Bottom, Top }

public enum AdvertState : byte { Created, Loading, Loaded, FailedToLoad, Showing, Used }

/// <summary>Whether requests are to be treated as directed at children.</summary>
public enum ChildDirectedTreatment : sbyte { Unspecified = -1, No = 0, Yes = 1 }

/// <summary>What a rewarded advert pays: a kind and an amount, as the ad unit is set up.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>The outcome of <see cref="IAdvertising.Initialize"/>.</summary>
public sealed record InitializationStatus(bool Ready, string Description);
