namespace Ringfall.Platform.Scene;

/// <summary>
/// A behaviour attached to a scene object. The engine calls its hooks on the main thread, in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the component is added to an active object of the loaded scene
///   (during a scene load: after the whole scene is built), or when its object first becomes active in the hierarchy.</item>
/// <item><see cref="OnEnable"/>: after creation and each time the component or its object becomes active again.</item>
/// <item><see cref="OnStart"/>: once, at the start of the first frame the component is active in (before any <see cref="OnFrame"/>).</item>
/// <item><see cref="OnContactEnter"/>, <see cref="OnTriggerEnter"/>, <see cref="OnTriggerExit"/>: after each physics step.</item>
/// <item><see cref="OnFrame"/>: every rendered frame while active.</item>
/// <item><see cref="OnAfterFrame"/>: every frame after all frame steps and due timed sequences.</item>
/// <item><see cref="OnDisable"/>: when it or its object stops being active, and before destruction.</item>
/// <item><see cref="OnDestroy"/>: once, when its object is destroyed (end of frame, or at a scene load), if it was created.</item>
/// </list>
/// An exception escaping a hook is logged with the exception kind and the frame goes on.
/// Public fields are the component's scene values: a clone from a template copies them.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool _created;
    internal bool _started;
    internal bool _enabledCalled;
    internal bool _destroyed;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public World World => SceneObject.World ?? throw new InvalidOperationException($"'{SceneObject.Name}' is a template, not in a world.");

    /// <summary>True once destroyed; a reference to it then counts as unset.</summary>
    public bool IsDestroyed => _destroyed || SceneObject is null || SceneObject.IsDestroyed;

    /// <summary>The engine's null test for components.</summary>
    public static bool Exists(Component? c) => c is not null && !c.IsDestroyed;

    /// <summary>Enabled flag of the component itself (images use it as their drawn flag).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.World?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnContactEnter(Contact contact) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ------------------------------------------------------------ timed sequences and delayed calls

    /// <summary>
    /// Starts a timed sequence on this component; its first step runs now, inside this call. Give it its routine's
    /// name, <c>StartSequence(Countdown(), nameof(Countdown))</c>, to stop it by that name later.
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait> routine, string? name = null) => World.Sequences.Start(this, routine, name);

    /// <summary>Stops every running sequence of this component that was started under that name.</summary>
    public void StopSequence(string routineName) => World.Sequences.StopByName(this, routineName);

    /// <summary>
    /// Calls <paramref name="method"/> (a method of this component) once, after that many seconds of game time,
    /// at the earliest next frame, under its name: <c>Invoke(Reload, nameof(Reload), 1f)</c>. Dropped if this
    /// component is destroyed first.
    /// </summary>
    public void Invoke(Action method, string methodName, float seconds) => World.Sequences.InvokeLater(this, method, methodName, seconds);

    public bool IsInvoking(string methodName) => World.Sequences.IsInvoking(this, methodName);

    // ------------------------------------------------------------ cloning

    /// <summary>
    /// A copy of this component's scene values for a clone of its object. References into the cloned
    /// hierarchy are remapped by the caller; lists and arrays are copied so clones never share them.
    /// </summary>
    internal Component CloneValues()
    {
        var copy = (Component)MemberwiseClone();
        copy.SceneObject = null!;
        copy._created = copy._started = copy._enabledCalled = copy._destroyed = false;
        return copy;
    }

    /// <summary>Lets an engine component drop caches that must not be shared with its clone.</summary>
    internal virtual void OnCloned() { }

    // ------------------------------------------------------------ written at build time
    // Ringfall.Generators writes the overrides below into every class derived from Component (such a class
    // is declared partial; the build fails otherwise), so cloning and the frame hooks need no reflection.
    // Nothing else overrides or calls them.

    /// <summary>The class the generated members belong to; a component whose own class has none is refused.</summary>
    protected internal virtual Type? GeneratedFor => null;

    /// <summary>The frame hooks this class or one of its bases overrides.</summary>
    protected internal virtual ComponentHooks GeneratedHooks => ComponentHooks.None;

    /// <summary>On a fresh clone: redirects its references into the cloned hierarchy and copies its lists and arrays.</summary>
    protected internal virtual void GeneratedRemap(CloneMap map) { }

    /// <summary>Refuses a component whose class did not get its generated members (a clear failure, not a component that silently does less).</summary>
    internal void RequireGenerated()
    {
        var type = GetType();
        if (GeneratedFor != type)
            throw new InvalidOperationException(
                $"{type.Name} has no generated component table: declare the class partial (and the classes it is nested in) in a project that uses Ringfall.Generators.");
    }

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name ?? "(none)"}";
}
