using System.Numerics;

namespace BusCity.Runtime;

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
