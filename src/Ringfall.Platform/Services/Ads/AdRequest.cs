namespace Ringfall.Platform.Services.Ads;

/// <summary>One advert request, made by <see cref="AdRequestBuilder"/>; an empty builder makes the plain request.</summary>
public sealed class AdRequest
{
    /// <summary>The device id the simulation itself reports, so a test device list can name it.</summary>
    public const string SimulatorDeviceId = "SIMULATED_DEVICE";

    internal AdRequest(IReadOnlyList<string> testDevices, IReadOnlyList<string> keywords, bool? childDirected, IReadOnlyDictionary<string, string> extras)
    {
        TestDevices = testDevices;
        Keywords = keywords;
        ChildDirected = childDirected;
        Extras = extras;
    }

    public IReadOnlyList<string> TestDevices { get; }

    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Null when the request does not say.</summary>
    public bool? ChildDirected { get; }

    public IReadOnlyDictionary<string, string> Extras { get; }
}
