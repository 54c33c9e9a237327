/*
 * Checks the state the game starts in, given the integers in its preference store: launch counter,
 * sound setting, level, best score and unlock count. Apart from the first-run test, the tests
 * write values into a temporary folder with Store, start a GameDriver on that folder, run one
 * frame and compare. The write has to come before the driver is created, since the game picks the
 * values up as it starts.
 */
using Xunit;

namespace Ringfall.Tests.Game;

[Collection("Game")]
public class StoredStateTests
{
    [Fact]
    public void A_first_run_starts_at_level_zero_with_sound_on_and_no_best_score()
    {
        using var d = new GameDriver();
        d.Frame();
        Assert.Equal(0, Base.currentLevel);
        Assert.Equal(1f, d.World.Audio.MasterVolume);
        Assert.Equal("best: 0", d.Ball.best!.Text);
        Assert.Equal(1, d.World.Prefs.GetInt(StoredKeys.StartFirstTimeHow));
        Assert.False(d.Tower.PlayButtonClicked);
        Assert.True(d.Screens.soundOnOff[0]!.Enabled);
        Assert.False(d.Screens.soundOnOff[1]!.Enabled);
    }

    /// <summary>
    /// A stored 0 becomes 1 and a stored 1 becomes 2, both with the play flag off. From 2 on the
    /// counter keeps its value and the flag is on.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 2, false)]
    [InlineData(2, 2, true)]
    [InlineData(7, 7, true)]
    public void The_launch_counter_counts_the_first_two_starts_and_then_leaves_the_play_flag_alone(int stored, int after, bool playFlag)
    {
        using var dir = new TempDir();
        Store(dir.Path, (StoredKeys.StartFirstTimeHow, stored));
        using var d = new GameDriver(dataDir: dir.Path);
        d.Frame();
        Assert.Equal(after, d.World.Prefs.GetInt(StoredKeys.StartFirstTimeHow));
        Assert.Equal(playFlag, d.Tower.PlayButtonClicked);
    }

    /// <summary>
    /// The setting is not read as "non-zero means on": 2 and 5 give volume 0 just as 0 does. Icon 0
    /// is the on picture and icon 1 the off picture, and one of the two is enabled.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, false)]
    [InlineData(1, 1f, true)]
    [InlineData(2, 0f, false)]
    [InlineData(5, 0f, false)]
    public void A_stored_sound_setting_other_than_one_reads_as_off(int stored, float volume, bool onIcon)
    {
        using var dir = new TempDir();
        Store(dir.Path, (StoredKeys.SoundsOn, stored));
        using var d = new GameDriver(dataDir: dir.Path);
        d.Frame();
        Assert.Equal(volume, d.World.Audio.MasterVolume);
        Assert.Equal(onIcon, d.Screens.soundOnOff[0]!.Enabled);
        Assert.Equal(!onIcon, d.Screens.soundOnOff[1]!.Enabled);
    }

    // Values outside their range, as an old version or a hand edit may leave them, load clamped: a level
    // from 0 to the last one (so never a tower without layers), counts never below 0.
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(int.MaxValue, -1)]
    public void Stored_values_out_of_range_load_clamped(int storedLevel, int expectedLevel)
    {
        using var dir = new TempDir();
        Store(dir.Path, (StoredKeys.CurrentLevel, storedLevel), (StoredKeys.BestScore, -7), (StoredKeys.CurrentObjectLevel, int.MinValue));
        using var d = new GameDriver(dataDir: dir.Path);
        d.Frame();
        int last = d.Tower.beginCountConfig.Count - 1;
        // An expected level of -1 stands for the last level, whose index is known only once the
        // content is loaded.
        Assert.Equal(expectedLevel < 0 ? last : expectedLevel, Base.currentLevel);
        // The clamped level is also written back, so the store no longer holds the bad value.
        Assert.Equal(Base.currentLevel, d.World.Prefs.GetInt(StoredKeys.CurrentLevel));
        Assert.True(d.Tower.platforms.Count > 1, "a tower with layers above the finish");
        Assert.Equal("best: 0", d.Ball.best!.Text);
        Assert.Equal(0, d.Ball.currentObjectLevel);
    }

    /// <summary>
    /// The store is disposed on return, so it is closed before a GameDriver opens the same folder.
    /// </summary>
    private static void Store(string dir, params (string Key, int Value)[] values)
    {
        using var prefs = new Ringfall.Platform.Storage.PreferenceStore(dir, new Ringfall.Platform.Log.GameLog { Echo = false });
        foreach (var (key, value) in values) prefs.SetInt(key, value);
    }
}
