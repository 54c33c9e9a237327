namespace Ringfall.Game.Tower;

/// <summary>
/// Swings its object between 0 and -rotMax degrees about its own vertical axis, at 50 degrees per second,
/// turning from the angle the object had before its first swing: a layer keeps its place in the tower's twist.
/// </summary>
public partial class HardObjectScript : Component
{
    public float rotMax;

    private Quaternion _built;
    private bool _hasBuilt;

    protected override void OnFrame()
    {
        if (!_hasBuilt)
        {
            _built = SceneObject.LocalRotation;
            _hasBuilt = true;
        }
        float T = (float)World.Time.GameSeconds;
        float P = rotMax == 0f ? 0f : rotMax - MathF.Abs(Mod(50f * T, 2f * rotMax) - rotMax);
        SceneObject.LocalRotation = _built * Euler.FromDegrees(0f, -P, 0f);
    }

    private static float Mod(float a, float m)
    {
        float r = a % m;
        return r < 0f ? r + m : r;
    }
}
