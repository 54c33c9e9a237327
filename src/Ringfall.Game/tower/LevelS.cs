namespace Ringfall.Game.Tower;

/// <summary>One level set: its layer templates; the first doubles as the revive block.</summary>
public class LevelS
{
    /// <summary>Set by the scene; the constructor creates nothing.</summary>
    public List<SceneObject> Level = null!;
}
