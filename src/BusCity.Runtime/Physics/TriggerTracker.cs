using System.Runtime.InteropServices;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using QueryReportFixtureDelegate = nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate;
using World = nkast.Aether.Physics2D.Dynamics.World;

namespace BusCity.Runtime;

/// <summary>
/// Our own trigger pass. The backend makes no contacts between kinematic and static bodies, so
/// triggers stay out of its solver and are found here: every fixture of a moving body queries the
/// broad phase, and each candidate is confirmed with an exact shape test. A pair counts when one
/// side is a trigger; it enters, stays every step after while overlapping, and exits the first step
/// it is not found (also when a collider was disabled or removed in between).
/// </summary>
internal sealed class TriggerTracker
{
    private readonly World _world;
    private readonly List<PhysicsBody> _bodies;
    private readonly BodyRegistry _registry;
    private long _step;

    // Pairs keyed by the two collider ids; the sets are swapped every step.
    private HashSet<long> _now = new();
    private HashSet<long> _before = new();
    private readonly Dictionary<long, TriggerPair> _pairs = new();
    private readonly List<long> _exitKeys = new();
    // Every body's finds of this step and the last, end to end: one list each, so a body that meets
    // more zones than ever allocates nothing of its own.
    private List<long> _keysNow = new(), _keysBefore = new();

    // Cached query callback and its state.
    private readonly QueryReportFixtureDelegate _candidate;
    private Fixture? _qFixture;
    private Collider? _qCollider;
    private PhysicsBody? _qBody;
    private AXf _qXf;

    public TriggerTracker(World world, BodyRegistry registry)
    {
        _world = world;
        _registry = registry;
        _bodies = registry.Bodies;
        _candidate = OnCandidate;
    }

    /// <summary>This step's reports, in pair-discovery order; emptied by <see cref="ClearReports"/>.</summary>
    public readonly List<TriggerPair> Enter = new(), Stay = new(), Exit = new();

    public void Find()
    {
        _now.Clear();
        _step++;
        int version = _registry.Version;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (!pb.IsMoving) continue;
            var b = pb.Body;
            // A body standing where it stood last step, with nothing else in the world changed and only
            // static things about it, overlaps what it did then: no tree queries for parked cars and
            // people waiting at a stop.
            bool still = pb.TriggerReusable && pb.TriggerStep == _step - 1 && pb.TriggerVersion == version
                && b.Position == pb.TriggerPosition && b.Rotation == pb.TriggerRotation;
            pb.TriggerStep = _step;
            if (still)
            {
                int from = pb.TriggerStart;
                pb.TriggerStart = _keysNow.Count;
                for (int k = 0; k < pb.TriggerCount; k++)
                {
                    long key = _keysBefore[from + k];
                    _now.Add(key);
                    _keysNow.Add(key);
                }
                continue;
            }
            pb.TriggerStart = _keysNow.Count;
            pb.TriggerReusable = true;
            pb.TriggerPosition = b.Position;
            pb.TriggerRotation = b.Rotation;
            pb.TriggerVersion = version;
            b.GetTransform(out _qXf);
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
                    _world.QueryAABB(_candidate, ref box);
                }
            }
            pb.TriggerCount = _keysNow.Count - pb.TriggerStart;
        }
        (_keysBefore, _keysNow) = (_keysNow, _keysBefore);
        _keysNow.Clear();
        _qFixture = null;
        _qCollider = null;
        _qBody = null;

        foreach (long key in _now)
            (_before.Contains(key) ? Stay : Enter).Add(_pairs[key]);
        foreach (long key in _before)
        {
            if (_now.Contains(key)) continue;
            Exit.Add(_pairs[key]);
            _exitKeys.Add(key);
        }
        foreach (long key in _exitKeys) _pairs.Remove(key);
        _exitKeys.Clear();
        (_before, _now) = (_now, _before);
    }

    public void ClearReports()
    {
        Enter.Clear();
        Stay.Clear();
        Exit.Clear();
    }

    private bool OnCandidate(Fixture other)
    {
        if (other.Tag is not Collider oc) return true;
        var self = _qCollider!;
        if (oc == self || oc.AttachedBody == _qBody) return true;
        if (!self.isTrigger && !oc.isTrigger) return true;
        var body = _qBody!;
        if (oc.AttachedBody is { } ob && ob.IsMoving) body.TriggerReusable = false;
        long key = PoseMath.PairKey(self.Id, oc.Id);
        if (_now.Contains(key)) return true;
        other.Body.GetTransform(out var xf);
        if (!ShapeOverlap.Test(_qFixture!.Shape, _qXf, other.Shape, xf)) return true;
        _now.Add(key);
        _keysNow.Add(key);
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out _);
        bool selfFirst = self.Id < oc.Id;
        pair.A = selfFirst ? self : oc;
        pair.B = selfFirst ? oc : self;
        pair.BodyOwnerA = pair.A.AttachedBody?.Rigid?.Owner;
        pair.BodyOwnerB = pair.B.AttachedBody?.Rigid?.Owner;
        return true;
    }
}
