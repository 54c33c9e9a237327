namespace Ringfall.Game.Screens;

/// <summary>
/// How fire power looks, where the player looks: the meter's rings follow the ball on the screen with a
/// track behind them, a build-up ring shows the layers counted towards the charge from the first one, the
/// ball itself glows white-hot and orange while it burns, the screen's edges warm, and sparks fly at each
/// layer it burns through. Once the level is over the meter is no longer drawn. It reads the meter after the
/// frame's rules have run and never writes a value the rules read.
/// </summary>
public sealed partial class FirePowerView : Component
{
    /// <summary>Layers a hold must count before the white ring starts to fill.</summary>
    public const int LayersBeforeCharge = 6;

    /// <summary>The meter's images that follow the ball: the rings, their track and the build-up.</summary>
    public List<Image> followers = new();
    public SceneObject? buildUpPanel;
    public Image? buildUp;
    public Image? vignette;
    public Rgba vignetteColor = new(1f, 0.45f, 0.1f, 0.34f);
    public List<ParticleEffect> sparks = new();

    /// <summary>The glowing shell over the ball's skin, and its material (its alpha follows <see cref="Heat"/>).</summary>
    public SceneObject? burning;
    public Material? burningMaterial;

    /// <summary>Canvas pixels from the ball's centre on the screen to the meter's centre (y down).</summary>
    public Vector2 offsetFromBall = Vector2.Zero;

    private int _lastScore = int.MinValue;
    private int _nextSpark;
    private float _heat;

    /// <summary>How hot the ball looks, 0..1: rises quickly when fire power starts, falls off after it ends.</summary>
    public float Heat => _heat;

    protected override void OnAfterFrame()
    {
        var ball = mc.Instance;
        if (ball is null) return;
        // At the finish the rules hide the meter's panel, but a hold that goes on charging shows it again; the
        // finished level has no use for it, nor for a burning ball.
        bool over = UI.instance?.TapToNextLevelPopUp is { ActiveInHierarchy: true };
        bool fire = ball._isFirePowerOn && ball.isActive && !over;
        Follow(ball, over);

        if (buildUpPanel is not null && buildUp is not null)
        {
            int counted = ball.tempScore;
            // Only during a hold: a ball let go still counts the layer it falls through, and a ring round a
            // bouncing ball would read as a charge the player is not building.
            bool holding = Base.Instance is { isMouseDown: 1 };
            bool building = holding && !ball._isFirePowerOn && ball.isActive && !over && counted > 0 && counted < LayersBeforeCharge;
            buildUpPanel.SetActive(building);
            if (building) buildUp.FillAmount = counted / (float)LayersBeforeCharge;
        }

        float dt = World.Time.FrameTime;
        _heat = Math.Clamp(_heat + (fire ? 6f : -4f) * dt, 0f, 1f);
        if (vignette is not null)
        {
            vignette.Enabled = _heat > 0f;
            vignette.Color = new Rgba(vignetteColor.R, vignetteColor.G, vignetteColor.B, vignetteColor.A * _heat);
        }
        if (burning is not null)
        {
            burning.SetActive(_heat > 0f);
            if (_heat > 0f && burningMaterial is not null)
            {
                // A flame's flicker between white-hot and orange.
                float t = (float)World.Time.GameSeconds;
                float flicker = 0.5f + 0.25f * MathF.Sin(t * 23f) + 0.25f * MathF.Sin(t * 37f + 1f);
                burningMaterial.Color = new Rgba(1f, 0.88f + 0.12f * flicker, 0.7f + 0.3f * flicker, _heat * (2f - _heat));
            }
        }

        int score = GLOBALS_Zorvil.scoreNew;
        if (fire && score > _lastScore && _lastScore != int.MinValue && sparks.Count > 0)
        {
            var fx = sparks[_nextSpark];
            _nextSpark = (_nextSpark + 1) % sparks.Count;
            fx.SceneObject.Position = ball.SceneObject.Position;
            fx.Play();
        }
        _lastScore = score;
    }

    // The rings sit round the ball wherever the camera shows it, and are not drawn once the level is over.
    private void Follow(mc ball, bool over)
    {
        for (int i = 0; i < followers.Count; i++) followers[i].Enabled = !over;
        if (followers.Count == 0 || over) return;
        var cam = Camera.Main(World);
        var canvas = World.Widgets.CanvasOf(followers[0].SceneObject);
        if (cam is null || canvas is null) return;
        var screen = cam.WorldToScreen(ball.SceneObject.Position);
        if (screen.Z <= 0f) return;
        float scale = World.Widgets.ScaleOf(canvas);
        if (scale <= 0f) return;
        var size = World.ScreenSize;
        var origin = (size - canvas.ReferenceSize * scale) * 0.5f;
        var at = (new Vector2(screen.X, screen.Y) - origin) / scale + offsetFromBall;
        for (int i = 0; i < followers.Count; i++)
        {
            followers[i].Anchor = Vector2.Zero;
            followers[i].Offset = at;
        }
    }
}
