/// <summary>Keeps the main camera on the tower's axis and lowers it with the ball, never raising it.</summary>
public partial class MainCamera : BaseSceneManager<MainCamera>
{
    internal bool isFolloving = true;
    public SceneObject? mc;
    public float Yoffset;

    protected override void OnFrame()
    {
        if (!isFolloving || mc is null) return;
        var p = SceneObject.Position;
        float h = MathF.Min(mc.Position.Y, p.Y - Yoffset);
        SceneObject.Position = new Vector3(0f, h + Yoffset, -50f);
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
