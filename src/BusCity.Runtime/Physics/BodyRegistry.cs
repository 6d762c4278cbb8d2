using System.Numerics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using GiftWrap = nkast.Aether.Physics2D.Common.ConvexHull.GiftWrap;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using Triangulate = nkast.Aether.Physics2D.Common.Decomposition.Triangulate;
using TriangulationAlgorithm = nkast.Aether.Physics2D.Common.Decomposition.TriangulationAlgorithm;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using World = nkast.Aether.Physics2D.Dynamics.World;

namespace BusCity.Runtime;

/// <summary>
/// Which backend body and fixtures stand for each live collider, rigid body and hinge. A collider
/// belongs to the nearest RigidBody up its parent chain, else to its object's static body (made on
/// demand, dropped with its last collider). Shapes are built in the body's frame, concave outlines
/// split into convex parts; the body's mass spread and centroid follow its solid shapes.
/// </summary>
internal sealed class BodyRegistry
{
    private const float SolidDensity = 1f;
    private const float MinPolygonArea = 1e-6f;

    private readonly PhysicsWorld _owner;
    private readonly World _world;
    private readonly ContactQueue _contacts;
    private readonly Dictionary<SceneObject, PhysicsBody> _staticBodies = new(ReferenceEqualityComparer.Instance);
    private int _nextColliderId = 1;

    // Scratch; the lists are only used by methods that do not call back into game code.
    private readonly List<Collider> _colliderScratch = new();
    private readonly List<Piece> _pieces = new();

    public BodyRegistry(PhysicsWorld owner, World world, ContactQueue contacts)
    {
        _owner = owner;
        _world = world;
        _contacts = contacts;
    }

    public readonly List<PhysicsBody> Bodies = new();
    public readonly List<Collider> Colliders = new();
    public readonly List<HingeJoint> Hinges = new();

    /// <summary>Shape scratch for building fixtures and for <see cref="Collider.bounds"/>.</summary>
    public readonly ShapeSink Shapes = new();

    /// <summary>A solid shape was added, removed or resized since the step sync last looked.</summary>
    public bool ExtentsDirty = true;

    /// <summary>Counts changes to what the trigger pass could find: fixtures built, reshaped or removed,
    /// bodies added, removed, retyped, switched on or off or teleported. While it stands still, a body
    /// that has not moved either overlaps what it overlapped the step before.</summary>
    public int Version;

    // ---------------------------------------------------------------- registration

    public void AddRigidBody(RigidBody rb)
    {
        Version++;
        var owner = rb.Owner;
        var t = owner.Transform;
        var body = _world.CreateBody(t.Position.XY().ToAether(), t.Rotation * MathUtil.Deg2Rad, ToBackend(rb.bodyType));
        var pb = new PhysicsBody(_owner, owner, rb, body);
        body.Tag = pb;
        rb.Body = pb;
        rb.ConfigureBody(body);
        pb.PoseHash = PoseMath.Chain(owner, null, out pb.PoseVersion, out _);
        pb.Scale = t.LossyScale;
        pb.WrittenPosition = body.Position;
        pb.WrittenRotation = body.Rotation;
        Bodies.Add(pb);

        // Colliders already live on this object and below now belong to this body.
        _colliderScratch.Clear();
        owner.GetComponentsInChildren(_colliderScratch);
        foreach (var c in _colliderScratch)
            if (c.World == _owner && c.AttachedBody != FindBodyFor(c)) Reattach(c);
        _colliderScratch.Clear();
        ApplyMass(pb);
    }

    public void RemoveRigidBody(RigidBody rb)
    {
        var pb = rb.Body;
        if (pb == null) return;
        Version++;
        rb.BodyRemoved();
        foreach (var h in Hinges) DropJointOf(h, pb);
        _colliderScratch.Clear();
        _colliderScratch.AddRange(pb.Colliders);
        foreach (var c in _colliderScratch) Detach(c);
        _world.Remove(pb.Body);
        Bodies.Remove(pb);
        // Colliders that stay live fall back to a body further up, or become static.
        foreach (var c in _colliderScratch)
            if (c.World == _owner && c.Owner.IsLiveInScene && !c.Owner.RemovalQueued) Reattach(c);
        _colliderScratch.Clear();
        ExtentsDirty = true;
    }

    public void AddCollider(Collider c)
    {
        c.World = _owner;
        c.Id = _nextColliderId++;
        Colliders.Add(c);
        c.LayerHandler ??= _ => c.World?.RefreshFilter(c);
        c.Owner.LayerChanged += c.LayerHandler;
        Reattach(c);
    }

    public void RemoveCollider(Collider c)
    {
        if (c.World != _owner) return;
        if (c.LayerHandler != null) c.Owner.LayerChanged -= c.LayerHandler;
        Detach(c);
        Colliders.Remove(c);
        c.World = null;
    }

    public void AddHinge(HingeJoint h)
    {
        h.Dirty = true;
        Hinges.Add(h);
    }

    public void RemoveHinge(HingeJoint h)
    {
        if (h.Joint != null && h.Joint.World != null) _world.Remove(h.Joint);
        h.Joint = null;
        Hinges.Remove(h);
    }

