using System.Numerics;

namespace BusCity.Runtime;

public enum BodyType
{
    /// <summary>Moved by forces and pushed by contacts.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity or MovePosition/MoveRotation; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
    /// <summary>Does not move.</summary>
    Static,
}

/// <summary>
/// Makes an object a physics body. Colliders on the object and on children without a body of their
/// own become its parts. The simulation writes the pose back to the transform after every step;
/// moving the transform from game code teleports the body.
/// </summary>
public sealed class RigidBody : Component
{
    private BodyType _bodyType = BodyType.Dynamic;
    private float _mass = 1f;
    private Vector2 _centerOfMass;
    private bool _centerOfMassSet;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private bool _freezeRotation;
    private bool _simulated = true;
    private Vector2 _velocity;
    private float _angularVelocity;
    private Vector2 _pendingForce;
    private float _pendingTorque;

    internal PhysicsBody? Body;
    internal bool HasMovePosition, HasMoveRotation;
    internal Vector2 MoveTarget;
    internal float MoveRotationTarget;

    private nkast.Aether.Physics2D.Dynamics.Body? Backend => Body?.Body;

    public BodyType bodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            Body?.World.BodyTypeChanged(Body);
        }
    }

    public bool isKinematic
    {
        get => _bodyType == BodyType.Kinematic;
        set => bodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    /// <summary>Mass in kilograms; the shapes give only the spread of it (rotational inertia).</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            _mass = value;
            Body?.World.ApplyMass(Body);
        }
    }

    /// <summary>Centre of mass in the object's local space. Until set it is the centroid of the solid shapes.</summary>
    public Vector2 centerOfMass
    {
        get
        {
            if (_centerOfMassSet || Body == null) return _centerOfMass;
            var world = Body.Body.WorldCenter.ToNumerics();
            return Owner.Transform.InverseTransformPoint(new Vector3(world, 0f)).XY();
        }
        set
        {
            _centerOfMass = value;
            _centerOfMassSet = true;
            Body?.World.ApplyMass(Body);
        }
    }

    /// <summary>Goes back to the centroid of the shapes.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        _centerOfMass = Vector2.Zero;
        Body?.World.ApplyMass(Body);
    }

    internal bool CenterOfMassSet => _centerOfMassSet;
    internal Vector2 CenterOfMassLocal => _centerOfMass;

    public Vector2 worldCenterOfMass => Backend != null ? Backend.WorldCenter.ToNumerics() : HasOwner ? ToWorld(_centerOfMass) : _centerOfMass;

    /// <summary>Rotational inertia about the centre of mass (kg·m²).</summary>
    public float inertia
    {
        get
        {
            var b = Backend;
            if (b == null) return 0f;
            var lc = b.LocalCenter;
            return b.Inertia - b.Mass * lc.LengthSquared();
        }
    }

    /// <summary>Linear damping: velocity falls by the factor 1/(1 + dt·drag) each step.</summary>
    public float linearDrag
    {
        get => _linearDrag;
        set { _linearDrag = value; if (Backend != null) Backend.LinearDamping = value; }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = value; if (Backend != null) Backend.AngularDamping = value; }
    }

    /// <summary>Kept for game code written against it; the top-down world has no gravity.</summary>
    public float gravityScale { get; set; }

    public bool freezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            if (Body != null)
            {
                Body.Body.FixedRotation = value;
                Body.World.ApplyMass(Body);
            }
        }
    }

    /// <summary>A body that is not simulated does not move, touch or trigger anything.</summary>
    public bool simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            if (Body != null) Body.World.SimulatedChanged(Body);
        }
    }

    /// <summary>World-space velocity in units per second.</summary>
    public Vector2 velocity
    {
        get => Backend != null ? Backend.LinearVelocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            var b = Backend;
            if (b == null) return;
            b.LinearVelocity = value.ToAether();
            if (value != Vector2.Zero) b.Awake = true;
        }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity
    {
        get => Backend != null ? Backend.AngularVelocity * MathUtil.Rad2Deg : _angularVelocity;
        set
        {
            _angularVelocity = value;
            var b = Backend;
            if (b == null) return;
            b.AngularVelocity = value * MathUtil.Deg2Rad;
            if (value != 0f) b.Awake = true;
        }
    }

    /// <summary>World position of the body's origin (the object's position).</summary>
    public Vector2 position
    {
        get => Backend != null ? Backend.Position.ToNumerics() : HasOwner ? Owner.Transform.Position.XY() : Vector2.Zero;
        set => Teleport(value, rotation);
    }

    /// <summary>World rotation in degrees.</summary>
    public float rotation
    {
        get => Backend != null ? Transform.NormaliseDegrees(Backend.Rotation * MathUtil.Rad2Deg) : HasOwner ? Owner.Transform.Rotation : 0f;
        set => Teleport(position, value);
    }

    public bool IsAwake => Backend?.Awake ?? false;

    public void WakeUp()
    {
        if (Backend != null) Backend.Awake = true;
    }

    /// <summary>Force in world space at the centre of mass, for the next step.</summary>
    public void AddForce(Vector2 force)
    {
        var b = Backend;
        if (b == null) { _pendingForce += force; return; }
        // The backend's one-argument ApplyForce pushes at the body origin, which turns an off-centre body.
        b.ApplyForce(force.ToAether(), b.WorldCenter);
    }

    /// <summary>Force given in the body's own frame (x right, y forward), at the centre of mass.</summary>
    public void AddRelativeForce(Vector2 localForce) =>
        // The transform, not the backend pose: a turn made by game code this step counts already.
        AddForce(RotateToWorld(localForce));

    /// <summary>Force in world space applied at a world point (turns the body too).</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint)
    {
        var b = Backend;
        if (b == null) { _pendingForce += force; return; }
        b.ApplyForce(force.ToAether(), worldPoint.ToAether());
    }

    /// <summary>Torque in newton-metres, counter-clockwise positive.</summary>
    public void AddTorque(float torque)
    {
        var b = Backend;
        if (b == null) { _pendingTorque += torque; return; }
        b.ApplyTorque(torque);
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) =>
        Backend != null ? Backend.GetLinearVelocityFromWorldPoint(worldPoint.ToAether()).ToNumerics() : _velocity;

    /// <summary>Moves the body to a position during the next step, by velocity, so it pushes and triggers on the way.</summary>
    public void MovePosition(Vector2 target)
    {
        MoveTarget = target;
        HasMovePosition = true;
    }

    /// <summary>Turns the body to a rotation (degrees) during the next step, by angular velocity.</summary>
    public void MoveRotation(float degrees)
    {
        MoveRotationTarget = degrees;
        HasMoveRotation = true;
    }

    internal override void OnWentLive() => Owner.Scene!.Physics.AddRigidBody(this);

    internal override void OnWentDead() => Body?.World.RemoveRigidBody(this);

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        Body = null;
        HasMovePosition = HasMoveRotation = false;
        _pendingForce = Vector2.Zero;
        _pendingTorque = 0f;
    }

    /// <summary>A copy of a live body starts moving as the original moves now.</summary>
    internal override void AfterClone(Component original)
    {
        if (original is not RigidBody { Body: not null } o) return;
        _velocity = o.velocity;
        _angularVelocity = o.angularVelocity;
    }

    /// <summary>Sets up a freshly created backend body from the settings.</summary>
    internal void ConfigureBody(nkast.Aether.Physics2D.Dynamics.Body b)
    {
        b.LinearDamping = _linearDrag;
        b.AngularDamping = _angularDrag;
        b.FixedRotation = _freezeRotation;
        b.IgnoreGravity = true;
        b.SleepingAllowed = true;
        b.Enabled = _simulated;
        b.LinearVelocity = _velocity.ToAether();
        b.AngularVelocity = _angularVelocity * MathUtil.Deg2Rad;
        if (_pendingForce != Vector2.Zero) b.ApplyForce(_pendingForce.ToAether(), b.WorldCenter);
        if (_pendingTorque != 0f) b.ApplyTorque(_pendingTorque);
        _pendingForce = Vector2.Zero;
        _pendingTorque = 0f;
    }

    /// <summary>The body left the world: velocities are not carried over to a later activation.</summary>
    internal void BodyRemoved()
    {
        Body = null;
        _velocity = Vector2.Zero;
        _angularVelocity = 0f;
        HasMovePosition = HasMoveRotation = false;
    }

    private void Teleport(Vector2 pos, float degrees)
    {
        if (!HasOwner) return;
        var t = Owner.Transform;
        bool was = SceneObject.SuppressMoveNotify;
        SceneObject.SuppressMoveNotify = true;
        try
        {
            t.Position = new Vector3(pos, t.Position.Z);
            t.Rotation = degrees;
        }
        finally { SceneObject.SuppressMoveNotify = was; }
        var b = Backend;
        if (b == null) return;
        b.SetTransform(pos.ToAether(), PoseMath.ContinuousAngle(b.Rotation, degrees));
        b.Awake = true;
    }

    private Vector2 ToWorld(Vector2 local) => Owner.Transform.TransformPoint(new Vector3(local, 0f)).XY();

    private Vector2 RotateToWorld(Vector2 local) => HasOwner ? Owner.Transform.TransformDirection(local) : local;
}
