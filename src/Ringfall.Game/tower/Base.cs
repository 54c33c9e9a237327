/*
 * Turns a stored level number and a randomly drawn level set into a column of layers, then spins
 * that column and drives the ball during play. OnCreate runs AddLevelPrefabs before CreateLevel,
 * because the builders pick from the bands it fills. Both builders work downwards, sharing
 * constructAngle and currentYOffset as a cursor for Place, which appends to platforms, so the list
 * runs from top to bottom. OnFrame then turns the parent object, carrying the layers with it,
 * while UpdateInput writes collider, position and velocity changes straight to mc.Instance.
 */
namespace Ringfall.Game.Tower;

/// <summary>
/// The tower manager: draws a level set and sorts it into five bands, builds the tower for the stored level
/// with its colour skin, turns it, reads the player's hold that drives the ball, and inserts a revive layer.
/// </summary>
public partial class Base : BaseSceneManager<Base>
{
    /// <summary>Zero-based index of the level being played (loaded from the store, then clamped).</summary>
    public static int currentLevel;

    /// <summary>Colour-skin counter: one more for every level played or restarted.</summary>
    public static int levelSkinChange;

    public bool IsStackModeOn;
    public bool isGameover;
    /// <summary>
    /// Turn of the next layer to build, in degrees. CreateLevel restarts it at -20 but carries
    /// currentYOffset on from its present value, so the height must be at its starting value when a
    /// build begins.
    /// </summary>
    private float constructAngle;
    public float currentAngle;
    public float currentYOffset;
    public List<SceneObject> platforms = new();
    public List<SceneObject> beginModels = new();
    public List<SceneObject> easyModels = new();
    public List<SceneObject> randomModels = new();
    public List<SceneObject> midModels = new();
    public List<SceneObject> hardModels = new();
    public SceneObject? finish;
    /// <summary>
    /// The five count lists are indexed by currentLevel. While this one has entries, its length
    /// also sets the highest level, so a level added only to the other lists is clamped away.
    /// </summary>
    public List<int> beginCountConfig = new();
    public List<int> easyCountConfig = new();
    public List<int> randomCountConfig = new();
    public List<int> midCountConfig = new();
    public List<int> hardCountConfig = new();
    public SceneObject? mainBranch;
    public SceneObject? reviveBlock;
    public Material? ballMaterial;
    public Material? platformMaterial;
    public Material? failPlatformMaterial;
    public Material? trailMat;
    public Material? decalMat;
    public List<Rgba32> ballbaseColorList = new();
    public List<Rgba32> platformColorList = new();
    public List<Rgba32> failplatformColorList = new();
    public List<SceneObject> ballprefab = new();
    public Material[] GradientBG = Array.Empty<Material>();
    public SceneObject? GradientBGReplace;
    public List<LevelS> levelPrefabList = new();
    private int matrerialCount;
    private int ballMatrerialCount;
    private int bgCount;
    private int beginPlatformNo;
    private int randomNoforStack;
    public int isMouseDown;
    public bool PlayButtonClicked;
    /// <summary>
    /// True once a held frame has moved the ball to SmashDepth. It does not mirror the collider:
    /// the press frame makes the collider a trigger and leaves this false.
    /// </summary>
    private bool ballColliderTrigger;

    // Set when the catalogue cannot give a tower, so that construction builds nothing instead of failing.
    private bool catalogueMissing;

    internal int BeginPlatformNo => beginPlatformNo;
    internal int RandomNoforStack => randomNoforStack;
    internal (int Platform, int Ball, int Background) SkinIndexes => (matrerialCount, ballMatrerialCount, bgCount);
    internal bool BallColliderTrigger => ballColliderTrigger;

    protected override void OnCreate()
    {
        AddLevelPrefabs();
        World.Time.TargetFrameRate = 60;
        platforms = new List<SceneObject>();
        CreateLevel();
    }

