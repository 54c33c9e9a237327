/*
 * Checks the tower that Base builds: how many layers it has, their heights and twists, the skin
 * materials, the pole, and how a level set is sorted into bands. Most tests describe a small tower
 * to MiniTower.Build and then read the finished lists and objects. The layer list runs from top to
 * bottom with the finish as its last entry, and many checks index into it on that basis. Random
 * choices are pinned by a seed, or tried over a run of seeds.
 */
using Xunit;

namespace Ringfall.Tests.Game;

[Collection("Game")]
public class TowerConstructionTests
{
    /// <summary>
    /// With the stack build, 31 is 5 top layers, 3+4+5+6+7 = 25 band layers and 1 finish. In the
    /// short game the band terms 0, 1, 1, 2, 2 equal the counts divided by three and rounded down,
    /// which gives 12 in all. With zero counts the stack build still has its 5 top layers and the
    /// finish, while the plain build has the finish alone.
    /// </summary>
    [Theory]
    [InlineData(true, GameType.GAME_NORMAL, new[] { 3, 4, 5, 6, 7 }, 31)]
    [InlineData(false, GameType.GAME_NORMAL, new[] { 3, 4, 5, 6, 7 }, 21)]
    [InlineData(true, GameType.GAME_SHORT, new[] { 2, 4, 5, 6, 7 }, 5 + 0 + 1 + 1 + 2 + 2 + 1)]
    [InlineData(true, GameType.GAME_NORMAL, new[] { 0, 0, 0, 0, 0 }, 6)]
    [InlineData(false, GameType.GAME_NORMAL, new[] { 0, 0, 0, 0, 0 }, 1)]
    public void The_layer_list_holds_the_top_layers_the_bands_and_the_finish_last(bool stack, GameType game, int[] counts, int expected)
    {
        MiniTower.Build(new(counts, stack, game, TopHeight: 6f), out var tower);
        Assert.Equal(expected, tower.platforms.Count);
        var finish = tower.platforms[^1];
        Assert.Equal("Platform", finish.Tag);
        // Layers lie 3 units apart, the finish included. A finish with nothing above it takes the
        // top height itself.
        if (expected > 1) Assert.Equal(tower.platforms[^2].Position.Y - 3f, finish.Position.Y, 4);
        else Assert.Equal(6f, finish.Position.Y, 4);
        Assert.All(tower.platforms, p => Assert.Same(tower.SceneObject, p.Parent));
    }

    [Fact]
    public void The_stack_build_twists_every_layer_and_doubles_the_step_into_the_random_band()
    {
        // The twist depends on a random draw, so seeds are tried until BeginPlatformNo comes out
        // as 1, and only that tower is checked.
        for (int seed = 1; seed < 200; seed++)
        {
            MiniTower.Build(new(new[] { 2, 1, 1, 0, 0 }, Seed: seed, TopHeight: 10f), out var tower);
            if (tower.BeginPlatformNo != 1) continue;
            var p = tower.platforms;
            Assert.Equal(new[] { -20f, -24f, -28f, -32f, -36f }, p.Take(5).Select(o => MathF.Round(MiniTower.Yaw(o))));
            // After the five top layers come two begin layers and one easy layer, still 4 degrees
            // apart. The random layer then moves 8 degrees, from -48 to -56. The finish is the
            // tenth entry and is left out here.
            Assert.Equal(new[] { -40f, -44f, -48f, -56f }, p.Skip(5).Take(4).Select(o => MathF.Round(MiniTower.Yaw(o))));
            Assert.Equal(new[] { 10f, 7f, 4f, 1f, -2f, -5f, -8f, -11f, -14f }, p.Take(9).Select(o => MathF.Round(o.Position.Y, 3)));
            return;
        }
        Assert.Fail("No seed below 200 drew the second twist.");
    }

    [Fact]
    public void The_plain_build_without_layers_puts_the_finish_at_the_top_turned_90_to_180_degrees()
    {
        for (int seed = 1; seed < 30; seed++)
        {
            MiniTower.Build(new(new[] { 0, 0, 0, 0, 0 }, Stack: false, Seed: seed, TopHeight: 4f), out var tower);
            // The turn is measured from a yaw of -20 degrees. An angle past half a circle is
            // folded back: a yaw of 170 gives 190, which counts as 170. Turns in either direction
            // therefore fall in the same range.
            float turn = MathF.Abs(MiniTower.Yaw(tower.platforms[0]) + 20f);
            if (turn > 180f) turn = 360f - turn;
            Assert.InRange(turn, 90f, 179f);
        }
    }

