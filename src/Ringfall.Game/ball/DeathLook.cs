namespace Ringfall.Game.Ball;

/// <summary>
/// What a death on a deadly segment looks like: a beat of its own before any panel comes in. The ball bursts
/// into pieces of its colour over a dark splat that rides with the segment, the view gives a short sharp
/// shake, the screen flashes red, and the death's panels hold their entrance until the beat is over. The beat
/// starts in the frame in which the rules play the death sound. Changes nothing the rules read.
/// </summary>
public partial class DeathLook : Component
{
    /// <summary>Real seconds the death has the screen to itself before its panels begin to come in.</summary>
    public const float BeatSeconds = 0.3f;

    /// <summary>Template of the splat: a flat mark in the xy plane, turned flat onto the segment.</summary>
    public SceneObject? splat;

    /// <summary>The splat's material; tinted from <see cref="tintFrom"/> (the splash marks' colour) each time.</summary>
    public Material? splatMaterial;

    public Material? tintFrom;

    /// <summary>The ball's drawn body: hidden while the ball lies burst, shown again once it is back in play.</summary>
    public SceneObject? body;

    /// <summary>The burst of pieces where the ball died, in the colour of <see cref="burstColorFrom"/>.</summary>
    public ParticleEffect? burst;

    public Material? burstColorFrom;

    /// <summary>The red over the screen: strongest at the death, gone by the end of the beat.</summary>
    public Image? flash;

    public Rgba flashColor = new(0.9f, 0.06f, 0.1f, 0.7f);

    /// <summary>The entrances of the death's panels (revive offer and failure, shade and card).</summary>
    public List<Entrance> heldPanels = new();

    private double _diedAt = double.NegativeInfinity;
    private mc? _ball;

    /// <summary>Real seconds since the last death was shown; infinite before the first.</summary>
    public double SecondsSinceDeath => World.Time.RealSeconds - _diedAt;

    /// <summary>True from the death until its panels may begin to come in.</summary>
    public bool InBeat => SecondsSinceDeath < BeatSeconds;

    public void Show(SceneObject segment)
    {
        var p = SceneObject.Position;
        if (splat is not null)
        {
            if (splatMaterial is not null && tintFrom is not null)
                splatMaterial.Color = Rgba.Lerp(tintFrom.Color, new Rgba(0.08f, 0.02f, 0.04f, 1f), 0.55f);
            // A little above the splash marks' height, so it lies over any mark already there.
            var mark = World.Instantiate(splat, new Vector3(p.X, segment.Position.Y + 0.93f, p.Z), Quaternion.Identity, segment);
            mark.LocalScale = Vector3.One;
            mark.LocalRotation = Euler.FromDegrees(90f, 0f, 0f);
        }
        _diedAt = World.Time.RealSeconds;
        for (int i = 0; i < heldPanels.Count; i++) heldPanels[i].Hold(BeatSeconds);
        if (burst is not null)
        {
            if (burstColorFrom is not null) burst.StartColor = burstColorFrom.Color;
            burst.Play();
        }
        body?.SetActive(false);
        if (flash is not null)
        {
            flash.Enabled = true;
            flash.Color = flashColor;
        }
        World.FindFirst<MainCamera>()?.Shake();
    }

    protected override void OnAfterFrame()
    {
        if (flash is { Enabled: true })
        {
            float t = (float)(SecondsSinceDeath / BeatSeconds);
            if (t >= 1f) flash.Enabled = false;
            else flash.Color = flashColor with { A = flashColor.A * (1f - t) * MathF.Sqrt(1f - t) };
        }
        // A revive puts the ball back into play: it is whole again.
        if (body is { ActiveSelf: false } && (_ball ??= SceneObject.GetComponent<mc>()) is { isActive: true }) body.SetActive(true);
    }
}
