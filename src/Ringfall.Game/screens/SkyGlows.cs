namespace Ringfall.Game.Screens;

/// <summary>
/// Gives the soft lights in front of the sky the sky's own material once the level has chosen it, so they
/// share its colours and melt into it at their rims.
/// </summary>
public sealed partial class SkyGlows : Component
{
    public List<MeshRenderer> glows = new();

    protected override void OnStart()
    {
        var sky = SceneObject.GetComponent<MeshRenderer>()?.Material;
        for (int i = 0; i < glows.Count; i++) glows[i].Material = sky;
    }
}
