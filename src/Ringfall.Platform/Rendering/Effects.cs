namespace Ringfall.Platform.Rendering;

/// <summary>
/// A burst or stream of particles, drawn by the host from <see cref="Effect"/> (a look the host knows)
/// and the time since the last play.
/// </summary>
public sealed partial class ParticleEffect : Component
{
    /// <summary>Which look the host draws: "splash", "burst", "shatter" (a ball bursting), "sparks", "finish", "grow", "fire".</summary>
    public string Effect = "splash";

    public Rgba StartColor = Rgba.White;

    /// <summary>Seconds one play lasts; a looping effect plays while its object is active.</summary>
    public float Duration = 0.5f;

    public bool Loop;

    public int PlayCount { get; private set; }

    /// <summary>Game time of the last <see cref="Play"/>; negative before the first.</summary>
    public double LastPlayTime { get; private set; } = -1;

    public bool IsPlaying => Loop ? PlayCount > 0 && SceneObject.ActiveInHierarchy :
        LastPlayTime >= 0 && World.Time.GameSeconds - LastPlayTime < Duration;

    public void Play()
    {
        PlayCount++;
        LastPlayTime = SceneObject.World?.Time.GameSeconds ?? 0;
    }

    public void Stop() => LastPlayTime = -1;
}

/// <summary>Plays named animation states; the host draws the state's look (the ball's squash, an object's appearing).</summary>
public sealed partial class Animator : Component
{
    public string? State { get; private set; }

    public int PlayCount { get; private set; }

    /// <summary>Game time at which the state started, shifted back by the normalised start time.</summary>
    public double StateStart { get; private set; }

    /// <summary>Seconds one pass of a state lasts.</summary>
    public float StateLength = 0.25f;

    /// <summary>Plays the state from the given point (0 = its start) on a layer (only layer 0 exists).</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        _ = layer;
        State = state;
        PlayCount++;
        StateStart = (SceneObject.World?.Time.GameSeconds ?? 0) - normalizedTime * StateLength;
    }

    /// <summary>Progress through the current state, 0..1 (1 when it has run its course).</summary>
    public float Progress => State is null || SceneObject.World is null ? 1f :
        (float)Math.Clamp((World.Time.GameSeconds - StateStart) / StateLength, 0, 1);
}
