namespace Ringfall.Platform.Services.Ads;

/// <summary>Settings applied to every request once set with <see cref="IAdvertising.SetRequestConfiguration"/>.</summary>
public sealed class RequestConfiguration
{
    public ChildDirectedTreatment ChildDirectedTreatment { get; init; } = ChildDirectedTreatment.Unspecified;

    /// <summary>Devices that receive test adverts only.</summary>
    public IReadOnlyList<string> TestDeviceIds { get; init; } = Array.Empty<string>();
}
