namespace Ringfall.Game.Ball;

/// <summary>
/// The sound of fire power: a whoomph as the ball catches fire and a roar for as long as it burns. It follows
/// the fire effect as the frame leaves it, after the rules have run: within one frame's step the rules may
/// light and put out the effect again (a hold kept down on the failure panel), which is never seen, so it
/// is never heard either. A dead ball is silent, even where the rules let a charge kept held light it.
/// Changes nothing the rules read.
/// </summary>
public sealed partial class FireSound : Component
{
    public SceneObject? fire;
    public mc? ball;
    public AudioSource? ignite;
    public AudioSource? roar;

    private bool _burning;

    protected override void OnAfterFrame()
    {
        bool burning = fire is { ActiveInHierarchy: true } && ball is not { isActive: false };
        if (burning == _burning) return;
        _burning = burning;
        if (burning)
        {
            ignite?.Play();
            roar?.Play();
        }
        else roar?.Stop();
    }
}
