namespace Ringfall.Game.Screens;

/// <summary>
/// The screens controller: the references to the screens, panels, icons and interface sounds, the
/// scene-wide settings made at load, the progress bar while the screen is held, and the quit panel.
/// </summary>
public partial class UI : BaseSceneManager<UI>
{
    public static UI? instance;

    /// <summary>Vibration setting for the running application (never stored).</summary>
    public static bool vibration = true;

    public ParticleEffect? psGrow;
    private ParticleEffect? psGrowMM;
    public Rgba colorEnd;
    public Rgba colorStart;
    public SceneObject? pointEnd;
    public SceneObject? pointStart;
    public SceneObject? mainMenu;
    public SceneObject? levelObjct;
    public SceneObject? reviveBlock;
    public SceneObject? revivePopUpPanel;
    public Label? txtTimer;
    public Image? filledImage;
    public AudioSource? clickAudio;
    public AudioSource? countDownAudio;
    public SceneObject? SpinWheel;
    public SceneObject? TapToNextLevelPopUp;
    public SceneObject? LoadingPopUp;
    public SceneObject? settingObject;
    public SceneObject? HowToPlayPage;
    public Image? whiteFillCircle;
    public Image? redFillCircle;
    public SceneObject? fillCirclePanel;
    public ParticleEffect? magicPoofParticle;
    public Image?[] soundOnOff = new Image?[2];
    public Image?[] vibrateOnOff = new Image?[2];
    private int isActiveSettingObject;
    public SceneObject? noThanksButton;
    public SceneObject? panel_quitGame;

    internal int IsActiveSettingObject => isActiveSettingObject;

    protected override void OnCreate()
    {
        instance = this;
        World.Physics.Gravity = GameConstants.Gravity;
    }

    protected override void OnStart()
    {
        World.Screen.NeverSleep = true;
        World.Time.TargetFrameRate = 60;
        var prefs = World.Prefs;
        int launches = prefs.GetInt(StoredKeys.StartFirstTimeHow);
        if (launches <= 1)
        {
            prefs.SetInt(StoredKeys.StartFirstTimeHow, launches + 1);
            Base.Instance.PlayButtonClicked = false;
        }
        psGrowMM = psGrow;
        bool on = StoredKeys.SoundIsOn(prefs);
        World.Audio.MasterVolume = on ? 1f : 0f;
        ShowPair(soundOnOff, on);
        ShowPair(vibrateOnOff, vibration);
    }

    /// <summary>Element 0 shows the on state, element 1 the off state; both flags are set.</summary>
    internal static void ShowPair(Image?[] pair, bool on)
    {
        if (pair.Length > 0 && pair[0] is not null) pair[0]!.Enabled = on;
        if (pair.Length > 1 && pair[1] is not null) pair[1]!.Enabled = !on;
    }

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.BackPressed) panel_quitGame?.SetActive(true);
        if (!input.Held) return;

        var platforms = Base.Instance.platforms;
        var ball = mc.Instance;
        // A one-entry tower would divide 0 by 0; show it as not begun.
        float p = platforms.Count > 1 ? ball.currentPlayformId / (float)(platforms.Count - 1) : 0f;
        var bar = ball.progression;
        if (bar is not null) bar.FillAmount = p;
        var c = Rgba.Lerp(colorStart, colorEnd, p);
        if (bar is not null) bar.Color = c;
        var startImage = pointStart?.GetComponent<Image>();
        if (startImage is not null) startImage.Color = c;
        if (psGrowMM is not null) psGrowMM.StartColor = c;

        var cam = Camera.Main(World);
        if (cam is not null && pointStart is not null && pointEnd is not null && psGrow is not null)
        {
            var a = cam.ScreenToWorld(MarkerPoint(pointStart));
            var b = cam.ScreenToWorld(MarkerPoint(pointEnd));
            psGrow.SceneObject.Position = a + (b - a) * Math.Clamp(p + 0.01f, 0f, 1f);
        }
        if (bar is not null && bar.FillAmount >= 1f)
        {
            var endImage = pointEnd?.GetComponent<Image>();
            if (endImage is not null) endImage.Color = c;
        }
    }

    // Markers sit on a screen-space canvas: their position is their rectangle's centre in screen pixels.
    private static Vector3 MarkerPoint(SceneObject marker)
    {
        var w = marker.GetComponent<Widget>();
        var centre = w is not null ? w.ScreenRect.Center : new Vector2(marker.Position.X, marker.Position.Y);
        return new Vector3(centre.X, centre.Y, marker.Position.Z + 1f);
    }

    public void Play()
    {
        mainMenu?.SetActive(false);
        levelObjct?.SetActive(true);
        mc.Instance.isGameStarted = true;
        Base.Instance.PlayButtonClicked = true;
    }

    public void QuitGame() => World.Quit();

    public void HowPlaySkip() => HowToPlayPage?.SetActive(false);

    /// <summary>Hides the quit panel and goes back to the game (the quit panel's "no").</summary>
    public void QuitNo()
    {
        clickAudio?.Play();
        panel_quitGame?.SetActive(false);
    }
}
