namespace Ringfall.Game.Screens;

/// <summary>
/// The way from a finished level into the next tower. While the rules wait before the reload, the loading
/// panel fades in the next level's sky with its number; the new scene then starts under that same sky, which
/// fades away as the tower rises into place. It reads the rules' state and writes only looks (the covers'
/// colours, the number shown, the camera's drawn offset).
/// </summary>
public sealed partial class LevelTransition : Component
{
    /// <summary>The loading panel's sky, top and bottom, and the label that shows the next level's number.</summary>
    public Image? coverTop;
    public Image? coverBottom;
    public Label? nextLevel;

    /// <summary>The loading panel's picture of the next tower: its layers, and a dark segment on one of them.</summary>
    public List<Image> nextLayers = new();
    public Image? nextDark;

    /// <summary>The new scene's copy of the sky, in an object that fades out once hidden.</summary>
    public Image? introTop;
    public Image? introBottom;

    /// <summary>Real seconds of the tower's rise, and how far above its place the view starts (world units).</summary>
    public float riseSeconds = 0.6f;
    public float riseUnits = 9f;

    // The world whose next scene starts with the intro; a static, as the scene that asks for it is gone by then.
    private static World? s_introFor;

    private bool _loadingSeen;
    private double _riseStart = double.NegativeInfinity;
    private Camera? _camera;

    /// <summary>True while the new scene's sky is still over it or the tower is still rising.</summary>
    public bool Introducing => World.Time.RealSeconds - _riseStart < riseSeconds;

    protected override void OnStart()
    {
        bool intro = ReferenceEquals(s_introFor, World);
        s_introFor = null;
        if (!intro || introTop is null) return;
        var sky = Base.Instance.GradientBGReplace?.GetComponent<MeshRenderer>()?.Material;
        if (sky is not null) Paint(introTop, introBottom, sky);
        introTop.SceneObject.Parent?.SetActive(true);
        _riseStart = World.Time.RealSeconds;
        _camera = Camera.Main(World);
    }

    protected override void OnAfterFrame()
    {
        var intro = introTop?.SceneObject.Parent;
        // Shown for the first frame only: its entrance fades it out from there.
        if (intro is { ActiveSelf: true }) intro.SetActive(false);
        if (_camera is not null)
        {
            float u = (float)((World.Time.RealSeconds - _riseStart) / riseSeconds);
            float left = u >= 1f ? 0f : (1f - u) * (1f - u) * (1f - u);
            _camera.ViewOffset = new Vector3(0f, riseUnits * left, 0f);
            if (u >= 1f) _camera = null;
        }

        if (_loadingSeen || UI.instance?.LoadingPopUp is not { ActiveInHierarchy: true }) return;
        _loadingSeen = true;
        s_introFor = World;
        var tower = Base.Instance;
        var skies = tower.GradientBG;
        if (skies.Length > 0 && coverTop is not null) Paint(coverTop, coverBottom, skies[Skin(skies.Length)]);
        if (tower.platformColorList.Count > 0)
            for (int i = 0; i < nextLayers.Count; i++) nextLayers[i].Color = tower.platformColorList[Skin(tower.platformColorList.Count)];
        if (nextDark is not null && tower.failplatformColorList.Count > 0) nextDark.Color = tower.failplatformColorList[Skin(tower.failplatformColorList.Count)];
        // The level the reload builds: the stored level goes up by one, and the build keeps it to the last one.
        int last = Math.Max(0, tower.beginCountConfig.Count - 1);
        if (nextLevel is not null) nextLevel.Text = (Math.Min(Base.currentLevel + 1, last) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // The entry of a skin list the next level is built with: the rules pick by the skin counter, already moved on.
    private static int Skin(int count) => ((Base.levelSkinChange % count) + count) % count;

    private static void Paint(Image top, Image? bottom, Material sky)
    {
        top.Color = sky.Color;
        if (bottom is not null) bottom.Color = sky.SecondColor;
    }
}
