using System.Globalization;

namespace Ringfall.Game.Frame;

/// <summary>
/// Decimal texts of small numbers, made once and reused: the running score is shown every frame it
/// changes, and a new string each time would be the only allocation of a frame.
/// </summary>
internal static class NumberText
{
    private static readonly string?[] s_cache = new string?[4096];

    public static string Of(int value)
    {
        if ((uint)value >= (uint)s_cache.Length) return value.ToString(CultureInfo.InvariantCulture);
        return s_cache[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
