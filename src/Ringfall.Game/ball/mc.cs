using System.Globalization;

namespace Ringfall.Game.Ball;

/// <summary>
/// The ball controller, on the ball's physics object: scores and sounds the layers the ball drops below,
/// starts their shattering, runs the fire-power meter, reacts to contacts, and carries the level's end,
/// the failure, the restart and the revive.
/// </summary>
public partial class mc : BaseSceneManager<mc>
{
    /// <summary>Hidden score: the run value summed over every pass and landing break; only a restart clears it.</summary>
    public static int score;

    private bool setUpvelocity;
    public GameType gameId;
    public int currentObjectLevel;
    public bool isActive;
    public bool isGameStarted;
    public int currentPlayformId;
    public SceneObject? currentPlatform;
    public int scoreInRow;
    public int scoreNow;
    public Animator? anim;
    public SceneObject? AnimatedButton;
    public Label? best;
    public Label? yourScore;
    public int currency;
    public List<int> currencyList = new();
    public List<SceneObject> objects = new();
    public float startDrag;
    public float finalDrag;
    public AudioSource? deathAudio;
    public AudioSource? passAudio;
    public AudioSource? splashAudio;
    public AudioSource? winLevelAudio;
    public ParticleEffect? psExtraSplash;
    public ParticleEffect? psSplash;
    public List<SceneObject> decal = new();
    public Label? newRecord;
    public Label? scoreText;
    public Label? levelFrom;
    public Label? levelTo;
    public Label? levelUpText;
    public Image? progression;
    public SceneObject? restartMenu;
    public Label? restartPercentage;
    public Label? levelText;
    public Label? levelNotextFail;
    public Label? scoreTextLevelCompl;
    public Label? bestScoreTextLevelCompl;
    public SceneObject? particle2;
    public int tempScore;
    public bool _isFirePowerOn;
    public SceneObject? ball;
    private int magicPoofCount;

    private Collider? _collider;
    private RigidBody? _body;
    private int _shownScore = int.MinValue;

    public mc()
    {
        isActive = true;
        scoreInRow = 1;
        scoreNow = 3;
    }

    /// <summary>The ball's own collider (a sphere; a trigger while smashing).</summary>
    public Collider? BallCollider => _collider ??= SceneObject.GetComponent<Collider>();

    /// <summary>The ball's rigid body.</summary>
    public RigidBody? Body => _body ??= SceneObject.GetComponent<RigidBody>();

    internal int MagicPoofCount => magicPoofCount;

    protected override void OnStart()
    {
        var prefs = World.Prefs;
        currentObjectLevel = prefs.GetInt(StoredKeys.CurrentObjectLevel);
        currentPlatform = null;
        SetText(best, "best: " + prefs.GetInt(StoredKeys.BestScore).ToString(CultureInfo.InvariantCulture));
        SetText(levelFrom, (Base.currentLevel + 1).ToString(CultureInfo.InvariantCulture));
        SetText(levelTo, (Base.currentLevel + 2).ToString(CultureInfo.InvariantCulture));
        // The stored unlocks are the player's: show them, and offer the button only when the coins pay the next one.
        UpdateObjects();
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The sequencer owns the routine and disposes it when the sequence ends.")]
    protected override void OnFrame()
    {
        // The label is rewritten only when the score changed, so the frame allocates nothing.
        if (_shownScore != GLOBALS_Zorvil.scoreNew && scoreText is not null)
        {
            _shownScore = GLOBALS_Zorvil.scoreNew;
            scoreText.Text = NumberText.Of(_shownScore);
        }
        if (ball is not null) ball.Rotation = Quaternion.Identity;

        var tower = Base.Instance;
        var platforms = tower.platforms;
        var rb = Body;
        if (rb is not null)
        {
            // A one-entry tower would divide 0 by 0; its only layer is the finish, so it counts as the top.
            float t = platforms.Count > 1 ? currentPlayformId / (float)(platforms.Count - 1) : 0f;
            rb.Drag = startDrag + (finalDrag - startDrag) * Math.Clamp(t, 0f, 1f);
        }

        // A dead ball passes nothing: it may die in the very step that carried it below the layer, and the
        // failure panel and the stored best already hold the score it died with.
        if (isActive && currentPlayformId >= 0 && currentPlayformId < platforms.Count)
        {
            var L = platforms[currentPlayformId];
            if (L.Tag != "Platform" && SceneObject.Position.Y < L.Position.Y)
            {
                if (passAudio is not null)
                {
                    passAudio.Pitch = 1f + scoreInRow * 0.3f / (Base.currentLevel + 1);
                    passAudio.Play();
                }
                StartSequence(destroyLayerCoroutine(L), nameof(destroyLayerCoroutine));
                if (currentPlatform is null || !ReferenceEquals(currentPlatform.Parent, L))
                {
                    currentPlayformId++;
                    score += scoreInRow;
                    scoreInRow += Base.currentLevel + 1;
                }
                else
                {
                    currentPlayformId++;
                    scoreInRow = Base.currentLevel + 1;
                    score += scoreInRow;
                }
                currentPlatform = null;
            }
        }

        if (tempScore > 5) WhiteFillingStart();
        if (_isFirePowerOn) RedFillingDecrease();
        var ui = UI.instance;
        if (ui is null) return;
        if (tempScore == 0 && !_isFirePowerOn && ui.whiteFillCircle is not null)
        {
            ui.whiteFillCircle.FillAmount = 0f;
            ui.whiteFillCircle.Color = Rgba.White;
            ui.fillCirclePanel?.SetActive(false);
        }
        if (ui.whiteFillCircle is not null && ui.redFillCircle is not null &&
            ui.whiteFillCircle.FillAmount == 0f && ui.redFillCircle.FillAmount == 1f)
            ui.fillCirclePanel?.SetActive(false);
        if (restartMenu is not null && restartMenu.ActiveInHierarchy)
        {
            ui.fillCirclePanel?.SetActive(false);
            particle2?.SetActive(false);
        }
    }

    protected override void OnAfterFrame()
    {
        if (!setUpvelocity) return;
        var rb = Body;
        if (rb is not null) rb.Velocity = new Vector3(0f, GameConstants.BounceSpeed, 0f);
        setUpvelocity = false;
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
