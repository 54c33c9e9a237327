namespace Ringfall.Platform;

/// <summary>The outcome of <see cref="IAdvertising.Initialize"/>.</summary>
public sealed record InitializationStatus(bool Ready, string Description);