    /// <summary>Draws a level set and fills the five band lists and the revive block from it.</summary>
    public void AddLevelPrefabs()
    {
        beginModels.Clear();
        easyModels.Clear();
        randomModels.Clear();
        midModels.Clear();
        hardModels.Clear();
        catalogueMissing = false;
        if (levelPrefabList.Count == 0)
        {
            World.Log.Error("Level catalogue: there are no level sets, so no tower can be built.");
            catalogueMissing = true;
            return;
        }
        var rnd = World.Random;
        randomNoforStack = rnd.Range(0, levelPrefabList.Count);
        var L = levelPrefabList[randomNoforStack].Level;
        int n = L?.Count ?? 0;
        // A drawn set without layers ends the build even if other sets have some, as there is no
        // second draw.
        if (n == 0)
        {
            World.Log.Error($"Level catalogue: level set {randomNoforStack} has no layer templates, so no tower can be built.");
            catalogueMissing = true;
            return;
        }
        reviveBlock = L![0];
        int b = rnd.Range(0, n);
        // One template five times over: Pick still draws a number, but the begin layers all come
        // out alike. The easy band does the same with its own draw, which may hit the same
        // template.
        for (int i = 0; i < 5; i++) beginModels.Add(L[b]);
        int e = rnd.Range(0, n);
        for (int i = 0; i < 5; i++) easyModels.Add(L[e]);
        // Five separate draws, so a template can repeat and is then picked more often: in A, B, A,
        // C, D, template A has a 2 in 5 chance per layer.
        for (int i = 0; i < 5; i++) randomModels.Add(L[rnd.Range(0, n)]);
        midModels.AddRange(L);
        hardModels.AddRange(L);
    }

    /// <summary>Builds the whole tower for the stored level with this level's colour skin.</summary>
    public void CreateLevel()
    {
        constructAngle = -20f;
        var prefs = World.Prefs;
        currentLevel = prefs.GetInt(StoredKeys.CurrentLevel);

        // Skins follow levelSkinChange, not the level, and each list wraps at its own length: a
        // counter of 7 gives index 1 of 3 platform colours and index 2 of 5 ball colours.
        matrerialCount = Remainder(levelSkinChange, platformColorList.Count);
        ballMatrerialCount = Remainder(levelSkinChange, ballbaseColorList.Count);
        bgCount = Remainder(levelSkinChange, GradientBG.Length);

        if (ballbaseColorList.Count > 0)
        {
            Rgba32 B = ballbaseColorList[ballMatrerialCount];
            if (trailMat is not null) trailMat.Color = new Rgba32(B.R, B.G, B.B, 110);
            if (ballMaterial is not null) ballMaterial.Color = B;
            // With index 2, prefabs 0 and 1 go off and 2 comes on; those after it keep the state
            // they had.
            for (int i = 0; i < ballMatrerialCount && i < ballprefab.Count; i++) ballprefab[i].SetActive(false);
            if (ballMatrerialCount < ballprefab.Count) ballprefab[ballMatrerialCount].SetActive(true);
            if (decalMat is not null) decalMat.Color = B;
        }
        if (platformColorList.Count > 0 && platformMaterial is not null) platformMaterial.Color = platformColorList[matrerialCount];
        // Fail colours are paired with platform colours by index, so they take no remainder of
        // their own. If the list is too short, the material keeps its present colour.
        if (matrerialCount < failplatformColorList.Count && failPlatformMaterial is not null) failPlatformMaterial.Color = failplatformColorList[matrerialCount];
        if (GradientBG.Length > 0 && GradientBGReplace is not null)
        {
            var r = GradientBGReplace.GetComponent<MeshRenderer>();
            if (r is not null) r.Material = GradientBG[bgCount];
        }

        // Levels past the end replay the last one: with 30 entries, a stored 42 becomes 29. Only
        // the static field changes here; the stored value stays.
        if (beginCountConfig.Count > 0 && currentLevel >= beginCountConfig.Count) currentLevel = beginCountConfig.Count - 1;

        var gameId = mc.Instance.gameId;
        beginPlatformNo = World.Random.Range(0, 3);
        // A short game divides each band's count by 3, rounding down: 8 layers become 2, and a
        // band of 2 disappears.
        int d = gameId == GameType.GAME_SHORT ? 3 : 1;
        // Leaves after the skin and beginPlatformNo are set, so a missing catalogue still gives a
        // coloured scene, but no layers and an unscaled main branch.
        if (catalogueMissing) return;

        int cB = Count(beginCountConfig) / d;
        int cE = Count(easyCountConfig) / d;
        int cM = Count(midCountConfig) / d;
        int cH = Count(hardCountConfig) / d;
        if (IsStackModeOn) StackBuild(cB, cE, Count(randomCountConfig) / d, cM, cH);
        else PlainBuild(cB, cE, cM, cH);

        if (mainBranch is not null)
        {
            float y = currentYOffset;
            // currentYOffset now holds the finish height. For a mesh two units tall, this
            // stretches the branch from 12 down to that height: at -48 the centre is -18 and the
            // half height 30. The texture then repeats (12 + 48) / 6 = 10 times, which keeps its
            // pattern the same size on any tower.
            mainBranch.Position = new Vector3(0f, 6f + y * 0.5f, 0f);
            mainBranch.LocalScale = new Vector3(8f, (12f - y) * 0.5f, 8f);
            var mat = mainBranch.GetComponent<MeshRenderer>()?.Material;
            if (mat is not null) mat.MainTextureScale = new Vector2(1f, (12f - y) / 6f);
        }
    }

