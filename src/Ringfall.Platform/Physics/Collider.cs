using Ringfall.Platform.Physics;

namespace Ringfall.Platform.Physics;

/// <summary>
/// A collider on a scene object: a shape in the object's own frame that follows the object's world placement.
/// Solid colliders push the ball out; a trigger only reports overlaps. The trigger flag may change at any time.
/// The placement may turn, mirror and scale the shape along its own axes (round shapes evenly); a placement
/// that shears it, or stretches a round shape unevenly, leaves it out of the physics with an error in the log.
/// </summary>
public sealed partial class Collider : Component
{
    private ShapeDesc _shape;

    public ShapeDesc Shape
    {
        get => _shape;
        set
        {
            _shape = value;
            _placementReported = false;
            SceneObject?.MarkPhysicsBoundsDirty();
        }
    }

    // The physics step in which this collider's body last moved, and whether an unsupported placement of it
    // has been logged already.
    internal long _bodyStep = -1;
    internal bool _placementReported;

    /// <summary>Reports overlaps (trigger-enter and trigger-exit) instead of pushing bodies out.</summary>
    public bool IsTrigger;

    /// <summary>The rigid body on this collider's object, if any.</summary>
    public RigidBody? Body => SceneObject.GetComponent<RigidBody>();

    protected internal override void OnEnable() => SceneObject.MarkPhysicsBoundsDirty();

    protected internal override void OnDisable() => SceneObject.MarkPhysicsBoundsDirty();
}
