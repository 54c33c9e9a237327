using System.Numerics;

namespace Ringfall.Platform.Scene;

public sealed partial class World
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly Dictionary<Type, ComponentRegistry> _registries = new();
    private readonly Dictionary<Type, ComponentHooks> _hookMasks = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _afterFrameList = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _pendingCreate = new();
    private readonly CloneMap _cloneMap = new();
    private bool _loading;
    private bool _hooksDirty;

    /// <summary>Every object of the loaded scene, survivors included; destroyed ones may linger (check IsDestroyed).</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Live objects of the loaded scene.</summary>
    public int ObjectCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _objects.Count; i++) if (!_objects[i].IsDestroyed) n++;
            return n;
        }
    }

    /// <summary>Components of the live objects of the loaded scene.</summary>
    public int ComponentCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _objects.Count; i++) if (!_objects[i].IsDestroyed) n += _objects[i]._components.Count;
            return n;
        }
    }

    // ------------------------------------------------------------ creating

    /// <summary>Creates an empty active object in the loaded scene, optionally under a parent (local placement zero).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        Adopt(o);
        if (parent is not null) o.SetParent(parent, keepWorld: false);
        o.RefreshActivity();
        return o;
    }

    /// <summary>
    /// Clones a template (or a scene object) into the loaded scene at a world position and rotation,
    /// under <paramref name="parent"/> keeping that world placement. Its components are created now.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        // One map for every clone: it is empty again before any hook of the copy runs, so a hook may clone too.
        SceneObject copy;
        try
        {
            copy = Cloner.CloneTree(original, _cloneMap);
            Cloner.Remap(_cloneMap);
        }
        finally
        {
            _cloneMap.Clear();
        }
        copy.LocalPosition = position;
        copy.LocalRotation = rotation;
        AdoptTree(copy);
        if (parent is not null) copy.SetParent(parent, keepWorld: true);
        copy.RefreshActivity();
        return copy;
    }

    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        var copy = Instantiate(original, original.Position, original.Rotation, null);
        if (parent is not null)
        {
            copy.SetParent(parent, keepWorld: false);
            copy.LocalPosition = original.LocalPosition;
            copy.LocalRotation = original.LocalRotation;
        }
        return copy;
    }

    /// <summary>Marks an object to survive scene loads (with its descendants). Only roots can be kept.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        if (o.Parent is not null) o.SetParent(null, keepWorld: true);
        MarkKept(o);
    }

    private static void MarkKept(SceneObject o)
    {
        o.KeptAcrossLoads = true;
        for (int i = 0; i < o.ChildCount; i++) MarkKept(o.GetChild(i));
    }

    private void AdoptTree(SceneObject o)
    {
        Adopt(o);
        for (int i = 0; i < o.ChildCount; i++) AdoptTree(o.GetChild(i));
    }

    private void Adopt(SceneObject o)
    {
        o.World = this;
        o.Place = ObjectPlace.Scene;
        _objects.Add(o);
        if (o.Parent is null) OnRootChanged(o, true);
        foreach (var c in o._components) Register(c);
    }

    /// <summary>Objects of the loaded scene without a parent (the physics walks down from them).</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void OnRootChanged(SceneObject o, bool isRoot)
    {
        if (isRoot)
        {
            if (o.RootIndex >= 0 || o.Place != ObjectPlace.Scene) return;
            o.RootIndex = _roots.Count;
            _roots.Add(o);
            return;
        }
        int i = o.RootIndex;
        if (i < 0) return;
        var last = _roots[^1];
        _roots[i] = last;
        last.RootIndex = i;
        _roots.RemoveAt(_roots.Count - 1);
        o.RootIndex = -1;
    }

    // ------------------------------------------------------------ destroying

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o is null || o.IsDestroyed || o.PendingDestroy) return;
        if (o.Place == ObjectPlace.Template) { o.Place = ObjectPlace.Destroyed; return; }
        MarkPending(o);
        _pendingDestroy.Add(o);
    }

    private static void MarkPending(SceneObject o)
    {
        o.PendingDestroy = true;
        for (int i = 0; i < o.ChildCount; i++) MarkPending(o.GetChild(i));
    }

    /// <summary><see cref="FrameStep.Destroyed"/>: objects destroyed during the frame go now.</summary>
    internal void FlushDestroyed()
    {
        if (_pendingDestroy.Count == 0) return;
        for (int i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i]);
        _pendingDestroy.Clear();
        // Every list skips destroyed entries, so compacting can wait until enough of them piled up.
        if (_destroyedSinceCompact > 64 + _objects.Count / 4) CompactAll();
    }

    private int _destroyedSinceCompact;

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.SetParent(null, keepWorld: true);
        DestroyTree(o);
    }

    private void DestroyTree(SceneObject o)
    {
        // Disable steps first (the object stops being active), then destroy steps, children first.
        if (o.ActiveInHierarchy) o.SetActive(false);
        for (int i = o.ChildCount - 1; i >= 0; i--) DestroyTree(o.GetChild(i));
        foreach (var c in o._components)
        {
            if (c._destroyed) continue;
            if (c._created) CallHook(c, Hook.Destroy);
            c._destroyed = true;
            if (_registries.Count > 0) MarkRegistriesDirty(c.GetType());
        }
        o.Place = ObjectPlace.Destroyed;
        o.PendingDestroy = false;
        _destroyedSinceCompact++;
        if (o.RootIndex >= 0) OnRootChanged(o, false);
        _hooksDirty = true;
    }

    // ------------------------------------------------------------ finding

    /// <summary>First active, enabled component of type T (or a subclass) in the loaded scene, or null. Cost does not grow with the scene.</summary>
    public T? FindFirst<T>() where T : Component
    {
        var items = RegistryOf(typeof(T)).Items;
        for (int i = 0; i < items.Count; i++)
            if (items[i].IsActiveAndEnabled) return (T)items[i];
        return null;
    }

    /// <summary>Number of active, enabled components of type T (or a subclass) in the loaded scene.</summary>
    public int CountActive<T>() where T : Component
    {
        var items = RegistryOf(typeof(T)).Items;
        int n = 0;
        for (int i = 0; i < items.Count; i++)
            if (items[i].IsActiveAndEnabled) n++;
        return n;
    }

    /// <summary>All components of type T (or a subclass) in the loaded scene, active or not; destroyed ones may linger until the frame's end.</summary>
    public IReadOnlyList<Component> AllOf<T>() where T : Component => RegistryOf(typeof(T)).Items;

    /// <summary>First object of the loaded scene with that name, active or not.</summary>
    public SceneObject? FindObject(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
            if (!_objects[i].IsDestroyed && _objects[i].Name == name) return _objects[i];
        return null;
    }

    /// <summary>First active object of the loaded scene with that tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.ActiveInHierarchy && !o.PendingDestroy && o.Tag == tag) return o;
        }
        return null;
    }

    internal ComponentRegistry RegistryOf(Type t)
    {
        // Every component registers under its type and all base types when it joins the scene, so a registry
        // that does not exist yet has no members to find.
        if (!_registries.TryGetValue(t, out var r))
        {
            r = new ComponentRegistry();
            _registries[t] = r;
        }
        return r;
    }

    private void Register(Component c)
    {
        for (var t = c.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            RegistryOf(t).Items.Add(c);
        var mask = HooksOf(c);
        if ((mask & ComponentHooks.Frame) != 0) _frameList.Add(c);
        if ((mask & ComponentHooks.AfterFrame) != 0) _afterFrameList.Add(c);
    }

    private void MarkRegistriesDirty(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (_registries.TryGetValue(t, out var r)) r.Dirty = true;
    }

    private void CompactAll()
    {
        _destroyedSinceCompact = 0;
        foreach (var r in _registries.Values)
        {
            if (!r.Dirty) continue;
            r.Items.RemoveAll(static c => c._destroyed);
            r.Dirty = false;
        }
        if (_hooksDirty)
        {
            _frameList.RemoveAll(static c => c._destroyed);
            _afterFrameList.RemoveAll(static c => c._destroyed);
            _pendingStart.RemoveAll(static c => c._destroyed);
            _objects.RemoveAll(static o => o.IsDestroyed);
            _hooksDirty = false;
        }
    }

    private ComponentHooks HooksOf(Component c)
    {
        var t = c.GetType();
        if (_hookMasks.TryGetValue(t, out var m)) return m;
        c.RequireGenerated();
        m = c.GeneratedHooks;
        _hookMasks[t] = m;
        return m;
    }

    internal sealed class ComponentRegistry
    {
        public readonly List<Component> Items = new();
        public bool Dirty;
    }
}
