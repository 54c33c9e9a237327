using System.Numerics;

namespace Ringfall.Platform.Physics;

/// <summary>A solid contact as the component on one of the two objects sees it.</summary>
public readonly struct Contact
{
    public Contact(Collider collider, Collider other, Vector3 normal, Vector3 point)
    {
        Collider = collider;
        Other = other;
        Normal = normal;
        Point = point;
    }

    /// <summary>This side's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider; its object and tag are <c>Other.SceneObject</c>.</summary>
    public Collider Other { get; }

    /// <summary>World-space unit normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>World-space point of contact.</summary>
    public Vector3 Point { get; }

    public SceneObject OtherObject => Other.SceneObject;
}
