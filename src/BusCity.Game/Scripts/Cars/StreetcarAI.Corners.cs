using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

// Street corners: round a corner the long body swings across the other lane, where it meets a car
// turning the other way and neither can ever go on. So the streetcar takes the corner as a whole:
// before its nose reaches it, it waits while anything stands on the corner, then claims it until its
// tail is out; cars coming to a claimed corner wait before it (CarAIKeys.StreetcarTurningAhead).
// Junctions where a track turns go by the junction's own locks instead.
public sealed partial class StreetcarAI
{
    /// <summary>How far from a corner's centre the body swings: the corner and half a body more.</summary>
    public const float CornerReach = JunctionHalf + 2.7f;
    /// <summary>How far before the corner's edge the nose looks whether the corner is free.</summary>
    public const float CornerLook = 4.5f;
    /// <summary>Waypoints ahead searched for the next corner (two units apart).</summary>
    public const int CornerSearch = 8;
    /// <summary>A waypoint turned more than this from the one before it lies on a corner's arc.</summary>
    public const float ArcTurn = 5f;

    private Vector2? _claimedCorner;
    private bool _cornerHold;
    private readonly List<Collider> _cornerHits = new();

    /// <summary>The centre of the corner this streetcar is turning through, if any.</summary>
    public Vector2? ClaimedCorner => _claimedCorner;

    /// <summary>Taken away, or switched off: it claims nothing.</summary>
    public bool IsRemovedOrIdle => Owner.IsRemoved || !enabled;

    private void WatchCorners()
    {
        _cornerHold = false;
        var p = transform.Position.XY();
        var up = transform.Up;
        if (_claimedCorner is { } held)
        {
            // Free once the tail is out and the corner lies behind.
            var rear = p - bumperBeginning * up;
            if (Chebyshev(rear, held) > JunctionHalf && Vector2.Dot(held - p, up) < 0f) _claimedCorner = null;
            return;
        }
        if (!CornerAhead(out var centre)) return;
        float toEdge = Chebyshev(p + bumperBeginning * up, centre) - JunctionHalf;
        if (toEdge <= 0f) _claimedCorner = centre;
        else if (toEdge < CornerLook)
        {
            if (CornerTaken(centre)) _cornerHold = true;
            else _claimedCorner = centre;
        }
    }

    private static float Chebyshev(Vector2 a, Vector2 b) => MathF.Max(MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));

    // The next arc of the track from the point just left, when it turns on a street corner: the
    // centre of that corner. A turn inside a junction is the junction's business.
    private bool CornerAhead(out Vector2 centre)
    {
        centre = default;
        var from = previousPoints[0] ?? currentPoint;
        if (from == null || waypoints.Count < 3) return false;
        int at = waypoints.IndexOf(from);
        if (at < 0) return false;
        int first = -1, last = -1;
        SceneObject? before = null;
        for (int k = 0; k < CornerSearch; k++)
        {
            var w = waypoints[(at + k) % waypoints.Count];
            if (w.Name == RailFollower.ParentName) continue;
            bool turned = before != null && MathF.Abs(RailFollower.DeltaAngle(before.Transform.Rotation, w.Transform.Rotation)) > ArcTurn;
            if (turned)
            {
                if (first < 0) first = k;
                last = k;
            }
            else if (first >= 0) break;
            before = w;
        }
        if (first < 0) return false;
        var mid = waypoints[(at + (first + last) / 2) % waypoints.Count].Transform.Position.XY();
        // The road piece under the middle of the arc: a street corner is a turn piece.
        for (var o = Physics2D.OverlapPoint(mid, 1 << Layers.Road)?.Owner; o != null; o = o.Parent)
        {
            if (IsJunction(o.Tag)) return false;
            if (o.Tag is CarAIKeys.TurnSmallTag or CarAIKeys.TurnWideTag or CarAIKeys.TurnWideToSmallTag or CarAIKeys.TurnWideToSmallReversedTag)
            {
                centre = o.Transform.Position.XY();
                return true;
            }
        }
        return false;
    }

    // Any other vehicle on the corner or where the body swings past it.
    private bool CornerTaken(Vector2 centre)
    {
        Physics2D.OverlapCircle(centre, CornerReach, _cornerHits, carsLayer);
        foreach (var c in _cornerHits)
        {
            if (c.isTrigger) continue;
            var owner = c.attachedRigidbody?.Owner ?? c.Owner;
            if (owner != Owner) return true;
        }
        return false;
    }
}
