namespace Ringfall.Platform.Services.Ads;

/// <summary>Builds an <see cref="AdRequest"/>; each call returns the builder so calls can be chained.</summary>
public sealed class AdRequestBuilder
{
    private readonly List<string> _testDevices = new();
    private readonly List<string> _keywords = new();
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);
    private bool? _childDirected;

    public AdRequestBuilder AddTestDevice(string deviceId)
    {
        _testDevices.Add(deviceId);
        return this;
    }

    public AdRequestBuilder AddKeyword(string keyword)
    {
        _keywords.Add(keyword);
        return this;
    }

    public AdRequestBuilder TagForChildDirectedTreatment(bool childDirected)
    {
        _childDirected = childDirected;
        return this;
    }

    /// <summary>A key/value pair passed to the network; a later value for the same key replaces the earlier one.</summary>
    public AdRequestBuilder AddExtra(string key, string value)
    {
        _extras[key] = value;
        return this;
    }

    public AdRequest Build() => new(_testDevices.ToArray(), _keywords.ToArray(), _childDirected, new Dictionary<string, string>(_extras, StringComparer.Ordinal));
}
