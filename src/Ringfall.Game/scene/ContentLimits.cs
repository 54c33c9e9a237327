using System.Globalization;

namespace Ringfall.Game.Scene;

/// <summary>An allowed range of a content value, both ends included.</summary>
public readonly record struct ContentRange(double Min, double Max, string Unit)
{
    public bool Contains(double x) => x >= Min && x <= Max;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Min:0.###} to {Max:0.###}") + (Unit.Length > 0 ? " " + Unit : "");
}

/// <summary>
/// The limits of every value in the content folder, in one place: the loader checks them and
/// content/README.md lists them for whoever edits the files. Outside them the game would not play.
/// </summary>
public static class ContentLimits
{
    // A ring must reach under the ball both where it rests and where it smashes, with half a unit to spare.
    public static readonly ContentRange InnerRadius = new(1, -GameConstants.RestDepth - 0.5, "units");
    public static readonly ContentRange OuterRadius = new(-GameConstants.SmashDepth + 0.5, 30, "units");

    // A slab as thick as the spacing of the layers would close the gap the ball drops through.
    public static readonly ContentRange Thickness = new(0.1, GameConstants.LayerSpacing - 0.1, "units");
    public static readonly ContentRange SegmentGap = new(0, 5, "degrees");
    public static readonly ContentRange PatternSlots = new(4, 36, "slots");
    public static readonly ContentRange Swing = new(0, 180, "degrees");
    public static readonly ContentRange LayersPerBand = new(0, 60, "layers");
    public static readonly ContentRange TowerTopHeight = new(-1000, 1000, "units");

    // Above 5 a bounce (the bounce speed against gravity, both in GameConstants) no longer rises the layer
    // spacing to the next layer's height.
    public static readonly ContentRange Drag = new(0, 5, "per second");
    public static readonly ContentRange CameraHeight = new(0, 60, "units");
    public static readonly ContentRange CameraTilt = new(0, 60, "degrees");
    public static readonly ContentRange InterstitialInterval = new(1, 1000, "level changes");
    public static readonly ContentRange UnlockPrice = new(1, 1_000_000, "coins");
    public static readonly ContentRange Coins = new(0, 1_000_000, "coins");
    public static readonly ContentRange NameLength = new(1, 64, "characters");

    /// <summary>The most bytes one content file may hold: the game's own are a few kilobytes.</summary>
    public const int FileBytes = 1 << 20;
}