    /// <summary>
    /// Counter 7 gives 7 mod 3 = 1 for platforms, 7 mod 4 = 3 for balls and 7 mod 2 = 1 for
    /// backgrounds. The three lists differ in length so that a mixed-up modulus shows.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 4, 2, 1, 3, 1)]
    [InlineData(0, 3, 4, 2, 0, 0, 0)]
    public void The_skin_indexes_are_the_skin_counter_modulo_each_list(int counter, int platforms, int balls, int bgs, int ep, int eb, int ebg)
    {
        MiniTower.Build(new(new[] { 1, 1, 1, 1, 1 }, PlatformColors: platforms, BallColors: balls, Backgrounds: bgs, SkinCounter: counter), out var tower);
        Assert.Equal((ep, eb, ebg), tower.SkinIndexes);
        Assert.Same(tower.GradientBG[ebg], tower.GradientBGReplace!.GetComponent<MeshRenderer>()!.Material);
        // The trail takes the ball colour with alpha 110; ball and splash colours keep the list's alpha.
        Assert.Equal(110f / 255f, tower.trailMat!.Color.A, 5);
        Assert.Equal(200f / 255f, tower.ballMaterial!.Color.A, 5);
        Assert.Equal(tower.ballMaterial.Color, tower.decalMat!.Color);
        Assert.True(tower.ballprefab[eb].ActiveSelf);
        // Ball prefabs before the chosen one must be off. For counter 0 there are none before it,
        // so only the line above counts.
        Assert.All(tower.ballprefab.Take(eb), o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void A_stored_level_beyond_the_configuration_plays_the_last_configured_level()
    {
        MiniTower.Build(new(new[] { 1, 1, 1, 1, 1 }, StoredLevel: 99, Levels: 4), out _);
        // Four levels have the indexes 0 to 3, so the stored 99 becomes 3.
        Assert.Equal(3, Base.currentLevel);
    }

    [Fact]
    public void The_pole_spans_from_the_finish_to_height_twelve()
    {
        MiniTower.Build(new(new[] { 1, 1, 1, 1, 1 }, TopHeight: 6f), out var tower);
        float y = tower.platforms[^1].Position.Y; // 6 - 15 - 15 = -24
        Assert.Equal(-24f, y, 4);
        Assert.Equal(new System.Numerics.Vector3(0f, 6f + y * 0.5f, 0f), tower.mainBranch!.Position);
        // With y = -24 the centre is at 6 - 12 = -6 and the Y scale is 36 / 2 = 18. The scale is
        // half the length, so the pole reaches from -24 up to 12. The texture repeats once per 6
        // units, here 6 times.
        Assert.Equal(new System.Numerics.Vector3(8f, (12f - y) * 0.5f, 8f), tower.mainBranch.LocalScale);
        Assert.Equal(new System.Numerics.Vector2(1f, (12f - y) / 6f), tower.mainBranch.GetComponent<MeshRenderer>()!.Material!.MainTextureScale);
    }
}

[Collection("Game")]
public class LevelCatalogueTests
{
    [Fact]
    public void A_level_set_is_sorted_into_five_bands()
    {
        // The layer counts are all 0, yet the bands are filled: they come from the level set and
        // not from the number of layers to build.
        var world = MiniTower.Build(new(new[] { 0, 0, 0, 0, 0 }, Templates: 4), out var tower);
        var set = tower.levelPrefabList[0].Level;
        Assert.Equal(0, tower.RandomNoforStack);
        Assert.Same(set[0], tower.reviveBlock);
        // One distinct entry together with a count of five means the same template repeated five
        // times. The easy band follows the same pattern, while the mid and hard bands are the
        // whole set in its order.
        Assert.Single(tower.beginModels.Distinct());
        Assert.Equal(5, tower.beginModels.Count);
        Assert.Single(tower.easyModels.Distinct());
        Assert.Equal(5, tower.easyModels.Count);
        Assert.Equal(5, tower.randomModels.Count);
        Assert.Equal(set, tower.midModels);
        Assert.Equal(set, tower.hardModels);
        _ = world;
    }

    [Fact]
    public void An_empty_catalogue_or_level_set_logs_the_problem_and_builds_no_tower()
    {
        GameStatics.ResetForNewRun();
        // The first pass has no level set at all, the second has one set without templates. Both
        // must stop the build, but with different messages.
        foreach (var empty in new[] { true, false })
        {
            var w = TestWorlds.Quiet();
            w.DefineScene("s", world =>
            {
                // The ball is created before the tower because the tower manager reads it during
                // its own creation step.
                world.CreateObject("ball").AddComponent<mc>();
                var b = world.CreateObject("tower").AddComponent<Base>();
                b.beginCountConfig = new List<int> { 1 };
                if (!empty) b.levelPrefabList.Add(new LevelS { Level = new List<SceneObject>() });
            });
            w.LoadSceneNow("s");
            // Several frames are run so that an error count of 1 also shows that the problem is
            // not logged again on later frames.
            for (int i = 0; i < 5; i++) w.RunFrame(1f / 60f, default);
            Assert.Empty(w.FindFirst<Base>()!.platforms);
            Assert.Equal(1, w.Log.ErrorCount);
            Assert.Equal(0, w.Log.ExceptionCount);
            Assert.True(TestWorlds.Logged(w, empty ? "no level sets" : "has no layer templates"));
        }
    }
}
