/*
 * Builds the game's single scene in code, out of content that has already been checked. Register
 * makes the shared assets once and gives the world a function that runs Build at each load; Start
 * does the same and then loads the scene at once. Every load therefore gets new objects and
 * components, while the assets and the content behind them are shared from load to load. Build
 * goes from light to ball, tower, camera, screens and services, and the order matters because
 * later steps read what earlier ones have set. Effect and Sound are small helpers that
 * ScreensBuilder uses as well.
 */
namespace Ringfall.Game.Scene;

/// <summary>
/// The one game scene, built from code at every load: light, camera, tower manager and pole, the ball,
/// the screens and the service objects, with the scene values the components expect.
/// </summary>
public static class GameScene
{
    /// <summary>
    /// The key under which the scene is both defined and loaded.
    /// </summary>
    public const string Name = "Game";

    /// <summary>Registers the scene with the world; the assets are made once and reused by every load.</summary>
    public static GameAssets Register(World world, GameContent content)
    {
        var assets = new GameAssets(content);
        // This is the highest index into begin, not the number of levels: 50 entries give 49. Load
        // insists on at least one level, so it does not fall below 0.
        StoredKeys.LimitStoredValues(world.Prefs, content.Begin.Length - 1);
        // The function captures assets, which is how each load comes to reuse the same ones.
        world.DefineScene(Name, w => Build(w, assets));
        return assets;
    }

    /// <summary>Registers and loads the game scene at once (the start of a run).</summary>
    public static GameAssets Start(World world, GameContent content)
    {
        // Registering comes first, since the world can only load a scene it has been given under
        // this name.
        var assets = Register(world, content);
        world.LoadSceneNow(Name);
        return assets;
    }

