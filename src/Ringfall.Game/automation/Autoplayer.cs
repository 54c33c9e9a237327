using Ringfall.Platform.Physics;

namespace Ringfall.Game.Automation;

/// <summary>
/// A built-in player for tests, benchmarks and demos. It presses the play, next-level and restart buttons,
/// and holds while the layers the ball is about to meet are safe at the moment it meets them, letting go
/// so that the ball comes to rest on a layer before a deadly one. It reads the scene; it never changes it.
/// </summary>
public sealed class Autoplayer
{
    // The tower turns one degree per frame at the project's step; a segment within this many degrees of the
    // ball's line counts as under it (ball radius seen from the axis, plus a margin).
    private const float AngularMargin = 12f;

    private readonly RandomSource _random;
    private int _buttonCooldown;
    private int _restartWait;
    private int _lastPassed = -1;
    private int _waited;

    public Autoplayer(int seed, float reviveChance = 0f)
    {
        _random = new RandomSource(seed ^ 0x5EED);
        ReviveChance = reviveChance;
    }

    /// <summary>Share of revive offers the player accepts.</summary>
    public float ReviveChance { get; set; }

    /// <summary>Frames a button's screen stays up before the player presses it (0: at once), so a watcher sees it.</summary>
    public int Patience { get; set; }

    /// <summary>Decides the pointer for the next frame and the button to click, if any.</summary>
    public Decision Decide(World world, bool holding)
    {
        if (_buttonCooldown > 0) { _buttonCooldown--; return new Decision(false, null); }
        var ui = UI.instance;
        var ball = world.FindFirst<mc>();
        var tower = world.FindFirst<Base>();
        if (ui is null || ball is null || tower is null || world.SceneLoadPending) return new Decision(false, null);

        // An advert covers the whole screen: nothing to press or hold until it has gone.
        if (world.Services.Ads is SimulatedAdvertising { Showing: not null }) return new Decision(false, null);
        var button = PendingButton(ui, ball);
        // Like a person, it presses only what it can see: a button under a panel is left alone.
        if (button is not null && !ReferenceEquals(world.Widgets.ButtonAt(button.ScreenRect.Center), button)) button = null;
        if (button is null) _waited = 0;
        else if (_waited < Patience) { _waited++; return new Decision(false, null); }
        if (button is not null)
        {
            _waited = 0;
            _buttonCooldown = 3;
            return new Decision(false, button);
        }
        if (!ball.isActive || !ball.isGameStarted || tower.isGameover) return new Decision(false, null);
        if (ui.TapToNextLevelPopUp is { ActiveInHierarchy: true }) return new Decision(false, null);
        return new Decision(WantHold(world, tower, ball, holding), null);
    }

    private Button? PendingButton(UI ui, mc ball)
    {
        // A player cannot press what has not come into view yet: wait for a result panel's entrance.
        if (Entering(ui.TapToNextLevelPopUp) || Entering(ui.revivePopUpPanel) || Entering(ball.restartMenu)) return null;
        if (ui.panel_quitGame is { ActiveInHierarchy: true }) return Find(ui.panel_quitGame, "No Button");
        // The wheel variant's wheel, over the level-complete panel: closing it goes on to the next level.
        if (ui.SpinWheel is { ActiveInHierarchy: true }) return Find(ui.SpinWheel, "Close Button");
        if (ui.mainMenu is { ActiveInHierarchy: true } && !ball.isGameStarted) return Find(ui.mainMenu, "Tap To Play");
        if (ui.TapToNextLevelPopUp is { ActiveInHierarchy: true }) return Find(ui.TapToNextLevelPopUp, "Next Level Button");
        if (ui.revivePopUpPanel is { ActiveInHierarchy: true })
        {
            if (_random.Value() < ReviveChance) return Find(ui.revivePopUpPanel, "Revive Button");
            return ui.noThanksButton is { ActiveInHierarchy: true } ? Find(ui.revivePopUpPanel, "No Thanks Button") : null;
        }
        if (ball.restartMenu is { ActiveInHierarchy: true })
        {
            // One press restarts: the panel stays up for the half second before the reload, and every
            // further press would count towards an interstitial again.
            if (_restartWait > 0) { _restartWait--; return null; }
            _restartWait = 90;
            return Find(ball.restartMenu, "Restart Button");
        }
        _restartWait = 0;
        return null;
    }

    /// <summary>Whether a shown panel (its shade or one of its cards) is still coming into view.</summary>
    internal static bool Entering(SceneObject? panel)
    {
        if (panel is null || !panel.ActiveInHierarchy) return false;
        if (panel.GetComponent<Entrance>() is { IsEntering: true }) return true;
        for (int i = 0; i < panel.ChildCount; i++)
            if (panel.GetChild(i).GetComponent<Entrance>() is { IsEntering: true }) return true;
        return false;
    }