    private static int Remainder(int counter, int count) => count > 0 ? counter % count : 0;

    // A count list too short for the level counts as no layers for that band (content validation reports it).
    private static int Count(List<int> config) => currentLevel >= 0 && currentLevel < config.Count ? Math.Max(0, config[currentLevel]) : 0;

    private void StackBuild(int cB, int cE, int cR, int cM, int cH)
    {
        // Five revive blocks head the tower on top of the configured counts, at -20, -24, -28, -32
        // and -36 degrees, leaving the cursor at -40 for the first band.
        for (int i = 0; i < 5; i++)
        {
            Place(reviveBlock);
            constructAngle -= 4f;
            currentYOffset -= GameConstants.LayerSpacing;
        }
        float t = beginPlatformNo switch { 0 => -2f, 1 => -4f, _ => -6f };
        // The extra pass is for the finish, which is placed even when all the bands are empty.
        int N = cB + cE + cR + cM + cH + 1;
        for (int i = 0; i < N; i++)
        {
            if (i < cB)
            {
                Place(Pick(beginModels));
                constructAngle += t;
                currentYOffset -= GameConstants.LayerSpacing;
            }
            else if (i < cB + cE)
            {
                Place(Pick(easyModels));
                constructAngle += t;
                currentYOffset -= GameConstants.LayerSpacing;
            }
            else if (i < cB + cE + cR)
            {
                // From this band on, the turn comes before the placing, whereas begin and easy
                // layers turn afterwards. The handover therefore gets both turns: with t at -2, an
                // easy layer at -50 is followed by one at -54.
                constructAngle += t;
                Place(Pick(randomModels));
                currentYOffset -= GameConstants.LayerSpacing;
            }
            else if (i < cB + cE + cR + cM)
            {
                constructAngle += t;
                Place(Pick(midModels));
                currentYOffset -= GameConstants.LayerSpacing;
            }
            else if (i < cB + cE + cR + cM + cH)
            {
                constructAngle += t;
                Place(Pick(hardModels));
                currentYOffset -= GameConstants.LayerSpacing;
            }
            else
            {
                int s = Sign();
                // The finish breaks the even twist with a jump of 90 to 179 degrees either way.
                // The height is not lowered after it, since CreateLevel ends the branch there.
                constructAngle += s * World.Random.Range(90, 180);
                Place(finish);
            }
        }
    }

