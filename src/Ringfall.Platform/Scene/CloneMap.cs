namespace Ringfall.Platform.Scene;

/// <summary>
/// The objects and components of one clone, each original with its copy. The generated code of each
/// component class redirects the clone's references through it and copies its lists and arrays, so a clone
/// never shares a list with its template.
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);

    internal CloneMap() { }

    internal void Add(object original, object copy) => _copies[original] = copy;

    internal void Clear() => _copies.Clear();

    internal Dictionary<object, object>.ValueCollection Copies => _copies.Values;

    /// <summary>The copy of an object or component of the cloned hierarchy; anything else as it is.</summary>
    public T? Map<T>(T? value) where T : class =>
        value is not null && _copies.TryGetValue(value, out var copy) ? (T)copy : value;

    /// <summary>A copy of the array with its references into the clone redirected.</summary>
    public T[]? CopyArray<T>(T[]? array)
    {
        if (array is null) return null;
        var copy = (T[])array.Clone();
        if (typeof(T).IsValueType) return copy;
        for (int i = 0; i < copy.Length; i++) copy[i] = MapElement(copy[i]);
        return copy;
    }

    /// <summary>A copy of the list with its references into the clone redirected.</summary>
    public List<T>? CopyList<T>(List<T>? list)
    {
        if (list is null) return null;
        var copy = new List<T>(list);
        if (typeof(T).IsValueType) return copy;
        for (int i = 0; i < copy.Count; i++) copy[i] = MapElement(copy[i]);
        return copy;
    }

    /// <summary>A field of type object: a reference into the clone is redirected, an array copied.</summary>
    public object? MapObject(object? value)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject or Component: return Map(value);
            case object[] refs: return CopyArray(refs);
            case Array array: return array.Clone();
            case System.Collections.IList:
                throw new NotSupportedException($"A {value.GetType().Name} held in a field of type object cannot be copied for a clone: give the field its list type.");
            default: return value;
        }
    }

    private T MapElement<T>(T e) => e is SceneObject or Component && _copies.TryGetValue(e, out var copy) ? (T)copy : e;
}
