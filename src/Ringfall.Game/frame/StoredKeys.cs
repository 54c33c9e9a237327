namespace Ringfall.Game.Frame;

/// <summary>Keys of the preference store: every value is a 32-bit integer, an absent key reads as 0.</summary>
public static class StoredKeys
{
    /// <summary>Zero-based index of the level to play.</summary>
    public const string CurrentLevel = "currentLevel";

    /// <summary>Highest shown score seen at a finish or a failure.</summary>
    public const string BestScore = "bestScore_brelmontOnlyOne";

    /// <summary>Number of unlocked decorative objects.</summary>
    public const string CurrentObjectLevel = "currentObjectLevel_brelmontOnlyOne";

    /// <summary>Sound setting: 1 is on, any other value off, absent on.</summary>
    public const string SoundsOn = "soundsOn_brelmont";

    /// <summary>Launch counter of the first starts.</summary>
    public const string StartFirstTimeHow = "_isStartFirstTimeHow";

    /// <summary>The ball controller's coins (written, never read back).</summary>
    public const string Currency = "currency";

    /// <summary>
    /// The ranges a stored value can sensibly have, for the store to clamp what it loaded: a level index from 0
    /// to the last configured level, counts never below 0. The sound setting reads any value as off but 1, so
    /// it keeps whatever it holds.
    /// </summary>
    public static void LimitStoredValues(PreferenceStore prefs, int lastLevel)
    {
        prefs.Limit(CurrentLevel, 0, Math.Max(0, lastLevel));
        prefs.Limit(BestScore, 0, int.MaxValue);
        prefs.Limit(CurrentObjectLevel, 0, int.MaxValue);
        prefs.Limit(StartFirstTimeHow, 0, int.MaxValue);
        prefs.Limit(Currency, 0, int.MaxValue);
    }

    /// <summary>Sound counts as off exactly when the key is present and holds something other than 1.</summary>
    public static bool SoundIsOn(PreferenceStore prefs) => !prefs.HasKey(SoundsOn) || prefs.GetInt(SoundsOn) == 1;
}
