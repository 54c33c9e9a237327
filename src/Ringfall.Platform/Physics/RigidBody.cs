using System.Numerics;

namespace Ringfall.Platform.Physics;

/// <summary>
/// A dynamic sphere body: velocity in world units per second, moved by the physics in fixed steps under the
/// world's gravity. Drag slows it each step by v *= 1 / (1 + drag * dt). A kinematic body is not moved by the physics.
/// </summary>
public sealed partial class RigidBody : Component
{
    /// <summary>World units per second.</summary>
    public Vector3 Velocity;

    /// <summary>Linear drag per second; 0 is none.</summary>
    public float Drag;

    public bool IsKinematic;

    public bool UseGravity = true;
}
