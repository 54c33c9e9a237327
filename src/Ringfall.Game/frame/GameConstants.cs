namespace Ringfall.Game.Frame;

/// <summary>
/// The ball's and the tower's numbers that the game's rules fix, kept once: the rules, the scene, the built-in
/// player and the content limits all read them here, so they cannot drift apart. What a designer may change
/// (the drags, the tower's top, the camera's height) is in content/tuning.json instead.
/// World units, seconds and degrees; y is up and the ball sits on the camera's side of the tower's axis (-z).
/// </summary>
public static class GameConstants
{
    /// <summary>The world's gravity while the game runs (units per second squared).</summary>
    public static readonly Vector3 Gravity = new(0f, -120f, 0f);

    /// <summary>The upward speed every bounce and every finish landing gives the ball (units per second).</summary>
    public const float BounceSpeed = 40f;

    /// <summary>The downward kick of the frame a press starts in (units per second).</summary>
    public const float PressSpeed = 20f;

    /// <summary>The downward speed a held press drives the ball at, set every held frame (units per second).</summary>
    public const float SmashSpeed = 30f;

    /// <summary>The ball's z while it bounces, and after every release.</summary>
    public const float RestDepth = -8f;

    /// <summary>The ball's z while a hold drives it down.</summary>
    public const float SmashDepth = -10.5f;

    /// <summary>The height from one layer of the tower to the next.</summary>
    public const float LayerSpacing = 3f;

    /// <summary>The tower's turn in degrees per second of physics step, added every rendered frame.</summary>
    public const float TowerTurnRate = 60f;

    /// <summary>The ball's scale in play (a unit-diameter sphere, so its radius is about 0.9).</summary>
    public static readonly Vector3 BallScale = new(1.816f);

    /// <summary>The squashed scale of a dead ball.</summary>
    public static readonly Vector3 DeadBallScale = new(2.3f, 1.7f, 2.3f);

    /// <summary>How far a revive lifts the ball and the camera.</summary>
    public const float ReviveLift = 20f;

    /// <summary>The camera's z, held there every frame it follows the ball.</summary>
    public const float CameraDepth = -50f;
}
