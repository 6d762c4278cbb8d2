using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using Category = nkast.Aether.Physics2D.Dynamics.Category;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using Contact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using GiftWrap = nkast.Aether.Physics2D.Common.ConvexHull.GiftWrap;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using QueryReportFixtureDelegate = nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate;
using RayCastReportFixtureDelegate = nkast.Aether.Physics2D.Dynamics.RayCastReportFixtureDelegate;
using RevoluteJoint = nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint;
using Triangulate = nkast.Aether.Physics2D.Common.Decomposition.Triangulate;
using TriangulationAlgorithm = nkast.Aether.Physics2D.Common.Decomposition.TriangulationAlgorithm;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using World = nkast.Aether.Physics2D.Dynamics.World;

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

    public bool MovedPosition, MovedRotation;
    public AVec SavedVelocity;
    public float SavedAngularVelocity;

    /// <summary>Moves by itself and queries triggers: a dynamic or kinematic RigidBody that is simulated.</summary>
    public bool IsMoving => Rigid != null && Body.BodyType != AetherBodyType.Static && Body.Enabled;
}

/// <summary>
/// The physics of one scene over the backend world. Step order: follow transforms moved by game code,
/// simulate, write poses back, find trigger overlaps, then report trigger enter, stay, exit and
/// collision begins. Exits caused by disabling, removing or deactivating a collider are reported in the
/// next step's report phase, to the sides that are still live.
/// </summary>
internal sealed class PhysicsWorld
{
    private const float SolidDensity = 1f;
    private const float MinPolygonArea = 1e-6f;

    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly Dictionary<SceneObject, PhysicsBody> _staticBodies = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _colliders = new();
    private readonly List<HingeJoint> _hinges = new();
    private int _nextColliderId = 1;
    private bool _extentsDirty = true;
    private float _thinnestSolid = float.PositiveInfinity;

    // Trigger pairs, keyed by the two collider ids; the sets are swapped every step.
    private HashSet<long> _triggersNow = new();
    private HashSet<long> _triggersBefore = new();
    private readonly Dictionary<long, TriggerPair> _pairs = new();
    private readonly List<TriggerPair> _enter = new(), _stay = new(), _exit = new();
    private readonly List<long> _exitKeys = new();

    // Solid contacts: touching fixture contacts per collider pair; begins queued during the step.
    private readonly Dictionary<long, int> _touching = new();
    private List<SolidEvent> _solidQueue = new();
    private List<SolidEvent> _solidDelivering = new();

    // Report scratch, used as a stack so a report made from a report is safe.
    private readonly List<Behaviour> _receivers = new();
    private readonly List<Collider> _colliderScratch = new();
    private readonly List<Piece> _pieces = new();
    private readonly HashSet<int> _seen = new();
    private static Collider? _reportOther;
    private static Collision? _reportCollision;

    // Cached query callbacks and their state (queries never nest).
    private readonly QueryReportFixtureDelegate _triggerQuery, _circleQuery, _pointQuery, _pointAllQuery;
    private readonly RayCastReportFixtureDelegate _rayNearest, _rayAll;
    private Fixture? _qFixture;
    private Collider? _qCollider;
    private PhysicsBody? _qBody;
    private AXf _qXf;
    private int _qMask;
    private AVec _qPoint;
    private float _qRadius;
    private Collider? _qFound;
    private float _qFraction;
    private AVec _qHitPoint, _qHitNormal;
    private List<Collider>? _qColliders;
    private List<RaycastHit2D>? _qHits;
    private Vector2 _qOrigin, _qDirection;
    private float _qLength;

