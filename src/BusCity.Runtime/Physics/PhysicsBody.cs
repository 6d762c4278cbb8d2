using System.Numerics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Body = nkast.Aether.Physics2D.Dynamics.Body;

namespace BusCity.Runtime;

/// <summary>One backend body: a RigidBody's, or the static body that holds the colliders of one object without a body.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld world, SceneObject owner, RigidBody? rigid, Body body)
    {
        World = world;
        Owner = owner;
        Rigid = rigid;
        Body = body;
    }

    public readonly PhysicsWorld World;
    public readonly SceneObject Owner;
    public readonly RigidBody? Rigid;
    public readonly Body Body;
    public readonly List<Collider> Colliders = new();

    // Pose sync: sum of MoveVersion up the parent chain and the identity of that chain.
    public int PoseVersion;
    public int PoseHash;
    public Vector3 Scale;
    public AVec WrittenPosition;
    public float WrittenRotation;

    // Smallest extent of the solid shapes (for the continuous collision decision).
    public float MinExtent = float.PositiveInfinity;
    /// <summary>The fixtures changed since <see cref="MinExtent"/> was measured.</summary>
    public bool ExtentStale = true;

    // The trigger pass's last finds for this body, the pose and registry version it found them at, and
    // whether they may stand for a fresh query (every pair's other side on a static body).
    public int TriggerStart, TriggerCount; // its stretch of the trigger pass's key list
    public AVec TriggerPosition;
    public float TriggerRotation;
    public int TriggerVersion = -1;
    public long TriggerStep = -1;
    public bool TriggerReusable;

    public bool MovedPosition, MovedRotation;
    public AVec SavedVelocity;
    public float SavedAngularVelocity;

    /// <summary>Moves by itself and queries triggers: a dynamic or kinematic RigidBody that is simulated.</summary>
    public bool IsMoving => Rigid != null && Body.BodyType != AetherBodyType.Static && Body.Enabled;
}
