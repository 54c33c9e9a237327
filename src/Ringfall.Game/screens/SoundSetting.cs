namespace Ringfall.Game.Screens;

/// <summary>The stored sound setting shared by the two kinds of sound toggle.</summary>
internal static class SoundSetting
{
    /// <summary>Flips the stored setting, applies the volume and returns the new state (true = on).</summary>
    public static bool Toggle(World world)
    {
        var prefs = world.Prefs;
        bool on = prefs.HasKey(StoredKeys.SoundsOn) && prefs.GetInt(StoredKeys.SoundsOn) != 1;
        prefs.SetInt(StoredKeys.SoundsOn, on ? 1 : 0);
        world.Audio.MasterVolume = on ? 1f : 0f;
        return on;
    }
}
