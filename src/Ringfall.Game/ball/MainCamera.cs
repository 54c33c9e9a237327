namespace Ringfall.Game.Ball;

/// <summary>Keeps the main camera on the tower's axis and lowers it with the ball, never raising it.</summary>
public partial class MainCamera : BaseSceneManager<MainCamera>
{
    internal bool isFolloving = true;
    public SceneObject? mc;
    public float Yoffset;

    // Short and sharp: a hit, not a wobble.
    private const float ShakeSeconds = 0.22f;
    private const float ShakeUnits = 0.6f;
    private float _shakeLeft;
    private Camera? _camera;

    protected override void OnFrame()
    {
        if (_shakeLeft > 0f) ShakeStep();
        if (!isFolloving || mc is null) return;
        var p = SceneObject.Position;
        float h = MathF.Min(mc.Position.Y, p.Y - Yoffset);
        SceneObject.Position = new Vector3(0f, h + Yoffset, GameConstants.CameraDepth);
    }

    /// <summary>A short shake of the drawn view that dies away; the camera's own place is not touched.</summary>
    public void Shake()
    {
        _camera ??= SceneObject.GetComponent<Camera>();
        _shakeLeft = ShakeSeconds;
    }

    private void ShakeStep()
    {
        _shakeLeft = MathF.Max(0f, _shakeLeft - World.Time.RealFrameTime);
        if (_camera is null) return;
        float left = _shakeLeft / ShakeSeconds;
        float k = ShakeUnits * left * left;
        float t = (ShakeSeconds - _shakeLeft) * 140f;
        _camera.ViewOffset = new Vector3(MathF.Sin(t) * k, MathF.Cos(t * 1.37f) * k * 0.6f, 0f);
    }

    public void GoUp()
    {
        isFolloving = false;
        StartSequence(GoUpCoroutine(), nameof(GoUpCoroutine));
    }

    public IEnumerator<Wait> GoUpCoroutine()
    {
        SceneObject.TranslateWorld(new Vector3(0f, 1f, 0f) * World.Time.FrameTime * 15f);
        yield return Wait.NextFrame;
    }

    internal bool IsFollowing => isFolloving;
}