    private void PlainBuild(int cB, int cE, int cM, int cH)
    {
        // This mode has no leading revive blocks and no random band. Its twist is drawn per layer
        // and widens by band: 20 to 59 degrees for begin, 60 to 79 for easy, 80 to 119 for mid,
        // and 90 to 179 for hard and the finish.
        int N = cB + cE + cM + cH + 1;
        for (int i = 0; i < N; i++)
        {
            if (i < cB)
            {
                Place(Pick(beginModels));
                int s = Sign();
                int r = World.Random.Range(20, 60);
                currentYOffset -= GameConstants.LayerSpacing;
                constructAngle += s * r;
            }
            else if (i < cB + cE)
            {
                Place(Pick(easyModels));
                int s = Sign();
                int r = World.Random.Range(60, 80);
                currentYOffset -= GameConstants.LayerSpacing;
                constructAngle += s * r;
            }
            else if (i < cB + cE + cM)
            {
                // Turning now comes before placing, so the first mid layer adds its own turn to
                // the one left by the layer above: +70 and then -100 puts it 30 degrees back.
                int s = Sign();
                int r = World.Random.Range(80, 120);
                constructAngle += s * r;
                Place(Pick(midModels));
                currentYOffset -= GameConstants.LayerSpacing;
            }
            else
            {
                int s = Sign();
                int r = World.Random.Range(90, 180);
                constructAngle += s * r;
                if (i < cB + cE + cM + cH)
                {
                    Place(Pick(hardModels));
                    currentYOffset -= GameConstants.LayerSpacing;
                }
                else
                {
                    Place(finish);
                }
            }
        }
    }

    /// <summary>
    /// An empty band gives null without using up a random number; Place then reports it.
    /// </summary>
    private SceneObject? Pick(List<SceneObject> band) => band.Count == 0 ? null : band[World.Random.Range(0, band.Count)];

    /// <summary>An even-odds sign: an integer drawn in [-5, 5), negative gives -1.</summary>
    private int Sign() => World.Random.Range(-5, 5) < 0 ? -1 : 1;

    private void Place(SceneObject? template)
    {
        // Callers lower the height even when nothing was built, which leaves a gap in the tower
        // and no entry in platforms. List indexes then no longer equal layer numbers.
        if (template is null)
        {
            World.Log.Error("Tower construction: a band has layers but no template to build them from.");
            return;
        }
        var layer = World.Instantiate(template, new Vector3(0f, currentYOffset, 0f), Euler.FromDegrees(0f, constructAngle, 0f), SceneObject);
        platforms.Add(layer);
    }

    // ------------------------------------------------------------ revive insertion

    /// <summary>Inserts a fresh revive layer at <paramref name="index"/>, at the height of the entry there.</summary>
    public void Revive(int index)
    {
        // The tower's turn restarts from zero, and OnFrame applies that on its next active pass.
        // The index must name an existing entry, as its height is read first; the insertion moves
        // that entry and those below it up by one index.
        currentAngle = 0f;
        float y = platforms[index].Position.Y;
        // The layer's rotation relative to the tower becomes the new layer's rotation in the world; parented
        // with its world placement kept, it sits turned by the tower's current turn against its neighbours.
        var R = platforms[mc.Instance.currentPlayformId].LocalRotation;
        var layer = World.Instantiate(reviveBlock!, new Vector3(0f, y, 0f), R, SceneObject);
        platforms.Insert(index, layer);
    }

    // ------------------------------------------------------------ turning and hold input

    protected override void OnFrame()
    {
        // Turning and input both stop while the ball is inactive. Input runs first so that the
        // rotation includes this frame's step.
        if (!mc.Instance.isActive) return;
        UpdateInput();
        SceneObject.LocalRotation = Euler.FromDegrees(0f, currentAngle, 0f);
    }