    private static void Build(World world, GameAssets a)
    {
        var c = a.Content;
        // Example: a top of 10 puts the ball at 12.5, and a camera height of 4 puts the camera at
        // 16.5.
        float top = c.TowerTopHeight;
        // The ball starts a little above the top layer, and the camera its height above the ball.
        float ballStart = top + 2.5f;

        var light = world.CreateObject("Directional Light").AddComponent<DirectionalLight>();
        // Normalised to length 1, about (-0.30, -0.87, 0.39): mostly downwards, a little to the
        // left and towards positive z.
        light.Direction = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

        // The ball first: the tower manager's creation step reads the ball controller's game variant.
        var ballObj = world.CreateObject("Ball");
        ballObj.Tag = "Player";
        ballObj.Position = new Vector3(0f, ballStart, GameConstants.RestDepth);
        ballObj.LocalScale = GameConstants.BallScale;
        var col = ballObj.AddComponent<Collider>();
        col.Shape = Ringfall.Platform.Physics.ShapeDesc.Sphere(0.5f, Vector3.Zero);
        var body = ballObj.AddComponent<RigidBody>();
        var trail = ballObj.AddComponent<TrailRenderer>();
        trail.Material = a.TrailMaterial;
        var ball = ballObj.AddComponent<mc>();
        ball.gameId = c.GameType;
        ball.currentPlayformId = 0;
        ball.startDrag = c.StartDrag;
        ball.finalDrag = c.FinalDrag;
        ball.currency = c.Coins;
        // Copied, here and for the tower's lists below, because the content outlives the scene: a
        // component that changes its list must not alter what the next load starts from. The decal
        // list is copied the same way, but the objects in it stay shared.
        ball.currencyList = new List<int>(c.UnlockPrices);
        ball.decal = new List<SceneObject>(a.Decals);
        var death = ballObj.AddComponent<DeathLook>();
        death.splat = a.DeathSplat;
        death.splatMaterial = a.DeathSplatMaterial;
        death.tintFrom = a.DecalMaterial;
        death.burstColorFrom = a.BallMaterial;
        ballObj.AddComponent<BestRuns>();
        // The body starts with the same drag that the component was given as startDrag.
        body.Drag = c.StartDrag;

        // The look is a child of the ball object: skins, glow and animator hang here, while
        // collider and body stay on the parent. The effects are parented to the ball object too,
        // so hiding this child does not hide them.
        var visible = world.CreateObject("ball", ballObj);
        ball.ball = visible;
        death.body = visible;
        death.burst = Effect(world, "Death Burst", ballObj, "shatter", Vector3.Zero, 0.9f);
        var anim = visible.AddComponent<Animator>();
        ball.anim = anim;
        var skins = new List<SceneObject>();
        // One skin per content entry, in the same order and all hidden; the list goes to the tower
        // as ballprefab. Keep the order, since skins are paired with ball colours by index.
        for (int i = 0; i < c.BallSkins.Length; i++)
        {
            var skin = BallSkin(world, a, c.BallSkins[i], i, visible);
            skin.SetActive(false);
            skins.Add(skin);
        }

        // Fire power on the ball itself: a glowing shell over the skin, faded in and out by the fire-power view.
        var burning = world.CreateObject("Burning", visible);
        // Slightly larger than the skin so the shell lies outside it, and also outside the 1.04
        // band of a "banded" skin. ScreensBuilder finds this object by the name "Burning", so
        // renaming it would leave the fire-power view without it.
        burning.LocalScale = new Vector3(1.06f);
        var burningRenderer = burning.AddComponent<MeshRenderer>();
        burningRenderer.Mesh = a.BurningBallMesh;
        burningRenderer.Material = a.BurningMaterial;
        burning.SetActive(false);

        var fire = world.CreateObject("particle2", ballObj);
        var fireFx = fire.AddComponent<ParticleEffect>();
        fireFx.Effect = "fire";
        fireFx.Loop = true;
        fireFx.StartColor = Rgba.FromHex(0xFF6A00);
        fireFx.Play();
        fire.SetActive(false);
        ball.particle2 = fire;
        var fireSound = ballObj.AddComponent<FireSound>();
        fireSound.fire = fire;
        fireSound.ball = ball;
        // Two separate sources, because only the roar loops.
        fireSound.ignite = Sound(ballObj, "ignite");
        fireSound.roar = Sound(ballObj, "fire");
        fireSound.roar.Loop = true;

        // Half a unit down is the underside of the 0.5 sphere, where the ball touches a layer.
        ball.psSplash = Effect(world, "Splash", ballObj, "splash", new Vector3(0f, -0.5f, 0f), 0.35f);
        ball.psExtraSplash = Effect(world, "Extra Splash", ballObj, "burst", new Vector3(0f, -0.5f, 0f), 0.6f);
        ball.passAudio = Sound(ballObj, "pass");
        ball.splashAudio = Sound(ballObj, "splash");
        ball.deathAudio = Sound(ballObj, "death");
        ball.winLevelAudio = Sound(ballObj, "win");

        // Tower manager and pole.
        var towerObj = world.CreateObject("Base");
        var tower = towerObj.AddComponent<Base>();
        // These fields are set after AddComponent, so the tower's creation step cannot rely on
        // them; only what was set on the ball earlier is there for it.
        tower.IsStackModeOn = c.StackMode;
        tower.currentYOffset = top;
        tower.PlayButtonClicked = true;
        tower.finish = a.Finish;
        tower.beginCountConfig = new List<int>(c.Begin);
        tower.easyCountConfig = new List<int>(c.Easy);
        tower.randomCountConfig = new List<int>(c.Random);
        tower.midCountConfig = new List<int>(c.Mid);
        tower.hardCountConfig = new List<int>(c.Hard);
        tower.ballMaterial = a.BallMaterial;
        tower.platformMaterial = a.PlatformMaterial;
        tower.failPlatformMaterial = a.FailPlatformMaterial;
        tower.trailMat = a.TrailMaterial;
        tower.decalMat = a.DecalMaterial;
        tower.ballbaseColorList = new List<Rgba32>(c.BallColors);
        tower.platformColorList = new List<Rgba32>(c.PlatformColors);
        tower.failplatformColorList = new List<Rgba32>(c.DeadlyColors);
        tower.ballprefab = skins;
        tower.GradientBG = a.Backgrounds;
        // Turns template names into the shared template objects. Load has checked each name, and
        // the order is kept so that the first template remains the revive layer.
        foreach (var set in c.LevelSets)
            tower.levelPrefabList.Add(new LevelS { Level = set.Templates.Select(n => a.Templates[n]).ToList() });

        var pole = world.CreateObject("Pole");
        var poleRenderer = pole.AddComponent<MeshRenderer>();
        poleRenderer.Mesh = a.PoleMesh;
        poleRenderer.Material = a.PoleMaterial;
        tower.mainBranch = pole;

        // Camera with the gradient behind everything and the per-level background plane.
        var camObj = world.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        // The same height above the ball is used here and as the follow offset, so the camera
        // starts where following would put it.
        camObj.Position = new Vector3(0f, ballStart + c.CameraHeightAboveBall, GameConstants.CameraDepth);
        camObj.LocalRotation = Euler.FromDegrees(c.CameraTiltDegrees, 0f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 52f;
        var gradient = camObj.AddComponent<GradientBackground>();
        // Entry 0 exists because Load refuses an empty list of backgrounds.
        gradient.topColor = c.Backgrounds[0].Top;
        gradient.bottomColor = c.Backgrounds[0].Bottom;
        var follow = camObj.AddComponent<MainCamera>();
        follow.mc = ballObj;
        follow.Yoffset = c.CameraHeightAboveBall;
        // Soft lights in the sky, just in front of it: made before it, so they are drawn first and the sky is
        // not drawn again under them. A light behind the top of the tower, smaller ones scattered round.
        var glows = new List<MeshRenderer>();
        foreach (var (x, y, r) in new[] { (0f, 40f, 95f), (-62f, 105f, 22f), (58f, 80f, 14f), (-70f, -30f, 18f), (66f, -70f, 26f), (-30f, -120f, 12f), (40f, 128f, 9f) })
        {
            var glow = world.CreateObject("Sky Glow", camObj);
            // Positions are relative to the camera, so the lights keep their place on screen while
            // it follows the ball down. The sky plane lies 10 units further away.
            glow.LocalPosition = new Vector3(x, y, 290f);
            glow.LocalScale = new Vector3(r, r, 1f);
            var gr = glow.AddComponent<MeshRenderer>();
            gr.Mesh = a.GlowMesh;
            glows.Add(gr);
        }
        var bg = world.CreateObject("Background", camObj);
        bg.LocalPosition = new Vector3(0f, 0f, 300f);
        bg.AddComponent<MeshRenderer>().Mesh = a.BackgroundMesh;
        bg.AddComponent<SkyGlows>().glows = glows;
        tower.GradientBGReplace = bg;

        // Comes late because it reads the finished ball: the "Burning" child, the DeathLook and
        // currencyList, whose length sets the trophies in the unlock row (4 prices make 3, 9 make
        // 5).
        var screens = ScreensBuilder.Build(world, ball);
        ServiceObjects.Build(world, screens, c);
    }

    /// <summary>
    /// Makes one skin under the visible ball. The base is a ball or gem mesh in the ball's
    /// material; dots and band use the pole's material, so they stand out from the ball's colour.
    /// </summary>
    private static SceneObject BallSkin(World world, GameAssets a, string kind, int index, SceneObject parent)
    {
        var skin = world.CreateObject($"Skin {index} ({kind})", parent);
        var r = skin.AddComponent<MeshRenderer>();
        r.Material = a.BallMaterial;
        r.Mesh = kind == "gem" ? a.GemMesh : a.BallMesh;
        if (kind == "dotted")
        {
            for (int i = 0; i < 6; i++)
            {
                var dot = world.CreateObject("Dot", skin);
                // Six dots, 60 degrees apart, alternately 0.15 above and below the middle. A ball
                // of radius 0.5 is about 0.477 wide from its axis at that height, so 0.47 sets
                // each dot's centre just under the surface.
                dot.LocalPosition = MeshBuilder.Polar(0.47f, i * 60f, i % 2 == 0 ? 0.15f : -0.15f);
                var dr = dot.AddComponent<MeshRenderer>();
                dr.Mesh = a.DotMesh;
                dr.Material = a.PoleMaterial;
            }
        }
        else if (kind == "banded")
        {
            var band = world.CreateObject("Band", skin);
            // The ball mesh again, flattened to a quarter of its height and 4% wider, so it shows
            // only as a thin stripe round the middle.
            band.LocalScale = new Vector3(1.04f, 0.25f, 1.04f);
            var br = band.AddComponent<MeshRenderer>();
            br.Mesh = a.BallMesh;
            br.Material = a.PoleMaterial;
        }
        return skin;
    }

    /// <summary>
    /// Does not start the effect: the caller plays it, or hands it to a component, and sets Loop if
    /// needed. A null parent, as ScreensBuilder passes for some, leaves the object without one.
    /// </summary>
    internal static ParticleEffect Effect(World world, string name, SceneObject? parent, string effect, Vector3 local, float duration)
    {
        var o = world.CreateObject(name, parent);
        o.LocalPosition = local;
        var fx = o.AddComponent<ParticleEffect>();
        fx.Effect = effect;
        fx.Duration = duration;
        return fx;
    }

    /// <summary>
    /// Adds a new source on each call, so one object can carry several; the ball has six. Nothing
    /// is played here.
    /// </summary>
    internal static AudioSource Sound(SceneObject o, string clip)
    {
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }
}
