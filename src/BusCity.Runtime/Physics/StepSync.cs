using System.Numerics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using RevoluteJoint = nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint;
using World = nkast.Aether.Physics2D.Dynamics.World;

namespace BusCity.Runtime;

/// <summary>
/// Keeps the backend and the transforms in step around a backend step. Before: colliders that moved
/// in the hierarchy are re-attached or reshaped, bodies moved by game code are teleported, hinges are
/// made, MovePosition / MoveRotation become velocities, and the step is marked as needing the swept
/// (continuous) pass only if some body could pass through the thinnest solid shape. After: poses go
/// back to the transforms without counting as moves, and the move velocities are taken back.
/// </summary>
internal sealed class StepSync
{
    private readonly PhysicsWorld _owner;
    private readonly World _world;
    private readonly BodyRegistry _registry;
    private readonly PhysicsSettings _settings;
    private float _thinnestSolid = float.PositiveInfinity;
    private int _parentChanges = -1;

    public StepSync(PhysicsWorld owner, World world, BodyRegistry registry, PhysicsSettings settings)
    {
        _owner = owner;
        _world = world;
        _registry = registry;
        _settings = settings;
    }

    /// <summary>Follows game code's changes; returns whether this step needs the swept pass.</summary>
    public bool BeforeStep(float dt)
    {
        var colliders = _registry.Colliders;
        var bodies = _registry.Bodies;
        var hinges = _registry.Hinges;

        // Colliders whose place in the hierarchy, or whose place under their body, changed. With no
        // object reparented since the last step the chains are as they were: only moves below the body
        // are looked for, a short walk instead of one to the root for each of the thousand markers.
        bool sameChains = SceneObject.ParentChanges == _parentChanges;
        _parentChanges = SceneObject.ParentChanges;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var pb = c.AttachedBody;
            if (pb == null) { _registry.Reattach(c); continue; }
            if (sameChains)
            {
                int below = PoseMath.VersionBelow(c.Owner, pb.Owner);
                if (below != c.RelativeVersion)
                {
                    c.RelativeVersion = below;
                    _registry.RefreshShape(c);
                }
                continue;
            }
            int hash = PoseMath.Chain(c.Owner, pb.Owner, out int rel, out bool underBody);
            if (hash != c.ChainHash || !underBody) _registry.Reattach(c);
            else if (rel != c.RelativeVersion)
            {
                c.RelativeVersion = rel;
                _registry.RefreshShape(c);
            }
        }