    public void BodyTypeChanged(PhysicsBody pb)
    {
        Version++;
        pb.Body.BodyType = ToBackend(pb.Rigid!.bodyType);
        ApplyMass(pb);
    }

    private void DropJointOf(HingeJoint h, PhysicsBody pb)
    {
        var j = h.Joint;
        if (j == null || (j.BodyA != pb.Body && j.BodyB != pb.Body)) return;
        if (j.World != null) _world.Remove(j);
        h.Joint = null;
    }

    // ---------------------------------------------------------------- colliders and fixtures

    private PhysicsBody FindBodyFor(Collider c)
    {
        for (var o = c.Owner; o != null; o = o.Parent)
        {
            var rb = o.GetComponent<RigidBody>();
            if (rb?.Body != null && rb.Body.World == _owner) return rb.Body;
        }
        if (!_staticBodies.TryGetValue(c.Owner, out var pb))
        {
            var t = c.Owner.Transform;
            var body = _world.CreateBody(t.Position.XY().ToAether(), t.Rotation * MathUtil.Deg2Rad, AetherBodyType.Static);
            pb = new PhysicsBody(_owner, c.Owner, null, body);
            body.Tag = pb;
            pb.PoseHash = PoseMath.Chain(c.Owner, null, out pb.PoseVersion, out _);
            pb.Scale = t.LossyScale;
            _staticBodies[c.Owner] = pb;
            Bodies.Add(pb);
        }
        return pb;
    }

    /// <summary>Finds the collider's body again: builds its fixtures there if it moved to another body,
    /// else reshapes them in place (touching contacts carry on).</summary>
    public void Reattach(Collider c)
    {
        Version++;
        var target = FindBodyFor(c);
        c.ChainHash = PoseMath.Chain(c.Owner, target.Owner, out c.RelativeVersion, out _);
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
        Version++;
        RemoveFixtures(c);
        pb.Colliders.Remove(c);
        c.AttachedBody = null;
        if (pb.Rigid == null && pb.Colliders.Count == 0)
        {
            _world.Remove(pb.Body);
            Bodies.Remove(pb);
            _staticBodies.Remove(pb.Owner);
        }
        else ApplyMass(pb);
    }

    private void RemoveFixtures(Collider c)
    {
        var list = c.Fixtures;
        if (list == null || list.Count == 0 || c.AttachedBody == null) return;
        Version++;
        var body = c.AttachedBody.Body;
        foreach (var f in list) body.Remove(f);
        list.Clear();
        ExtentsDirty = true;
    }

    public void RebuildCollider(Collider c)
    {
        if (c.AttachedBody == null) return;
        BuildFixtures(c);
    }

    private void BuildFixtures(Collider c)
    {
        var pb = c.AttachedBody!;
        Version++;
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
            _contacts.ApplyFilter(c, f);
            c.Fixtures.Add(f);
        }
        _pieces.Clear();
        MarkExtentStale(pb);
        ApplyMass(pb);
    }

    /// <summary>The shape changed size or place: reshape the fixtures in place so touching contacts carry on.</summary>
    public void RefreshShape(Collider c)
    {
        var pb = c.AttachedBody;
        if (pb == null || c.Fixtures == null) return;
        Version++;
        ComputePieces(c, pb, _pieces);
        bool same = _pieces.Count == c.Fixtures.Count;
        for (int i = 0; same && i < _pieces.Count; i++)
            same = (_pieces[i].Polygon != null) == (c.Fixtures[i].Shape is PolygonShape);
        // Resizing in place refits every fixture of the body; a static body carrying thousands of markers
        // would pay that per marker. With nothing touching the collider, new fixtures lose nothing.
        if (!same || (pb.Body.BodyType == AetherBodyType.Static && !Touching(c)))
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
        MarkExtentStale(pb);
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
    private void ComputePieces(Collider c, PhysicsBody pb, List<Piece> pieces)
    {
        pieces.Clear();
        var sink = Shapes;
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

    private static bool Touching(Collider c)
    {
        for (var edge = c.AttachedBody!.Body.ContactList; edge != null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (contact.FixtureA?.Tag == c || contact.FixtureB?.Tag == c) return true;
        }
        return false;
    }

    // Measured lazily, before a step that needs it: a body built fixture by fixture would rescan them all each time.
    private void MarkExtentStale(PhysicsBody pb)
    {
        pb.ExtentStale = true;
        ExtentsDirty = true;
    }

    /// <summary>The body's thinnest solid fixture, measured again if its fixtures changed.</summary>
    public float MinExtent(PhysicsBody pb)
    {
        if (pb.ExtentStale) MeasureExtent(pb);
        return pb.MinExtent;
    }

    private static void MeasureExtent(PhysicsBody pb)
    {
        pb.ExtentStale = false;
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
    }

    /// <summary>Mass from the RigidBody, its spread (inertia) and centroid from the solid shapes.</summary>
    public void ApplyMass(PhysicsBody pb)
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

    private static AetherBodyType ToBackend(BodyType t) => t switch
    {
        BodyType.Kinematic => AetherBodyType.Kinematic,
        BodyType.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };
}
