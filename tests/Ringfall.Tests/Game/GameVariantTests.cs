using Xunit;

namespace Ringfall.Tests.Game;

/// <summary>Each variant of the game, chosen by the content's "gameType", played from the menu into the next level.</summary>
[Collection("Game")]
public class GameVariantTests
{
    // The shipped level 1 has bands of 2, 2, 1, 2 and 1 layers below the five safe layers on top.
    // gameType (null: left out), entries of level 1's tower with the finish, frames from the next-level press to
    // the reload (1.5 s of waiting is 90, and the reload comes in the frame after the request; null: the wheel
    // opens instead), how far the camera rises in the press's frames.
    public static TheoryData<string?, int, int?, float> Variants => new()
    {
        { "normal", 5 + 8 + 1, 91, 0f },
        { null, 5 + 8 + 1, 91, 0f },
        { "short", 5 + 0 + 1, 91, 0f },        // every band a third of its layers, fractions dropped
        { "anim", 5 + 8 + 1, 1, 15f / 60f },   // no wait; the camera stops following and rises for one frame
        { "world", 5 + 8 + 1, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Each_variant_chosen_in_the_tuning_file_plays_as_the_rules_describe(string? gameType, int entries, int? framesToReload, float cameraRise)
    {
        using var dir = new TempDir();
        string content = ContentTests.CopyContent(dir);
        ContentTests.Set(content, "tuning.json", "gameType", gameType is null ? null : $"\"{gameType}\"");

        using var d = new GameDriver(seed: 2, content: GameContent.Load(content));
        Assert.Equal(entries, d.Tower.platforms.Count);
        d.StartPlaying();
        LevelFlowTests.PlayToFinish(d);

        d.WaitUntilShown("Next Level Button");
        int loads = d.World.SceneLoads;
        var camera = MainCamera.Instance.SceneObject;
        float before = camera.Position.Y;
        d.Click("Next Level Button");
        Assert.Equal(cameraRise, camera.Position.Y - before, 3);
        Assert.Equal(cameraRise == 0f, MainCamera.Instance.IsFollowing);

        int frames = 0;
        while (d.World.SceneLoads == loads && frames < 300) { d.Frame(); frames++; }
        Assert.Equal(1, d.World.Prefs.GetInt(StoredKeys.CurrentLevel));
        if (framesToReload is not null)
        {
            Assert.Equal(framesToReload, frames);
        }
        else
        {
            // The wheel opens in place of the reload, over the waiting next level; closing it goes on to that
            // level. A keyboard player: Enter spins (nothing), the back key closes.
            Assert.Equal(loads, d.World.SceneLoads);
            Assert.True(d.Screens.SpinWheel!.ActiveInHierarchy);
            d.Key(FocusKey.Confirm);
            d.Frames(2);
            Assert.True(d.Screens.SpinWheel.ActiveInHierarchy);
            d.Back();
            d.Frames(2);
            Assert.Equal(loads + 1, d.World.SceneLoads);
        }
        d.Frame();
        Assert.Equal(1, Base.currentLevel);
        Assert.Equal("2", d.Ball.levelFrom!.Text);
        Assert.False(d.Screens.SpinWheel!.ActiveInHierarchy);
        Assert.Equal(1, d.Session.LevelsCompleted);
    }
}
