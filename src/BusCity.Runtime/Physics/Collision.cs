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

/// <summary>Result of a ray cast. <see cref="hit"/> is false when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.fraction = fraction;
    }

    public Collider? collider { get; }
    public Vector2 point { get; }
    public Vector2 normal { get; }
    public float distance { get; }
    /// <summary>Distance as a fraction of the cast length.</summary>
    public float fraction { get; }
    public bool hit => collider != null;
    public RigidBody? rigidbody => collider?.attachedRigidbody;
    public Transform? transform => collider?.Owner.Transform;

    public static implicit operator bool(RaycastHit2D h) => h.collider != null;
}