    /// <summary>Makes the ball solid again and gives it a small upward velocity.</summary>
    public void TriggerFalseWait()
    {
        var ball = mc.Instance;
        var col = ball.SceneObject.GetComponent<Collider>();
        if (col is not null) col.IsTrigger = false;
        var rb = ball.SceneObject.GetComponent<RigidBody>();
        if (rb is not null) rb.Velocity = new Vector3(0f, 1f, 0f);
    }

    /// <summary>
    /// The delay lets the ball keep passing through layers for a moment before it turns solid.
    /// </summary>
    public void TriggerFalseWaitFromMC() => Invoke(TriggerFalseWait, nameof(TriggerFalseWait), 0.1f);

    public void RemoveForce()
    {
        // Clears only the velocity; the collider and ballColliderTrigger stay as they are.
        var rb = mc.Instance.SceneObject.GetComponent<RigidBody>();
        if (rb is not null) rb.Velocity = Vector3.Zero;
    }

    public void TapToPlayHomeSCreen()
    {
        // Opens the gate in UpdateInput to hold input, and is set even when there is no menu to
        // hide.
        PlayButtonClicked = true;
        UI.instance?.mainMenu?.SetActive(false);
    }

    private void UpdateInput()
    {
        // Placed before the checks below, so the tower also turns on the home screen and outside
        // stack mode. Each frame adds one fixed physics step, not the elapsed time.
        currentAngle += World.Time.PhysicsStep * GameConstants.TowerTurnRate;
        if (!IsStackModeOn || !PlayButtonClicked) return;
        var ball = mc.Instance;
        if (!ball.isGameStarted) return;
        var input = World.Input;
        var ads = GoogleAdMobController.instance;
        // While oneTimeTap is 1, a press is used up here without moving the ball. Only this frame
        // is skipped: if the press goes on, the held branch acts on the next one.
        if (input.Pressed && ads is not null && ads.oneTimeTap == 1)
        {
            if (ballColliderTrigger)
            {
                SetBallTrigger(ball, false);
                ballColliderTrigger = false;
            }
            ads.oneTimeTap = 0;
            return;
        }
        if (input.Pressed)
        {
            isMouseDown = 1;
            if (isGameover) return;
            // ballColliderTrigger is left false on purpose of the next step: the first held frame
            // needs it false to move the ball to SmashDepth.
            SetBallTrigger(ball, true);
            SetBallVelocity(ball, new Vector3(0f, -GameConstants.PressSpeed, 0f));
        }
        else if (input.Held)
        {
            isMouseDown = 1;
            if (isGameover) return;
            if (!ballColliderTrigger)
            {
                SetBallTrigger(ball, true);
                var p = ball.SceneObject.Position;
                ball.SceneObject.Position = new Vector3(0f, p.Y, GameConstants.SmashDepth);
                ballColliderTrigger = true;
            }
            // Written again on each held frame, so whatever physics did to the velocity in between
            // does not slow the fall.
            SetBallVelocity(ball, new Vector3(0f, -GameConstants.SmashSpeed, 0f));
        }
        else if (input.Released)
        {
            // Runs after game over too, unlike the press and hold steps. The collider is left as
            // it is; TriggerFalseWait makes it solid.
            var p = ball.SceneObject.Position;
            ball.SceneObject.Position = new Vector3(0f, p.Y, GameConstants.RestDepth);
            ballColliderTrigger = false;
            isMouseDown = 0;
            ball.tempScore = 0;
            var white = UI.instance?.whiteFillCircle;
            if (white is not null)
            {
                white.FillAmount = 0f;
                white.SceneObject.SetActive(false);
            }
        }
    }

    private static void SetBallTrigger(mc ball, bool trigger)
    {
        var col = ball.BallCollider;
        if (col is not null) col.IsTrigger = trigger;
    }

    private static void SetBallVelocity(mc ball, Vector3 v)
    {
        var rb = ball.Body;
        if (rb is not null) rb.Velocity = v;
    }
}