        // Bodies whose transforms game code moved are teleported.
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            int hash = PoseMath.Chain(pb.Owner, null, out int version, out _);
            if (hash == pb.PoseHash && version == pb.PoseVersion) continue;
            pb.PoseHash = hash;
            pb.PoseVersion = version;
            _registry.Version++;
            var t = pb.Owner.Transform;
            var pos = t.Position.XY().ToAether();
            pb.Body.SetTransform(ref pos, PoseMath.ContinuousAngle(pb.Body.Rotation, t.Rotation));
            if (pb.Body.BodyType != AetherBodyType.Static) pb.Body.Awake = true;
            var scale = t.LossyScale;
            if (scale != pb.Scale)
            {
                pb.Scale = scale;
                for (int k = 0; k < pb.Colliders.Count; k++) _registry.RefreshShape(pb.Colliders[k]);
            }
        }

        for (int i = 0; i < hinges.Count; i++) MaintainJoint(hinges[i]);

        // Kinematic moves become velocities for this step.
        bool continuous = _settings.ContinuousCollision;
        bool needSweep = false;
        if (continuous && _registry.ExtentsDirty) UpdateThinnest();
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var rb = pb.Rigid;
            if (rb == null) continue;
            var b = pb.Body;
            if (!pb.IsMoving)
            {
                rb.HasMovePosition = rb.HasMoveRotation = false;
                continue;
            }
            if (rb.HasMovePosition)
            {
                pb.MovedPosition = true;
                pb.SavedVelocity = b.LinearVelocity;
                var p = b.Position;
                var v = new AVec((rb.MoveTarget.X - p.X) / dt, (rb.MoveTarget.Y - p.Y) / dt);
                // Damping acts on dynamic bodies before they move; undo it so the target is reached.
                if (b.BodyType == AetherBodyType.Dynamic) v *= 1f + dt * b.LinearDamping;
                b.LinearVelocity = v;
                b.Awake = true;
                rb.HasMovePosition = false;
            }
            if (rb.HasMoveRotation)
            {
                pb.MovedRotation = true;
                pb.SavedAngularVelocity = b.AngularVelocity;
                float current = b.Rotation * MathUtil.Rad2Deg;
                float delta = PoseMath.DeltaAngle(current, rb.MoveRotationTarget);
                float w = delta * MathUtil.Deg2Rad / dt;
                if (b.BodyType == AetherBodyType.Dynamic) w *= 1f + dt * b.AngularDamping;
                b.AngularVelocity = w;
                b.Awake = true;
                rb.HasMoveRotation = false;
            }
            if (!needSweep && continuous && b.Awake)
            {
                float travel = b.LinearVelocity.Length() * dt;
                needSweep = travel > 0.5f * (_registry.MinExtent(pb) + _thinnestSolid);
            }
        }
        return needSweep;
    }

    private void UpdateThinnest()
    {
        float min = float.PositiveInfinity;
        foreach (var pb in _registry.Bodies) min = MathF.Min(min, _registry.MinExtent(pb));
        _thinnestSolid = min;
        _registry.ExtentsDirty = false;
    }

    public void AfterStep()
    {
        var bodies = _registry.Bodies;
        bool was = SceneObject.SuppressMoveNotify;
        SceneObject.SuppressMoveNotify = true;
        try
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                var pb = bodies[i];
                if (pb.Rigid == null) continue;
                var b = pb.Body;
                if (pb.MovedPosition) { b.LinearVelocity = pb.SavedVelocity; pb.MovedPosition = false; }
                if (pb.MovedRotation) { b.AngularVelocity = pb.SavedAngularVelocity; pb.MovedRotation = false; }
                if (!pb.IsMoving) continue;
                var p = b.Position;
                float r = b.Rotation;
                if (p == pb.WrittenPosition && r == pb.WrittenRotation) continue;
                pb.WrittenPosition = p;
                pb.WrittenRotation = r;
                var t = pb.Owner.Transform;
                t.Position = new Vector3(p.X, p.Y, t.Position.Z);
                t.Rotation = r * MathUtil.Rad2Deg;
            }
        }
        finally { SceneObject.SuppressMoveNotify = was; }
    }

    private void MaintainJoint(HingeJoint h)
    {
        var own = h.Owner.GetComponent<RigidBody>()?.Body;
        var other = h.connectedBody?.Body;
        if (own != null && own.World != _owner) own = null;
        if (other != null && other.World != _owner) other = null;
        var j = h.Joint;
        if (j != null && !h.Dirty && own != null && other != null && j.World == _world && j.BodyA == own.Body && j.BodyB == other.Body)
            return;
        if (j != null)
        {
            if (j.World != null) _world.Remove(j);
            h.Joint = null;
        }
        if (own == null || other == null || own == other) return;
        h.Dirty = false;
        var anchorWorld = h.Owner.Transform.TransformPoint(new Vector3(h.anchor, 0f)).XY();
        var localA = new BodyFrame(own.Owner.Transform).ToLocal(anchorWorld);
        AVec localB;
        var otherT = other.Owner.Transform;
        if (h.autoConfigureConnectedAnchor)
        {
            localB = new BodyFrame(otherT).ToLocal(anchorWorld);
            h.SetConnectedAnchorSilently(otherT.InverseTransformPoint(new Vector3(anchorWorld, 0f)).XY());
        }
        else localB = new BodyFrame(otherT).ToLocal(otherT.TransformPoint(new Vector3(h.connectedAnchor, 0f)).XY());
        var joint = new RevoluteJoint(own.Body, other.Body, localA, localB, false) { CollideConnected = false };
        if (h.useLimits)
        {
            float lo = MathF.Min(h.lowerAngle, h.upperAngle) * MathUtil.Deg2Rad;
            float hi = MathF.Max(h.lowerAngle, h.upperAngle) * MathUtil.Deg2Rad;
            joint.SetLimits(lo, hi);
            joint.LimitEnabled = true;
        }
        _world.Add(joint);
        h.Joint = joint;
    }
}
