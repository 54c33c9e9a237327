using System.Numerics;

namespace Ringfall.Platform.Scene;

/// <summary>Where an object lives: a template outside the scene, the loaded scene, or gone.</summary>
public enum ObjectPlace : byte { Template, Scene, Destroyed }

/// <summary>
/// A named object of the scene graph: tag, physics layer, active flag, parent and ordered children,
/// a placement (local position, rotation and scale with their world equivalents) and its components.
/// World space is left-handed: y up, the camera looks along +z, +x is to the right of the screen.
/// Rotations are quaternions inside and degrees at the Euler API (applied z, then x, then y).
/// Main thread only.
/// </summary>
public sealed partial class SceneObject
{
    private static long s_stamp;

    private readonly List<SceneObject> _children = new();
    internal readonly List<Component> _components = new(2);
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    // The world matrix is valid while neither the local placement nor the parent's world matrix changed
    // since it was made: checked on read, so turning the tower touches none of its descendants.
    private long _worldVersion;
    private long _worldFromStamp = -1;
    private long _worldFromParentVersion = -1;
    private SceneObject? _worldFromParent;

    /// <summary>Creates a template: an object outside the loaded scene, with no lifecycle until instantiated.</summary>
    public SceneObject(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Tag read by the game's contact rules ("Untagged" unless set).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and render layer number (0 is "Default"); see <see cref="Layers"/> for names.</summary>
    public int Layer { get; set; }

    public World? World { get; internal set; }

    public ObjectPlace Place { get; internal set; } = ObjectPlace.Template;

    /// <summary>The object survives scene loads (set by <see cref="World.KeepAcrossLoads"/>).</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>True once the object is destroyed; a reference to it then counts as unset.</summary>
    public bool IsDestroyed => Place == ObjectPlace.Destroyed;

    /// <summary>Set when the object is marked for destruction at the end of the frame.</summary>
    public bool PendingDestroy { get; internal set; }

    /// <summary>Place in the world's list of roots, or -1.</summary>
    internal int RootIndex = -1;

    /// <summary>Increases whenever this object's local placement or parent changes (global order).</summary>
    internal long Stamp { get; private set; } = ++s_stamp;

    /// <summary>The engine's null test: empty, or destroyed.</summary>
    public static bool Exists(SceneObject? o) => o is not null && !o.IsDestroyed;

    // ---------------------------------------------------------------- activity

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every ancestor active. Templates are never active in the hierarchy.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActivity();
    }

    internal void RefreshActivity()
    {
        bool now = _activeSelf && Place == ObjectPlace.Scene && (_parent is null || _parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        MarkPhysicsBoundsDirty();
        World?.OnActivityChanged(this, now);
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActivity();
    }

    // ---------------------------------------------------------------- hierarchy

    public SceneObject? Parent => _parent;

    public int ChildCount => _children.Count;

    public SceneObject GetChild(int index) => _children[index];

    public IReadOnlyList<SceneObject> Children => _children;

    internal List<SceneObject> ChildList => _children;

    /// <summary>Re-parents the object; with <paramref name="keepWorld"/> its world placement is unchanged.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Name}' cannot become its own descendant.");
        Vector3 pos = default;
        Quaternion rot = default;
        Vector3 scale = default;
        if (keepWorld)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        var old = _parent;
        old?._children.Remove(this);
        old?.AddColliders(-_colliderCount);
        _parent = parent;
        parent?._children.Add(this);
        parent?.AddColliders(_colliderCount);
        if (old is null != parent is null) World?.OnRootChanged(this, parent is null);
        if (keepWorld)
        {
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
            _localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            _localPosition = parent is null ? pos : ParentInverseTransform(parent, pos);
        }
        Touch();
        RefreshActivity();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    private static Vector3 ParentInverseTransform(SceneObject parent, Vector3 worldPoint)
    {
        Matrix4x4.Invert(parent.LocalToWorld, out var inv);
        return Vector3.Transform(worldPoint, inv);
    }

    /// <summary>Depth-first search of the descendants for an object of that name.</summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.Name == name) return c;
            var deeper = c.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    // ---------------------------------------------------------------- placement

    /// <summary>Position relative to the parent, in the parent's units.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    /// <summary>World position, in world units.</summary>
    public Vector3 Position
    {
        get
        {
            if (_parent is null) return _localPosition;
            var m = LocalToWorld;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set => LocalPosition = _parent is null ? value : ParentInverseTransform(_parent, value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            var r = _localRotation;
            for (var p = _parent; p is not null; p = p._parent) r = p._localRotation * r;
            return r;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    /// <summary>World scale as the product of the scales up the chain (no shear).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    private Matrix4x4 _localMatrix;
    private long _localMatrixStamp = -1;

    /// <summary>Object-to-parent matrix, cached until the local placement changes.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (_localMatrixStamp != Stamp)
            {
                _localMatrix = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localMatrixStamp = Stamp;
            }
            return _localMatrix;
        }
    }

    /// <summary>Object-to-world matrix (row vectors, System.Numerics order), cached until the chain changes.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_parent is null)
            {
                if (_worldFromStamp != Stamp || _worldFromParent is not null)
                {
                    _world = LocalMatrix;
                    _worldFromStamp = Stamp;
                    _worldFromParent = null;
                    _worldVersion++;
                }
                return _world;
            }
            var parentWorld = _parent.LocalToWorld;
            if (_worldFromStamp != Stamp || !ReferenceEquals(_worldFromParent, _parent) || _worldFromParentVersion != _parent._worldVersion)
            {
                _world = LocalMatrix * parentWorld;
                _worldFromStamp = Stamp;
                _worldFromParent = _parent;
                _worldFromParentVersion = _parent._worldVersion;
                _worldVersion++;
            }
            return _world;
        }
    }

    /// <summary>The object's own axes in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Moves the object by <paramref name="delta"/> measured along its own axes (world units).</summary>
    public void Translate(Vector3 delta) => Position += Vector3.Transform(delta, Rotation);

    /// <summary>Moves the object by <paramref name="delta"/> in world axes.</summary>
    public void TranslateWorld(Vector3 delta) => Position += delta;

    /// <summary>Turns the object about its own axes by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => Rotate(Euler.FromDegrees(eulerDegrees));

    /// <summary>Turns the object about its own axes by a rotation (made once for many objects).</summary>
    public void Rotate(Quaternion turn) => LocalRotation = Quaternion.Normalize(_localRotation * turn);

    private void Touch()
    {
        Stamp = ++s_stamp;
        if (_colliderCount > 0) _parent?.MarkPhysicsBoundsDirty();
    }

    public override string ToString() => $"{Name} ({Tag})";
}
