namespace Ringfall.Platform.Scene;

public sealed partial class SceneObject
{
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Adds a component. On an object of the loaded scene its creation step runs now (or when the object
    /// first becomes active in the hierarchy); on a template it only stores the component's values.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.SceneObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        component.RequireGenerated();
        component.SceneObject = this;
        _components.Add(component);
        if (component is Collider) AddColliders(1);
        World?.OnComponentAdded(component);
        return component;
    }

    /// <summary>First component of type T (or a subclass) on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>First component of type T on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i].GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }
}