    public PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _world = new World(new AVec(0f, 0f));
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
        _triggerQuery = OnTriggerCandidate;
        _circleQuery = OnCircleCandidate;
        _pointQuery = OnPointCandidate;
        _pointAllQuery = OnPointAllCandidate;
        _rayNearest = OnRayNearest;
        _rayAll = OnRayAll;
    }

    public Scene Scene { get; }
    internal World Backend => _world;
    internal int BodyCount => _bodies.Count;

    // ---------------------------------------------------------------- registration

    internal void AddRigidBody(RigidBody rb)
    {
        var owner = rb.Owner;
        var t = owner.Transform;
        var body = _world.CreateBody(t.Position.XY().ToAether(), t.Rotation * MathUtil.Deg2Rad, ToBackend(rb.bodyType));
        var pb = new PhysicsBody(this, owner, rb, body);
        body.Tag = pb;
        rb.Body = pb;
        rb.ConfigureBody(body);
        pb.PoseHash = Chain(owner, null, out pb.PoseVersion, out _);
        pb.Scale = t.LossyScale;
        pb.WrittenPosition = body.Position;
        pb.WrittenRotation = body.Rotation;
        _bodies.Add(pb);

        // Colliders already live on this object and below now belong to this body.
        _colliderScratch.Clear();
        owner.GetComponentsInChildren(_colliderScratch);
        foreach (var c in _colliderScratch)
            if (c.World == this && c.AttachedBody != FindBodyFor(c)) Reattach(c);
        _colliderScratch.Clear();
        ApplyMass(pb);
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        var pb = rb.Body;
        if (pb == null) return;
        rb.BodyRemoved();
        foreach (var h in _hinges) DropJointOf(h, pb);
        _colliderScratch.Clear();
        _colliderScratch.AddRange(pb.Colliders);
        foreach (var c in _colliderScratch) Detach(c);
        _world.Remove(pb.Body);
        _bodies.Remove(pb);
        // Colliders that stay live fall back to a body further up, or become static.
        foreach (var c in _colliderScratch)
            if (c.World == this && c.Owner.IsLiveInScene && !c.Owner.RemovalQueued) Reattach(c);
        _colliderScratch.Clear();
        _extentsDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        c.World = this;
        c.Id = _nextColliderId++;
        _colliders.Add(c);
        c.LayerHandler ??= _ => c.World?.RefreshFilter(c);
        c.Owner.LayerChanged += c.LayerHandler;
        Reattach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        if (c.LayerHandler != null) c.Owner.LayerChanged -= c.LayerHandler;
        Detach(c);
        _colliders.Remove(c);
        c.World = null;
    }

    internal void AddHinge(HingeJoint h)
    {
        h.Dirty = true;
        _hinges.Add(h);
    }

    internal void RemoveHinge(HingeJoint h)
    {
        if (h.Joint != null && h.Joint.World != null) _world.Remove(h.Joint);
        h.Joint = null;
        _hinges.Remove(h);
    }

    internal void BodyTypeChanged(PhysicsBody pb)
    {
        pb.Body.BodyType = ToBackend(pb.Rigid!.bodyType);
        ApplyMass(pb);
    }

    internal void SimulatedChanged(PhysicsBody pb) => pb.Body.Enabled = pb.Rigid!.simulated;

    // ---------------------------------------------------------------- colliders and fixtures

    private PhysicsBody FindBodyFor(Collider c)
    {
        for (var o = c.Owner; o != null; o = o.Parent)
        {
            var rb = o.GetComponent<RigidBody>();
            if (rb?.Body != null && rb.Body.World == this) return rb.Body;
        }
        if (!_staticBodies.TryGetValue(c.Owner, out var pb))
        {
            var t = c.Owner.Transform;
            var body = _world.CreateBody(t.Position.XY().ToAether(), t.Rotation * MathUtil.Deg2Rad, AetherBodyType.Static);
            pb = new PhysicsBody(this, c.Owner, null, body);
            body.Tag = pb;
            pb.PoseHash = Chain(c.Owner, null, out pb.PoseVersion, out _);
            pb.Scale = t.LossyScale;
            _staticBodies[c.Owner] = pb;
            _bodies.Add(pb);
        }
        return pb;
    }

    /// <summary>Finds the collider's body again: builds its fixtures there if it moved to another body,
    /// else reshapes them in place (touching contacts carry on).</summary>
    private void Reattach(Collider c)
    {
        var target = FindBodyFor(c);
        c.ChainHash = Chain(c.Owner, target.Owner, out c.RelativeVersion, out _);
        if (c.AttachedBody == target)
        {
            RefreshShape(c);
            return;
        }
        Detach(c);
        c.AttachedBody = target;
        target.Colliders.Add(c);
        BuildFixtures(c);
    }

    private void Detach(Collider c)
    {
        var pb = c.AttachedBody;
        if (pb == null) return;
        RemoveFixtures(c);
        pb.Colliders.Remove(c);
        c.AttachedBody = null;
        if (pb.Rigid == null && pb.Colliders.Count == 0)
        {
            _world.Remove(pb.Body);
            _bodies.Remove(pb);
            _staticBodies.Remove(pb.Owner);
        }
        else ApplyMass(pb);
    }

    private void RemoveFixtures(Collider c)
    {
        var list = c.Fixtures;
        if (list == null || list.Count == 0 || c.AttachedBody == null) return;
        var body = c.AttachedBody.Body;
        foreach (var f in list) body.Remove(f);
        list.Clear();
        _extentsDirty = true;
    }

    internal void RebuildCollider(Collider c)
    {
        if (c.AttachedBody == null) return;
        BuildFixtures(c);
    }

    private void BuildFixtures(Collider c)
    {
        var pb = c.AttachedBody!;
        RemoveFixtures(c);
        c.Fixtures ??= new List<Fixture>();
        ComputePieces(c, pb, _pieces);
        float density = c.isTrigger ? 0f : SolidDensity;
        foreach (var piece in _pieces)
        {
            var shape = piece.Polygon != null
                ? (nkast.Aether.Physics2D.Collision.Shapes.Shape)new PolygonShape(piece.Polygon, density)
                : new CircleShape(piece.Radius, density) { Position = piece.Centre };
            var f = pb.Body.CreateFixture(shape);
            f.Tag = c;
            ApplyFilter(c, f);
            c.Fixtures.Add(f);
        }
        _pieces.Clear();
        UpdateExtent(pb);
        ApplyMass(pb);
    }

    /// <summary>The shape changed size or place: reshape the fixtures in place so touching contacts carry on.</summary>
    internal void RefreshShape(Collider c)
    {
        var pb = c.AttachedBody;
        if (pb == null || c.Fixtures == null) return;
        ComputePieces(c, pb, _pieces);
        bool same = _pieces.Count == c.Fixtures.Count;
        for (int i = 0; same && i < _pieces.Count; i++)
            same = (_pieces[i].Polygon != null) == (c.Fixtures[i].Shape is PolygonShape);
        if (!same)
        {
            _pieces.Clear();
            BuildFixtures(c);
            return;
        }
        for (int i = 0; i < _pieces.Count; i++)
        {
            var shape = c.Fixtures[i].Shape;
            if (shape is PolygonShape poly) poly.Vertices = _pieces[i].Polygon!;
            else
            {
                var circle = (CircleShape)shape;
                circle.Radius = _pieces[i].Radius;
                circle.Position = _pieces[i].Centre;
            }
        }
        _pieces.Clear();
        // Refresh the broad-phase boxes at the current pose.
        var pos = pb.Body.Position;
        pb.Body.SetTransformIgnoreContacts(ref pos, pb.Body.Rotation);
        UpdateExtent(pb);
        ApplyMass(pb);
    }

    private readonly struct Piece
    {
        public Piece(Vertices polygon) { Polygon = polygon; Centre = default; Radius = 0f; }
        public Piece(AVec centre, float radius) { Polygon = null; Centre = centre; Radius = radius; }
        public readonly Vertices? Polygon;
        public readonly AVec Centre;
        public readonly float Radius;
    }

    /// <summary>The collider's shape in its body's frame, split into convex parts the backend takes.</summary>
    private static void ComputePieces(Collider c, PhysicsBody pb, List<Piece> pieces)
    {
        pieces.Clear();
        var sink = ShapeSink.Scratch;
        sink.Clear();
        c.Emit(sink);
        var frame = new BodyFrame(pb.Owner.Transform);
        foreach (var (start, count) in sink.Polygons)
        {
            var verts = new Vertices(count);
            for (int i = 0; i < count; i++) verts.Add(frame.ToLocal(sink.Points[start + i]));
            if (MathF.Abs(verts.GetSignedArea()) < MinPolygonArea) continue;
            verts.ForceCounterClockWise();
            if (verts.Count <= AetherSettings.MaxPolygonVertices && verts.IsConvex())
            {
                pieces.Add(new Piece(verts));
                continue;
            }
            List<Vertices> parts;
            try { parts = Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Bayazit, true, 0.001f, false); }
            catch (Exception e)
            {
                // A self-crossing outline: its hull is the best shape we can give it.
                Log.Info($"collider on \"{c.Owner.Name}\": outline could not be split ({e.Message}); using its hull");
                parts = new List<Vertices> { GiftWrap.GetConvexHull(verts) };
            }
            foreach (var part in parts)
                if (part.Count >= 3 && part.Count <= AetherSettings.MaxPolygonVertices && MathF.Abs(part.GetSignedArea()) >= MinPolygonArea)
                    pieces.Add(new Piece(part));
        }
        foreach (var (centre, radius) in sink.Circles)
            if (radius > 0f) pieces.Add(new Piece(frame.ToLocal(centre), radius));
        sink.Clear();
    }

    private void UpdateExtent(PhysicsBody pb)
    {
        float min = float.PositiveInfinity;
        var identity = AXf.Identity;
        foreach (var c in pb.Colliders)
        {
            if (c.isTrigger || c.Fixtures == null) continue;
            foreach (var f in c.Fixtures)
            {
                f.Shape.ComputeAABB(out var box, ref identity, 0);
                min = MathF.Min(min, MathF.Min(box.Width, box.Height));
            }
        }
        pb.MinExtent = min;
        _extentsDirty = true;
    }

    private static void ApplyFilter(Collider c, Fixture f)
    {
        int layer = c.Owner.Layer;
        f.CollisionCategories = (Category)(1 << layer);
        if (c.isTrigger)
        {
            // Triggers stay out of the solver; the trigger pass finds their overlaps.
            f.IsSensor = true;
            f.CollidesWith = Category.None;
        }
        else
        {
            f.IsSensor = false;
            f.CollidesWith = (Category)Physics2D.CollisionMaskOf(layer);
        }
    }

    internal void RefreshFilter(Collider c)
    {
        if (c.Fixtures == null) return;
        foreach (var f in c.Fixtures) ApplyFilter(c, f);
    }

    internal void RefreshFilters()
    {
        foreach (var c in _colliders) RefreshFilter(c);
    }

    /// <summary>Mass from the RigidBody, its spread (inertia) and centroid from the solid shapes.</summary>
    internal void ApplyMass(PhysicsBody pb)
    {
        var rb = pb.Rigid;
        var b = pb.Body;
        if (rb == null || b.BodyType != AetherBodyType.Dynamic) return;
        float m0 = 0f, i0 = 0f;
        var c0 = new Vector2();
        foreach (var c in pb.Colliders)
        {
            if (c.isTrigger || c.Fixtures == null) continue;
            foreach (var f in c.Fixtures)
            {
                var md = f.Shape.MassData;
                m0 += md.Mass;
                c0 += md.Mass * md.Centroid.ToNumerics();
                i0 += md.Inertia;
            }
        }
        float mass = rb.mass;
        float inertiaAtCentroid;
        if (m0 > 0f)
        {
            c0 /= m0;
            inertiaAtCentroid = (i0 - m0 * c0.LengthSquared()) * (mass / m0);
        }
        else inertiaAtCentroid = mass * 0.5f;

        var local = rb.CenterOfMassSet ? new BodyFrame(pb.Owner.Transform).ToLocal(
            pb.Owner.Transform.TransformPoint(new Vector3(rb.CenterOfMassLocal, 0f)).XY()) : c0.ToAether();
        b.Mass = mass;
        b.LocalCenter = local;
        b.Inertia = inertiaAtCentroid + mass * local.LengthSquared();
    }

    // ---------------------------------------------------------------- stepping

    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        SyncBeforeStep(dt);
        _world.Step(dt);
        AfterStep();
        FindTriggerPairs();
        DeliverReports();
    }

    private void SyncBeforeStep(float dt)
    {
        // Colliders whose place in the hierarchy, or whose place under their body, changed.
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var pb = c.AttachedBody;
            if (pb == null) { Reattach(c); continue; }
            int hash = Chain(c.Owner, pb.Owner, out int rel, out bool underBody);
            if (hash != c.ChainHash || !underBody) Reattach(c);
            else if (rel != c.RelativeVersion)
            {
                c.RelativeVersion = rel;
                RefreshShape(c);
            }
        }

        // Bodies whose transforms game code moved are teleported.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            int hash = Chain(pb.Owner, null, out int version, out _);
            if (hash == pb.PoseHash && version == pb.PoseVersion) continue;
            pb.PoseHash = hash;
            pb.PoseVersion = version;
            var t = pb.Owner.Transform;
            var pos = t.Position.XY().ToAether();
            pb.Body.SetTransform(ref pos, ContinuousAngle(pb.Body.Rotation, t.Rotation));
            if (pb.Body.BodyType != AetherBodyType.Static) pb.Body.Awake = true;
            var scale = t.LossyScale;
            if (scale != pb.Scale)
            {
                pb.Scale = scale;
                for (int k = 0; k < pb.Colliders.Count; k++) RefreshShape(pb.Colliders[k]);
            }
        }

        for (int i = 0; i < _hinges.Count; i++) MaintainJoint(_hinges[i]);

        // Kinematic moves become velocities for this step.
        bool needSweep = false;
        if (Physics2D.continuousCollision && _extentsDirty) UpdateThinnest();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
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
                float delta = DeltaAngle(current, rb.MoveRotationTarget);
                float w = delta * MathUtil.Deg2Rad / dt;
                if (b.BodyType == AetherBodyType.Dynamic) w *= 1f + dt * b.AngularDamping;
                b.AngularVelocity = w;
                b.Awake = true;
                rb.HasMoveRotation = false;
            }
            if (!needSweep && Physics2D.continuousCollision && b.Awake)
            {
                float travel = b.LinearVelocity.Length() * dt;
                needSweep = travel > 0.5f * (pb.MinExtent + _thinnestSolid);
            }
        }
        // The backend's swept pass allocates on every candidate contact, so it only runs in steps
        // where something moves far enough to pass through a thin shape.
        AetherSettings.ContinuousPhysics = needSweep;
    }

    private void UpdateThinnest()
    {
        float min = float.PositiveInfinity;
        foreach (var pb in _bodies) min = MathF.Min(min, pb.MinExtent);
        _thinnestSolid = min;
        _extentsDirty = false;
    }

    private void AfterStep()
    {
        bool was = SceneObject.SuppressMoveNotify;
        SceneObject.SuppressMoveNotify = true;
        try
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                var pb = _bodies[i];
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
        if (own != null && own.World != this) own = null;
        if (other != null && other.World != this) other = null;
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

    private void DropJointOf(HingeJoint h, PhysicsBody pb)
    {
        var j = h.Joint;
        if (j == null || (j.BodyA != pb.Body && j.BodyB != pb.Body)) return;
        if (j.World != null) _world.Remove(j);
        h.Joint = null;
    }

    // ---------------------------------------------------------------- triggers

    private struct TriggerPair
    {
        public Collider A, B;
        public SceneObject? BodyOwnerA, BodyOwnerB;
    }

    private void FindTriggerPairs()
    {
        _triggersNow.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (!pb.IsMoving) continue;
            pb.Body.GetTransform(out _qXf);
            _qBody = pb;
            for (int k = 0; k < pb.Colliders.Count; k++)
            {
                var c = pb.Colliders[k];
                var fixtures = c.Fixtures;
                if (fixtures == null) continue;
                _qCollider = c;
                for (int n = 0; n < fixtures.Count; n++)
                {
                    _qFixture = fixtures[n];
                    // The fixture's cached box is not kept current by the backend: work it out at the pose.
                    _qFixture.Shape.ComputeAABB(out var box, ref _qXf, 0);
                    _world.QueryAABB(_triggerQuery, ref box);
                }
            }
        }
        _qFixture = null;
        _qCollider = null;
        _qBody = null;

        foreach (long key in _triggersNow)
            (_triggersBefore.Contains(key) ? _stay : _enter).Add(_pairs[key]);
        foreach (long key in _triggersBefore)
        {
            if (_triggersNow.Contains(key)) continue;
            _exit.Add(_pairs[key]);
            _exitKeys.Add(key);
        }
        foreach (long key in _exitKeys) _pairs.Remove(key);
        _exitKeys.Clear();
        (_triggersBefore, _triggersNow) = (_triggersNow, _triggersBefore);
    }

    private bool OnTriggerCandidate(Fixture other)
    {
        if (other.Tag is not Collider oc) return true;
        var self = _qCollider!;
        if (oc == self || oc.AttachedBody == _qBody) return true;
        if (!self.isTrigger && !oc.isTrigger) return true;
        long key = PairKey(self.Id, oc.Id);
        if (_triggersNow.Contains(key)) return true;
        other.Body.GetTransform(out var xf);
        if (!ShapeOverlap.Test(_qFixture!.Shape, _qXf, other.Shape, xf)) return true;
        _triggersNow.Add(key);
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out _);
        bool selfFirst = self.Id < oc.Id;
        pair.A = selfFirst ? self : oc;
        pair.B = selfFirst ? oc : self;
        pair.BodyOwnerA = pair.A.AttachedBody?.Rigid?.Owner;
        pair.BodyOwnerB = pair.B.AttachedBody?.Rigid?.Owner;
        return true;
    }

    // ---------------------------------------------------------------- solid contacts

    private readonly struct SolidEvent
    {
        public SolidEvent(Collider a, Collider b, Vector2 point, Vector2 normal, Vector2 velocityA, Vector2 velocityB)
        {
            A = a; B = b; Point = point; Normal = normal; VelocityA = velocityA; VelocityB = velocityB;
            BodyOwnerA = a.AttachedBody?.Rigid?.Owner;
            BodyOwnerB = b.AttachedBody?.Rigid?.Owner;
        }
        public readonly Collider A, B;
        public readonly SceneObject? BodyOwnerA, BodyOwnerB;
        public readonly Vector2 Point, Normal, VelocityA, VelocityB;
    }

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.IsSensor || fb.IsSensor || fa.Tag is not Collider ca || fb.Tag is not Collider cb) return true;
        long key = PairKey(ca.Id, cb.Id);
        ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(_touching, key, out _);
        if (count++ > 0) return true;
        contact.GetWorldManifold(out var normal, out var points);
        int n = contact.Manifold.PointCount;
        var point = n >= 2 ? new AVec((points[0].X + points[1].X) * 0.5f, (points[0].Y + points[1].Y) * 0.5f) : points[0];
        var va = fa.Body.GetLinearVelocityFromWorldPoint(ref point).ToNumerics();
        var vb = fb.Body.GetLinearVelocityFromWorldPoint(ref point).ToNumerics();
        _solidQueue.Add(new SolidEvent(ca, cb, point.ToNumerics(), normal.ToNumerics(), va, vb));
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is not Collider ca || contact.FixtureB?.Tag is not Collider cb) return;
        if (contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) return;
        long key = PairKey(ca.Id, cb.Id);
        if (!_touching.TryGetValue(key, out int count)) return;
        if (count <= 1) _touching.Remove(key);
        else _touching[key] = count - 1;
    }

    // ---------------------------------------------------------------- reports

    private enum Report { Enter, Stay, Exit }

    private void DeliverReports()
    {
        (_solidQueue, _solidDelivering) = (_solidDelivering, _solidQueue);
        try
        {
            DeliverTriggers(_enter, Report.Enter);
            DeliverTriggers(_stay, Report.Stay);
            DeliverTriggers(_exit, Report.Exit);
            foreach (var e in _solidDelivering)
            {
                // Normal runs from A to B: B is pushed along it, A against it.
                SendCollision(e, true);
                SendCollision(e, false);
            }
        }
        finally
        {
            _enter.Clear();
            _stay.Clear();
            _exit.Clear();
            _solidDelivering.Clear();
            _reportOther = null;
            _reportCollision = null;
        }
    }

    private void DeliverTriggers(List<TriggerPair> pairs, Report kind)
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            SendTrigger(p.A, p.BodyOwnerA, p.B, kind);
            SendTrigger(p.B, p.BodyOwnerB, p.A, kind);
        }
    }

    private void SendTrigger(Collider self, SceneObject? bodyOwner, Collider other, Report kind)
    {
        SendTriggerTo(self.Owner, other, kind);
        if (bodyOwner != null && bodyOwner != self.Owner) SendTriggerTo(bodyOwner, other, kind);
    }

    private void SendTriggerTo(SceneObject target, Collider other, Report kind)
    {
        if (target.IsRemoved || !target.IsLiveInScene) return;
        int start = _receivers.Count;
        target.GetComponents(_receivers);
        try
        {
            for (int i = start; i < _receivers.Count; i++)
            {
                var b = _receivers[i];
                if (b.IsRemoved || !target.IsLiveInScene) continue;
                _reportOther = other;
                switch (kind)
                {
                    case Report.Enter: Engine.Guard(b, static x => x.OnTriggerEnter(_reportOther!)); break;
                    case Report.Stay: Engine.Guard(b, static x => x.OnTriggerStay(_reportOther!)); break;
                    default: Engine.Guard(b, static x => x.OnTriggerExit(_reportOther!)); break;
                }
            }
        }
        finally { _receivers.RemoveRange(start, _receivers.Count - start); }
    }

    private void SendCollision(in SolidEvent e, bool sideA)
    {
        var self = sideA ? e.A : e.B;
        var bodyOwner = sideA ? e.BodyOwnerA : e.BodyOwnerB;
        Collision? made = null;
        SendCollisionTo(self.Owner, e, sideA, ref made);
        if (bodyOwner != null && bodyOwner != self.Owner) SendCollisionTo(bodyOwner, e, sideA, ref made);
    }

    private void SendCollisionTo(SceneObject target, in SolidEvent e, bool sideA, ref Collision? made)
    {
        if (target.IsRemoved || !target.IsLiveInScene) return;
        int start = _receivers.Count;
        target.GetComponents(_receivers);
        try
        {
            for (int i = start; i < _receivers.Count; i++)
            {
                var b = _receivers[i];
                if (b.IsRemoved || !target.IsLiveInScene || !ListensToCollisions(b)) continue;
                // Made only for someone who listens: most bumps between cars have no listener at all.
                made ??= sideA
                    ? new Collision(e.A, e.B, e.Point, -e.Normal, e.VelocityB - e.VelocityA)
                    : new Collision(e.B, e.A, e.Point, e.Normal, e.VelocityA - e.VelocityB);
                _reportCollision = made;
                Engine.Guard(b, static x => x.OnCollisionEnter(_reportCollision!));
            }
        }
        finally { _receivers.RemoveRange(start, _receivers.Count - start); }
    }

    private static readonly Dictionary<Type, bool> CollisionListeners = new();

    private static bool ListensToCollisions(Behaviour b)
    {
        var type = b.GetType();
        if (CollisionListeners.TryGetValue(type, out bool listens)) return listens;
        var m = type.GetMethod(nameof(Behaviour.OnCollisionEnter),
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            new[] { typeof(Collision) });
        listens = m != null && m.DeclaringType != typeof(Behaviour);
        CollisionListeners[type] = listens;
        return listens;
    }

    // ---------------------------------------------------------------- queries

    private static bool InMask(Collider c, int mask) => (mask & (1 << c.Owner.Layer)) != 0;

    internal RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int mask)
    {
        if (!Normalise(ref direction)) return default;
        var inside = OverlapPoint(origin, mask);
        if (inside != null) return new RaycastHit2D(inside, origin, -direction, 0f, 0f);
        float length = CastLength(distance);
        if (length <= 0f) return default;
        _qMask = mask;
        _qFound = null;
        _qFraction = 1f;
        _world.RayCast(_rayNearest, origin.ToAether(), (origin + direction * length).ToAether());
        var found = _qFound;
        _qFound = null;
        if (found == null) return default;
        return new RaycastHit2D(found, _qHitPoint.ToNumerics(), _qHitNormal.ToNumerics(), _qFraction * length, _qFraction);
    }

    private float OnRayNearest(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (fixture.Tag is not Collider c || !InMask(c, _qMask)) return -1f;
        if (fraction < _qFraction || _qFound == null)
        {
            _qFound = c;
            _qFraction = fraction;
            _qHitPoint = point;
            _qHitNormal = normal;
        }
        return fraction;
    }

    internal void RaycastAll(Vector2 origin, Vector2 direction, float distance, int mask, List<RaycastHit2D> results)
    {
        if (!Normalise(ref direction)) return;
        _seen.Clear();
        _qMask = mask;
        _qHits = results;
        _qOrigin = origin;
        _qDirection = direction;
        _qPoint = origin.ToAether();
        var box = PointBox(_qPoint);
        _world.QueryAABB(_pointAllQuery, ref box);
        float length = CastLength(distance);
        _qLength = length;
        if (length > 0f) _world.RayCast(_rayAll, origin.ToAether(), (origin + direction * length).ToAether());
        _qHits = null;
        _seen.Clear();
        results.Sort(static (a, b) => a.distance.CompareTo(b.distance));
    }

    private bool OnPointAllCandidate(Fixture fixture)
    {
        if (fixture.Tag is not Collider c || !InMask(c, _qMask) || _seen.Contains(c.Id)) return true;
        if (!fixture.TestPoint(ref _qPoint)) return true;
        _seen.Add(c.Id);
        _qHits!.Add(new RaycastHit2D(c, _qOrigin, -_qDirection, 0f, 0f));
        return true;
    }

    private float OnRayAll(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (fixture.Tag is not Collider c || !InMask(c, _qMask)) return -1f;
        var hits = _qHits!;
        var hit = new RaycastHit2D(c, point.ToNumerics(), normal.ToNumerics(), fraction * _qLength, fraction);
        if (_seen.Add(c.Id)) hits.Add(hit);
        else
        {
            // A collider made of several parts: keep its nearest part.
            for (int i = 0; i < hits.Count; i++)
                if (hits[i].collider == c && hits[i].distance > hit.distance) hits[i] = hit;
        }
        return 1f;
    }

    internal void OverlapCircle(Vector2 centre, float radius, int mask, List<Collider> results)
    {
        if (!(radius >= 0f)) return;
        _seen.Clear();
        _qMask = mask;
        _qPoint = centre.ToAether();
        _qRadius = radius;
        _qColliders = results;
        var box = new AABB(new AVec(centre.X - radius, centre.Y - radius), new AVec(centre.X + radius, centre.Y + radius));
        _world.QueryAABB(_circleQuery, ref box);
        _qColliders = null;
        _seen.Clear();
    }

    private bool OnCircleCandidate(Fixture fixture)
    {
        if (fixture.Tag is not Collider c || !InMask(c, _qMask) || _seen.Contains(c.Id)) return true;
        fixture.Body.GetTransform(out var xf);
        if (!ShapeOverlap.Circle(_qPoint, _qRadius, fixture.Shape, xf)) return true;
        _seen.Add(c.Id);
        _qColliders!.Add(c);
        return true;
    }

    internal Collider? OverlapPoint(Vector2 point, int mask)
    {
        _qMask = mask;
        _qPoint = point.ToAether();
        _qFound = null;
        var box = PointBox(_qPoint);
        _world.QueryAABB(_pointQuery, ref box);
        var found = _qFound;
        _qFound = null;
        return found;
    }

    private bool OnPointCandidate(Fixture fixture)
    {
        if (fixture.Tag is not Collider c || !InMask(c, _qMask)) return true;
        if (!fixture.TestPoint(ref _qPoint)) return true;
        _qFound = c;
        return false;
    }

    /// <summary>The object under a world point (touch picking), triggers and solids alike.</summary>
    internal SceneObject? HitTestWorldPoint(Vector2 world) => OverlapPoint(world, Physics2D.AllLayers)?.Owner;

    // ---------------------------------------------------------------- helpers

    private static AABB PointBox(AVec p)
    {
        const float e = 1e-4f;
        return new AABB(new AVec(p.X - e, p.Y - e), new AVec(p.X + e, p.Y + e));
    }

    private static float CastLength(float distance) =>
        float.IsNaN(distance) ? 0f : MathF.Min(MathF.Max(distance, 0f), 1e5f);

    private static bool Normalise(ref Vector2 direction)
    {
        float len = direction.Length();
        if (!(len > 1e-9f)) return false;
        direction /= len;
        return true;
    }

    private static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>The backend angle (radians, unbounded) nearest to <paramref name="current"/> for a
    /// transform rotation in degrees, so joint angles do not jump by a full turn on a teleport.</summary>
    internal static float ContinuousAngle(float current, float degrees) =>
        current + DeltaAngle(current * MathUtil.Rad2Deg, degrees) * MathUtil.Deg2Rad;

    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    private static AetherBodyType ToBackend(BodyType t) => t switch
    {
        BodyType.Kinematic => AetherBodyType.Kinematic,
        BodyType.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };

    /// <summary>
    /// Sum of MoveVersion from the object up to (not including) <paramref name="stop"/>, and a hash of
    /// the whole parent chain so reparenting is noticed too.
    /// </summary>
    private static int Chain(SceneObject o, SceneObject? stop, out int versionBelowStop, out bool reachedStop)
    {
        int hash = 17, version = 0;
        bool below = true;
        reachedStop = false;
        for (var x = o; x != null; x = x.Parent)
        {
            if (x == stop) { below = false; reachedStop = true; }
            if (below) version += x.MoveVersion;
            hash = hash * 31 + RuntimeHelpers.GetHashCode(x);
        }
        versionBelowStop = version;
        return hash;
    }

    /// <summary>Pose of a body's object without scale: the frame the backend body lives in.</summary>
    private readonly struct BodyFrame
    {
        private readonly Vector2 _origin;
        private readonly float _cos, _sin;

        public BodyFrame(Transform t)
        {
            _origin = t.Position.XY();
            float a = t.Rotation * MathUtil.Deg2Rad;
            _cos = MathF.Cos(a);
            _sin = MathF.Sin(a);
        }

        public AVec ToLocal(Vector2 world)
        {
            float x = world.X - _origin.X, y = world.Y - _origin.Y;
            return new AVec(_cos * x + _sin * y, -_sin * x + _cos * y);
        }
    }
}
