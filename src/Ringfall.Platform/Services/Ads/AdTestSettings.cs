namespace Ringfall.Platform.Services.Ads;

/// <summary>
/// The test-mode values of the build: ad units that always serve test adverts, the devices marked as test
/// devices, and the sample keyword of test requests. Fixed defaults; a build or a test may replace any.
/// Ad-unit ids have the network's form: an 11-character prefix with a 16-digit publisher number, a slash and a 10-digit unit number.
/// </summary>
public sealed class AdTestSettings
{
    public string BannerUnit { get; init; } = "simnet-ads-4817302965108342/2750194601";

    public string InterstitialUnit { get; init; } = "simnet-ads-4817302965108342/2750194602";

    public string RewardedUnit { get; init; } = "simnet-ads-4817302965108342/2750194603";

    /// <summary>Applied once through the request configuration: the simulator first, then one device id.</summary>
    public IReadOnlyList<string> TestDeviceIds { get; init; } = new[] { AdRequest.SimulatorDeviceId, "5C2E9A17D04B83F6E1A7C39D2B8F6054" };

    /// <summary>Added to every test request: the simulator first, then a placeholder device id.</summary>
    public IReadOnlyList<string> TestRequestDevices { get; init; } = new[] { AdRequest.SimulatorDeviceId, "0123456789ABCDEF0123456789ABCDEF" };

    /// <summary>The sample keyword of test requests.</summary>
    public string Keyword { get; init; } = "tower-smash-sample";
}