    private static Button? Find(SceneObject root, string name) => root.FindChild(name)?.GetComponent<Button>();

    private bool WantHold(World world, Base tower, mc ball, bool holding)
    {
        var platforms = tower.platforms;
        int id = ball.currentPlayformId;
        if (id >= platforms.Count) return false;
        float y = ball.SceneObject.Position.Y;
        bool justPassed = id != _lastPassed;
        _lastPassed = id;

        // The next layer is met at once when pressing; the one after it ends the fall or must be safe too.
        if (!holding)
        {
            if (ball.SceneObject.GetComponent<Collider>()?.IsTrigger == true) return false; // still settling after a release
            var rb = ball.Body;
            if (rb is not null && rb.Velocity.Y > 5f) return false; // press on the way down or at rest, not while rising
            return LayerSafe(world, platforms, id, y, GameConstants.PressSpeed) && LayerSafe(world, platforms, id + 1, y, GameConstants.SmashSpeed) && LayerSafe(world, platforms, id + 2, y, GameConstants.SmashSpeed);
        }
        if (!justPassed) return true;
        // Just smashed a layer: go on while the next three are safe when the ball reaches them.
        bool next = LayerSafe(world, platforms, id, y, GameConstants.SmashSpeed);
        bool after = LayerSafe(world, platforms, id + 1, y, GameConstants.SmashSpeed);
        if (next && after && LayerSafe(world, platforms, id + 2, y, GameConstants.SmashSpeed) && LayerSafe(world, platforms, id + 3, y, GameConstants.SmashSpeed)) return true;
        // Danger ahead. A released ball stays a trigger until it leaves a segment, so letting go over a solid
        // part of the next layer stops it on the layer after; over a gap it would fall on through.
        if (after && SolidUnder(world, platforms, id, y)) return false;
        return next && after;
    }

    /// <summary>A normal segment lies under the ball all the way through a smash into the layer.</summary>
    private static bool SolidUnder(World world, List<SceneObject> platforms, int index, float ballY)
    {
        if (index >= platforms.Count) return false;
        var layer = platforms[index];
        if (layer.Tag == "Platform" || !layer.ActiveInHierarchy) return false;
        float frameTime = MathF.Max(world.Time.FrameTime, 1f / 240f);
        float framesToReach = MathF.Max(0f, (ballY - layer.Position.Y) / (GameConstants.SmashSpeed * frameTime));
        float turnPerFrame = world.Time.PhysicsStep * GameConstants.TowerTurnRate;
        float yaw = Euler.ToDegrees(layer.Rotation).Y;
        for (float k = framesToReach - 2f; k <= framesToReach + 3f; k += 1f)
        {
            float underBall = 90f - yaw - turnPerFrame * MathF.Max(0f, k);
            if (!Covers(layer, underBall, "Normal", 0f)) return false;
        }
        return true;
    }

    /// <summary>No deadly segment of the layer lies under the ball when a fall at that speed reaches it.</summary>
    private static bool LayerSafe(World world, List<SceneObject> platforms, int index, float ballY, float speed)
    {
        if (index >= platforms.Count) return true;
        var layer = platforms[index];
        if (layer.Tag == "Platform" || !layer.ActiveInHierarchy) return true;
        float frameTime = MathF.Max(world.Time.FrameTime, 1f / 240f);
        float framesToReach = MathF.Max(0f, (ballY - layer.Position.Y) / (speed * frameTime));
        float turnPerFrame = world.Time.PhysicsStep * GameConstants.TowerTurnRate;
        float yaw = Euler.ToDegrees(layer.Rotation).Y;
        for (float k = framesToReach - 4f; k <= framesToReach + 6f; k += 2f)
        {
            float underBall = 90f - yaw - turnPerFrame * MathF.Max(0f, k);
            if (Covers(layer, underBall, "Fail", AngularMargin)) return false;
        }
        return true;
    }

    /// <summary>A segment of that tag lies at the angle (layer's own degrees), widened by the margin on both sides.</summary>
    private static bool Covers(SceneObject layer, float angle, string tag, float margin)
    {
        for (int i = 0; i < layer.ChildCount; i++)
        {
            var seg = layer.GetChild(i);
            if (seg.Tag != tag) continue;
            var col = seg.GetComponent<Collider>();
            if (col is null || col.Shape.Kind != ShapeKind.SectorSlab) continue;
            float segYaw = Euler.ToDegrees(seg.LocalRotation).Y;
            if (AngleWithin(angle - segYaw, col.Shape.StartAngle - margin, col.Shape.Sweep + 2f * margin)) return true;
        }
        return false;
    }

    private static bool AngleWithin(float angle, float start, float sweep)
    {
        float d = (angle - start) % 360f;
        if (d < 0f) d += 360f;
        return d <= sweep;
    }

    public readonly record struct Decision(bool Hold, Button? Click);
}
