namespace Ringfall.Platform.Services.Ads;

/// <summary>A banner size in density-independent points (the host scales it to the window's width).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard phone banner.</summary>
    public static AdSize Banner => new(320, 50);
}
