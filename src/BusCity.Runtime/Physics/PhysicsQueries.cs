/*
 * Queries run in two stages: the backend's tree proposes fixtures by bounding box, then a callback
 * here filters them by layer mask and tests the exact shape. A public method loads the _q fields,
 * starts the walk, and the callback leaves its finds in those fields or in the caller's list.
 * Fixtures map to colliders through their Tag, and one without a Collider there is skipped. Since
 * the fields are shared, a callback must not start another query, nor may two threads use one
 * instance together.
 */
using System.Numerics;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using QueryReportFixtureDelegate = nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate;
using RayCastReportFixtureDelegate = nkast.Aether.Physics2D.Dynamics.RayCastReportFixtureDelegate;
using World = nkast.Aether.Physics2D.Dynamics.World;
using BroadPhaseRayCastCallback = nkast.Aether.Physics2D.Collision.BroadPhaseRayCastCallback;
using RayCastInput = nkast.Aether.Physics2D.Collision.RayCastInput;

namespace BusCity.Runtime;

/// <summary>
/// Ray casts, circle and point overlaps over one world. Triggers count; a ray starting inside a
/// collider hits it at distance 0. Masks: bit n is layer n. Callbacks are cached and their state
/// kept in fields, so queries allocate nothing (queries never nest).
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly World _world;
    private readonly QueryReportFixtureDelegate _circleQuery, _pointQuery, _pointAllQuery;
    private readonly RayCastReportFixtureDelegate _rayAll;
    private readonly BroadPhaseRayCastCallback _rayNearestLeaf;
    /// <summary>
    /// True when _qFound holds the ray's origin; the hit point, normal and fraction fields are then
    /// not meaningful.
    /// </summary>
    private bool _qInside;
    /// <summary>
    /// Ids of colliders already reported in this query, because one collider can own several
    /// fixtures.
    /// </summary>
    private readonly HashSet<int> _seen = new();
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

    public PhysicsQueries(World world)
    {
        _world = world;
        _circleQuery = OnCircleCandidate;
        _pointQuery = OnPointCandidate;
        _pointAllQuery = OnPointAllCandidate;
        _rayNearestLeaf = OnRayNearestLeaf;
        _rayAll = OnRayAll;
    }

    /// <summary>
    /// Layer 3 tests bit value 8. Comparing with != 0 matters for layer 31, whose bit makes the
    /// result negative.
    /// </summary>
    private static bool InMask(Collider c, int mask) => (mask & (1 << c.Owner.Layer)) != 0;

    /// <summary>One walk of the tree does both halves of the query: a collider in the mask holding the
    /// origin ends it at distance 0 (the first such in the tree's order, as a point query finds it);
    /// otherwise the nearest crossing counts. Leaves outside the mask (the thousand walkway markers,
    /// zones) are passed over before their shape is cast against.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int mask)
    {
        if (!Normalise(ref direction)) return default;
        float length = CastLength(distance);
        // A zero, negative or NaN distance leaves no segment to cast, so only a collider holding
        // the origin can be hit.
        if (length <= 0f)
        {
            var at = OverlapPoint(origin, mask);
            return at != null ? new RaycastHit2D(at, origin, -direction, 0f, 0f) : default;
        }
        _qMask = mask;
        _qFound = null;
        _qInside = false;
        _qFraction = 1f;
        _qPoint = origin.ToAether();
        // Point2 lies at the full cast length, so a fraction of 0.25 on a length of 20 means
        // distance 5.
        var input = new RayCastInput { Point1 = _qPoint, Point2 = (origin + direction * length).ToAether(), MaxFraction = 1f };
        _world.ContactManager.BroadPhase.RayCast(_rayNearestLeaf, ref input);
        var found = _qFound;
        _qFound = null;
        if (found == null) return default;
        if (_qInside) return new RaycastHit2D(found, origin, -direction, 0f, 0f);
        return new RaycastHit2D(found, _qHitPoint.ToNumerics(), _qHitNormal.ToNumerics(), _qFraction * length, _qFraction);
    }

    /// <summary>
    /// The returned value steers the walk: the unchanged MaxFraction passes over this leaf, a
    /// smaller fraction shortens the ray for later leaves, and 0 stops it.
    /// </summary>
    private float OnRayNearestLeaf(ref RayCastInput input, int proxyId)
    {
        var proxy = _world.ContactManager.BroadPhase.GetProxy(proxyId);
        var fixture = proxy.Fixture;
        if (fixture.Tag is not Collider c || !InMask(c, _qMask)) return input.MaxFraction;
        // Tested before the cast, since holding the origin beats any crossing stored so far.
        if (fixture.TestPoint(ref _qPoint))
        {
            _qFound = c;
            _qInside = true;
            return 0f;
        }
        if (!fixture.RayCast(out var output, ref input, proxy.ChildIndex)) return input.MaxFraction;
        float fraction = output.Fraction;
        // The null check admits a crossing exactly at the ray's end, where the fraction 1 is not
        // below the starting value 1.
        if (fraction < _qFraction || _qFound == null)
        {
            _qFound = c;
            _qFraction = fraction;
            _qHitPoint = (1f - fraction) * input.Point1 + fraction * input.Point2;
            _qHitNormal = output.Normal;
        }
        return fraction;
    }

    /// <summary>
    /// Appends to results without clearing it, then sorts the whole list by distance, so entries
    /// already there are sorted in too. The point query first records colliders holding the origin,
    /// then the ray adds the rest; _seen carries over between the two. Equal distances come out in
    /// no fixed order.
    /// </summary>
    public void RaycastAll(Vector2 origin, Vector2 direction, float distance, int mask, List<RaycastHit2D> results)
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

    /// <summary>
    /// Returning -1 ignores the fixture and 1 keeps the ray at full length, so farther colliders
    /// are still reported.
    /// </summary>
    private float OnRayAll(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (fixture.Tag is not Collider c || !InMask(c, _qMask)) return -1f;
        var hits = _qHits!;
        var hit = new RaycastHit2D(c, point.ToNumerics(), normal.ToNumerics(), fraction * _qLength, fraction);
        // Fixtures arrive in no distance order: a part at 4 is replaced by a later one at 2.5. A
        // collider entered at distance 0 by the point query is never replaced.
        if (_seen.Add(c.Id)) hits.Add(hit);
        else
        {
            // A collider made of several parts: keep its nearest part.
            for (int i = 0; i < hits.Count; i++)
                if (hits[i].collider == c && hits[i].distance > hit.distance) hits[i] = hit;
        }
        return 1f;
    }

    public void OverlapCircle(Vector2 centre, float radius, int mask, List<Collider> results)
    {
        // Written as a negation so that NaN is refused along with negative radii; zero passes.
        if (!(radius >= 0f)) return;
        _seen.Clear();
        _qMask = mask;
        _qPoint = centre.ToAether();
        _qRadius = radius;
        _qColliders = results;
        // The square around the circle only gathers candidates; the exact test drops those
        // touching just its corners.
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
        // Marked only after a real overlap, so a part that misses does not rule out the collider's
        // other parts.
        _seen.Add(c.Id);
        _qColliders!.Add(c);
        return true;
    }

    public Collider? OverlapPoint(Vector2 point, int mask)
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
        // False ends the query at the first match, which is neither the nearest nor the topmost by
        // any rule.
        return false;
    }

    /// <summary>
    /// The tree is searched by box, so the point gets a tiny margin; TestPoint then decides
    /// exactly.
    /// </summary>
    private static AABB PointBox(AVec p)
    {
        const float e = 1e-4f;
        return new AABB(new AVec(p.X - e, p.Y - e), new AVec(p.X + e, p.Y + e));
    }

    /// <summary>
    /// Capping at 100000 keeps the end point finite for an infinite distance; -3 gives 0.
    /// </summary>
    private static float CastLength(float distance) =>
        float.IsNaN(distance) ? 0f : MathF.Min(MathF.Max(distance, 0f), 1e5f);

    /// <summary>
    /// False for a near-zero or NaN direction, which has no usable heading; callers then report no
    /// hit.
    /// </summary>
    private static bool Normalise(ref Vector2 direction)
    {
        float len = direction.Length();
        if (!(len > 1e-9f)) return false;
        direction /= len;
        return true;
    }
}
