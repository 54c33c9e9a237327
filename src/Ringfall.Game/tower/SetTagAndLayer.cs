/*
 * Applies the configured tag and layer through one shared method, Apply, at three points in the
 * object's life, so a value changed in between is set again. An unknown name leaves the present
 * value in place and is logged.
 */
namespace Ringfall.Game.Tower;

/// <summary>Gives its object a tag and a physics layer by name, at creation, at every enabling and before its first frame.</summary>
public partial class SetTagAndLayer : Component
{
    public string tagName = "";
    public string layerName = "";

    protected override void OnCreate() => Apply();

    protected override void OnEnable() => Apply();

    protected override void OnStart() => Apply();

    private void Apply()
    {
        string tag = tagName.Length == 0 ? "Untagged" : tagName;
        if (Tags.IsDefined(tag)) SceneObject.Tag = tag;
        else ReportOnce($"SetTagAndLayer on '{SceneObject.Name}': the tag '{tag}' is not defined; the object keeps '{SceneObject.Tag}'.");
        // An empty name means the default layer; a negative result means that no layer has the
        // name.
        int layer = Layers.NameToLayer(layerName.Length == 0 ? "Default" : layerName);
        if (layer >= 0) SceneObject.Layer = layer;
        else ReportOnce($"SetTagAndLayer on '{SceneObject.Name}': no physics layer is named '{layerName}'; the object keeps layer {SceneObject.Layer}.");
    }

    /// <summary>
    /// Shared by both checks: if tag and layer are both unknown, only the tag is reported.
    /// </summary>
    private bool _reported;

    private void ReportOnce(string message)
    {
        if (_reported) return;
        _reported = true;
        World.Log.Error(message);
    }
}
