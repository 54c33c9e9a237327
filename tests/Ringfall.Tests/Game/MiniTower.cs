/*
 * Builds a one-scene world holding a ball controller and a tower whose lists are filled by hand,
 * so a test can choose the counts and colours that construction works from. Build resets the
 * static game state, stores the level, then defines and loads the scene; the scene callback does
 * the wiring and hands the tower out through a captured local. Yaw and P read the pose of the
 * resulting objects.
 */
using System.Numerics;

namespace Ringfall.Tests.Game;

/// <summary>
/// A tower manager and a ball controller with small hand-made templates, for the construction rules without
/// the whole game scene.
/// </summary>
internal static class MiniTower
{
    /// <summary>
    /// Counts is indexed by band from 0 to 4, so it needs at least five entries.
    /// </summary>
    public sealed record Setup(int[] Counts, bool Stack = true, GameType GameId = GameType.GAME_NORMAL, int StoredLevel = 0, int Levels = 1,
        int Templates = 3, int PlatformColors = 1, int BallColors = 1, int Backgrounds = 1, float TopHeight = 0f, int Seed = 1, int SkinCounter = 0);

    public static World Build(Setup s, out Base tower)
    {
        // Static state outlives a world, so it is reset before the skin counter is written; in the
        // other order the reset could undo the value.
        GameStatics.ResetForNewRun();
        Base.levelSkinChange = s.SkinCounter;
        var w = TestWorlds.Quiet(s.Seed);
        Tags.Define("Platform");
        w.Prefs.SetInt(StoredKeys.CurrentLevel, s.StoredLevel);
        var templates = Enumerable.Range(0, s.Templates).Select(i =>
        {
            var t = new SceneObject("T" + i);
            new SceneObject("seg").SetParent(t, keepWorld: false);
            return t;
        }).ToList();
        var finish = new SceneObject("Finish") { Tag = "Platform" };
        Base? built = null;
        w.DefineScene("mini", world =>
        {
            world.CreateObject("ball").AddComponent<mc>().gameId = s.GameId;
            var b = world.CreateObject("tower").AddComponent<Base>();
            b.IsStackModeOn = s.Stack;
            b.currentYOffset = s.TopHeight;
            b.finish = finish;
            b.levelPrefabList.Add(new LevelS { Level = templates });
            // Each level of a band gets the same count: Counts[2] = 7 with Levels = 3 gives 7, 7,
            // 7.
            List<int> Config(int band) => Enumerable.Repeat(s.Counts[band], s.Levels).ToList();
            b.beginCountConfig = Config(0); b.easyCountConfig = Config(1); b.randomCountConfig = Config(2); b.midCountConfig = Config(3); b.hardCountConfig = Config(4);
            // The index becomes a colour channel, so a test can tell which entry was picked:
            // platform entry 2 is (2, 0, 0), fail entry 2 is (0, 2, 0).
            b.platformColorList = Enumerable.Range(0, s.PlatformColors).Select(i => new Rgba32((byte)i, 0, 0)).ToList();
            b.failplatformColorList = Enumerable.Range(0, s.PlatformColors).Select(i => new Rgba32(0, (byte)i, 0)).ToList();
            b.ballbaseColorList = Enumerable.Range(0, s.BallColors).Select(i => new Rgba32(0, 0, (byte)i, 200)).ToList();
            b.ballprefab = Enumerable.Range(0, s.BallColors).Select(i => world.CreateObject("skin" + i)).ToList();
            b.GradientBG = Enumerable.Range(0, s.Backgrounds).Select(i => new Material("bg" + i)).ToArray();
            var bg = world.CreateObject("bg");
            bg.AddComponent<MeshRenderer>();
            b.GradientBGReplace = bg;
            b.ballMaterial = new Material("ball");
            b.platformMaterial = new Material("platform");
            b.failPlatformMaterial = new Material("fail");
            b.trailMat = new Material("trail");
            b.decalMat = new Material("decal");
            var pole = world.CreateObject("pole");
            pole.AddComponent<MeshRenderer>().Material = new Material("pole");
            b.mainBranch = pole;
            built = b;
        });
        // The callback runs during this load, which is why built can be read straight after it.
        w.LoadSceneNow("mini");
        tower = built!;
        return w;
    }

    public static float Yaw(SceneObject o)
    {
        // Angles above 180 are folded to negative ones, so 330 reads as -30.
        float y = Euler.ToDegrees(o.Rotation).Y;
        return y > 180f ? y - 360f : y;
    }

    public static Vector3 P(SceneObject o) => o.Position;
}
