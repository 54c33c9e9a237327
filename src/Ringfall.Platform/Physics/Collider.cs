using System.Numerics;
using Ringfall.Platform.Physics;

namespace Ringfall.Platform;

/// <summary>
/// A collider on a scene object: a shape in the object's own frame that follows the object's world placement.
/// Solid colliders push the ball out; a trigger only reports overlaps. The trigger flag may change at any time.
/// </summary>
public sealed class Collider : Component
{
    public ShapeDesc Shape;

    /// <summary>Reports overlaps (trigger-enter and trigger-exit) instead of pushing bodies out.</summary>
    public bool IsTrigger;

    // Placement relative to the top-most ancestor, valid while no transform between here and the root changes:
    // a turning tower moves every segment but changes none of these.
    internal SceneObject? CachedRoot;
    internal long CachedStamp = -1;
    internal Matrix4x4 LocalToRoot;
    internal Matrix4x4 RootToLocal;
    internal Vector3 RootBoundsMin;
    internal Vector3 RootBoundsMax;
    internal float LocalScale = 1f;

    internal override void OnCloned() => CachedStamp = -1;

    /// <summary>The rigid body on this collider's object, if any.</summary>
    public RigidBody? Body => SceneObject.GetComponent<RigidBody>();
}
