/// <summary>Swings its object between 0 and -rotMax degrees about its own vertical axis, at 50 degrees per second.</summary>
public class HardObjectScript : Component
{
    public float rotMax;

    protected override void OnFrame()
    {
        float T = (float)World.Time.GameSeconds;
        float P = rotMax == 0f ? 0f : rotMax - MathF.Abs(Mod(50f * T, 2f * rotMax) - rotMax);
        SceneObject.LocalEulerAngles = new Vector3(0f, -P, 0f);
    }

    private static float Mod(float a, float m)
    {
        float r = a % m;
        return r < 0f ? r + m : r;
    }
}
