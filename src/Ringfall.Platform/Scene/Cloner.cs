using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Ringfall.Platform;

/// <summary>
/// Clones a template hierarchy: objects, placements and components' scene values. Component fields that
/// point into the cloned hierarchy are redirected to the clone; lists and arrays are copied.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static SceneObject CloneTree(SceneObject source, Dictionary<object, object> map)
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
        map[source] = copy;
        foreach (var c in source._components)
        {
            if (c._destroyed) continue;
            var cc = c.CloneValues();
            cc.OnCloned();
            map[c] = cc;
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
    public static void Remap(Dictionary<object, object> map)
    {
        foreach (var value in map.Values)
        {
            if (value is not Component c) continue;
            foreach (var f in FieldsOf(c.GetType()))
            {
                var v = f.GetValue(c);
                if (v is null) continue;
                f.SetValue(c, MapValue(v, map));
            }
        }
    }

    private static object MapValue(object v, Dictionary<object, object> map)
    {
        if (v is SceneObject or Component) return map.TryGetValue(v, out var m) ? m : v;
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            for (int i = 0; i < copy.Length; i++)
            {
                var e = copy.GetValue(i);
                if (e is SceneObject or Component && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
            }
            return copy;
        }
        if (v is IList list && v.GetType().IsGenericType)
        {
            var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
            foreach (var e in list)
                copy.Add(e is SceneObject or Component && map.TryGetValue(e, out var m) ? m : e);
            return copy;
        }
        return v;
    }

    private static FieldInfo[] FieldsOf(Type t) => s_fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var k = type; k is not null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft.IsValueType || ft == typeof(string)) continue;
                if (typeof(SceneObject).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft) || Component.IsListLike(ft) || ft == typeof(object))
                    list.Add(f);
            }
        }
        return list.ToArray();
    });
}
