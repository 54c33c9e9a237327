/// <summary>
/// What a death on a deadly segment looks like before any panel covers it: a dark splat under the squashed
/// ball, riding with the segment, and a short shake of the view. Changes nothing the rules read.
/// </summary>
public partial class DeathLook : Component
{
    /// <summary>Template of the splat: a flat mark in the xy plane, turned flat onto the segment.</summary>
    public SceneObject? splat;

    /// <summary>The splat's material; tinted from <see cref="tintFrom"/> (the splash marks' colour) each time.</summary>
    public Material? splatMaterial;

    public Material? tintFrom;

    public void Show(SceneObject segment)
    {
        if (splat is not null)
        {
            if (splatMaterial is not null && tintFrom is not null)
                splatMaterial.Color = Rgba.Lerp(tintFrom.Color, new Rgba(0.08f, 0.02f, 0.04f, 1f), 0.55f);
            var p = SceneObject.Position;
            // A little above the splash marks' height, so it lies over any mark already there.
            var mark = World.Instantiate(splat, new Vector3(p.X, segment.Position.Y + 0.93f, p.Z), Quaternion.Identity, segment);
            mark.LocalScale = Vector3.One;
            mark.LocalRotation = Euler.FromDegrees(90f, 0f, 0f);
        }
        World.FindFirst<MainCamera>()?.Shake();
    }
}
