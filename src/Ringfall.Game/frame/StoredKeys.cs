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

    /// <summary>Sound counts as off exactly when the key is present and holds something other than 1.</summary>
    public static bool SoundIsOn(PreferenceStore prefs) => !prefs.HasKey(SoundsOn) || prefs.GetInt(SoundsOn) == 1;
}
