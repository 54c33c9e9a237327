using System.Numerics;

namespace Ringfall.Host.Rendering;

/// <summary>What the named animation states look like: a scale of the animated object, as a function of progress.</summary>
internal static class AnimatorLooks
{
    public const string Splash = "Base Layer.Splash";
    public const string Appear = "Base Layer.appear";

    /// <summary>
    /// The scale the state gives its object now, and whether it differs from no scale at all.
    /// Splash squashes (y down, x and z out) and eases back; appear pops in from nothing with a small overshoot.
    /// </summary>
    public static bool TryScale(Animator a, out Vector3 scale)
    {
        scale = Vector3.One;
        var state = a.State;
        if (state is null || !a.IsActiveAndEnabled) return false;
        float p = a.Progress;
        if (p >= 1f) return false;
        if (state == Splash)
        {
            float k = (1f - p) * (1f - p);
            float squash = 0.32f * k;
            scale = new Vector3(1f + squash * 0.6f, 1f - squash, 1f + squash * 0.6f);
            return true;
        }
        if (state == Appear)
        {
            float s = EaseOutBack(p);
            scale = new Vector3(s, s, s);
            return true;
        }
        return false;
    }

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}
