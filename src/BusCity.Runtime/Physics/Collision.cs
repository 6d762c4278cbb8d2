using System.Numerics;

namespace BusCity.Runtime;

/// <summary>What a behaviour learns when one of its solid colliders starts touching another.</summary>
public sealed class Collision
{
    internal Collision(Collider own, Collider other, Vector2 point, Vector2 normal, Vector2 relativeVelocity)
    {
        thisCollider = own;
        collider = other;
        this.point = point;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }

    /// <summary>The collider on the receiving side.</summary>
    public Collider thisCollider { get; }

    public SceneObject gameObject => collider.Owner;
    public Transform transform => collider.Owner.Transform;

    /// <summary>The other collider's body, or null when it is static.</summary>
    public RigidBody? rigidbody => collider.attachedRigidbody;

    /// <summary>World contact point (the middle of the contact points).</summary>
    public Vector2 point { get; }

    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vector2 normal { get; }

    /// <summary>Velocity of the other side relative to this one at the contact point, just before the impact.</summary>
    public Vector2 relativeVelocity { get; }
}
