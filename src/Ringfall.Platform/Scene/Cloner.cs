namespace Ringfall.Platform.Scene;

/// <summary>
/// Clones a template hierarchy: objects, placements and components' scene values. Component fields that
/// point into the cloned hierarchy are redirected to the clone; lists and arrays are copied (each
/// component class's generated code names its own such fields).
/// </summary>
internal static class Cloner
{
    public static SceneObject CloneTree(SceneObject source, CloneMap map)
    {
        var copy = new SceneObject(source.Name)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.LocalPosition = source.LocalPosition;
        copy.LocalRotation = source.LocalRotation;
        copy.LocalScale = source.LocalScale;
        if (!source.ActiveSelf) copy.SetActive(false);
        map.Add(source, copy);
        foreach (var c in source._components)
        {
            if (c._destroyed) continue;
            var cc = c.CloneValues();
            cc.OnCloned();
            map.Add(c, cc);
            cc.SceneObject = copy;
            copy._components.Add(cc);
            if (cc is Collider) copy.AddColliders(1);
        }
        for (int i = 0; i < source.ChildCount; i++)
        {
            var child = CloneTree(source.GetChild(i), map);
            child.SetParent(copy, keepWorld: false);
        }
        return copy;
    }

    /// <summary>Redirects references of the cloned components into the clone and copies list fields.</summary>
    public static void Remap(CloneMap map)
    {
        foreach (var value in map.Copies)
            if (value is Component c) c.GeneratedRemap(map);
    }
}
