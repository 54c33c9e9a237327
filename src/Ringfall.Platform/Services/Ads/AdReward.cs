namespace Ringfall.Platform;

/// <summary>What a rewarded advert pays: a kind and an amount, as the ad unit is set up.</summary>
public sealed record AdReward(string Type, double Amount);
