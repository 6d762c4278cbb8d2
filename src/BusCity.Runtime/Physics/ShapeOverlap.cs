/*
 * Decides whether two posed shapes touch, by dispatching on their concrete types to one of three
 * pair tests. Polygon pairs look for a separating edge normal from both sides, circle pairs
 * compare squared distances, and mixed pairs work in the polygon's local space. Exact touching
 * counts as overlap throughout, and a shape of another kind overlaps nothing. No state is kept
 * between calls.
 */
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace BusCity.Runtime;

/// <summary>
/// Exact overlap of convex polygons and circles. Our own because the backend's test builds its
/// distance proxies on the heap on every call, and the trigger pass runs it for every candidate pair.
/// The polygons' thin collision skin is ignored: overlap is with the authored outline.
/// </summary>
internal static class ShapeOverlap
{
    public static bool Test(Shape a, in AXf xa, Shape b, in AXf xb)
    {
        if (a is PolygonShape pa)
        {
            if (b is PolygonShape pb) return PolygonPolygon(pa, xa, pb, xb);
            if (b is CircleShape cb) return PolygonCircle(pa, xa, AetherMath.Apply(xb, cb.Position), cb.Radius);
            return false;
        }
        if (a is CircleShape ca)
        {
            var centre = AetherMath.Apply(xa, ca.Position);
            if (b is PolygonShape pb) return PolygonCircle(pb, xb, centre, ca.Radius);
            if (b is CircleShape cb) return CircleCircle(centre, ca.Radius, AetherMath.Apply(xb, cb.Position), cb.Radius);
        }
        return false;
    }

    /// <summary>Overlap of a world-space circle with a shape.</summary>
    public static bool Circle(AVec centre, float radius, Shape b, in AXf xb) => b switch
    {
        PolygonShape pb => PolygonCircle(pb, xb, centre, radius),
        CircleShape cb => CircleCircle(centre, radius, AetherMath.Apply(xb, cb.Position), cb.Radius),
        _ => false,
    };

    private static bool CircleCircle(AVec a, float ra, AVec b, float rb)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y, r = ra + rb;
        // Comparing squares avoids a root: radii 1 and 2 with centres 3 apart give 9 <= 9, a
        // touch.
        return dx * dx + dy * dy <= r * r;
    }

    private static bool PolygonCircle(PolygonShape p, in AXf xp, AVec worldCentre, float r)
    {
        // Moving the one centre into local space spares transforming every vertex; the radius
        // carries over because the pose only rotates and translates.
        var c = AetherMath.ApplyInverse(xp, worldCentre);
        var v = p.Vertices;
        var n = p.Normals;
        int count = v.Count;
        bool inside = true;
        for (int i = 0; i < count; i++)
        {
            var vi = v[i];
            float s = n[i].X * (c.X - vi.X) + n[i].Y * (c.Y - vi.Y);
            // Relies on outward unit normals, so s is the signed distance from this edge's line,
            // and beyond r no part of the polygon can be reached.
            if (s > r) return false;
            if (s > 0f) inside = false;
        }
        if (inside) return true;
        float r2 = r * r;
        // Passing every edge line is not enough near a corner. For a unit square and a circle of
        // radius 1 at (1.8, 1.8), s peaks at 0.8, yet the corner's squared distance is 1.28, so it
        // misses.
        for (int i = 0; i < count; i++)
        {
            var a = v[i];
            var b = v[i + 1 < count ? i + 1 : 0];
            if (SegmentDistanceSquared(c, a, b) <= r2) return true;
        }
        return false;
    }

    private static float SegmentDistanceSquared(AVec p, AVec a, AVec b)
    {
        float ex = b.X - a.X, ey = b.Y - a.Y;
        float len2 = ex * ex + ey * ey;
        // A zero-length edge falls back to its start point instead of dividing by zero.
        float t = len2 > 0f ? ((p.X - a.X) * ex + (p.Y - a.Y) * ey) / len2 : 0f;
        // Clamping keeps the nearest point on the segment: from (0,0) to (4,0), p = (6,1) gives t
        // = 1.5, cut to 1, and a result of 5.
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        float dx = a.X + ex * t - p.X, dy = a.Y + ey * t - p.Y;
        return dx * dx + dy * dy;
    }

    private static bool PolygonPolygon(PolygonShape a, in AXf xa, PolygonShape b, in AXf xb) =>
        !Separates(a, xa, b, xb) && !Separates(b, xb, a, xa);

    // True if one of a's edge normals is a separating axis.
    private static bool Separates(PolygonShape a, in AXf xa, PolygonShape b, in AXf xb)
    {
        var va = a.Vertices;
        var na = a.Normals;
        var vb = b.Vertices;
        int nb = vb.Count;
        for (int i = 0; i < va.Count; i++)
        {
            var normal = AetherMath.Rotate(xa, na[i]);
            var origin = AetherMath.Apply(xa, va[i]);
            float min = float.MaxValue;
            for (int j = 0; j < nb; j++)
            {
                var w = AetherMath.Apply(xb, vb[j]);
                float d = normal.X * (w.X - origin.X) + normal.Y * (w.Y - origin.Y);
                if (d < min) min = d;
            }
            // Even b's nearest vertex lies strictly outside this edge, so the edge line parts the
            // shapes; a minimum of 0 is contact and does not separate.
            if (min > 0f) return true;
        }
        return false;
    }
}
