using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

// Level crossings: a car drives onto the rails only when it can clear them. At the stop line it
// holds while a rail vehicle is on the crossing or a queue beyond leaves no room for its body
// past the rails; once over the line it goes on, for stopping on the rails is the one thing worse.
public sealed partial class CarAIKeys
{
    /// <summary>Room a car needs beyond the train's reach: its own length and this much more.</summary>
    public const float CrossingRoomMargin = 1f;
    /// <summary>Slower than this, a vehicle beyond the crossing is a queue, not traffic driving off.</summary>
    public const float QueueSpeed = 1f;
    /// <summary>How far before the stop line (beyond the braking distance) the car starts to look.</summary>
    public const float CrossingLookAhead = 1.5f;
    /// <summary>How far the bumper may be over the stop line and still stop there.</summary>
    public const float StopLineTolerance = 0.3f;

    private readonly List<RaycastHit2D> _crossingHits = new();

    /// <summary>Whether the car must wait at the stop line of a crossing ahead, or before a street
    /// corner a streetcar is turning through.</summary>
    public bool CannotClearCrossing()
    {
        if (StreetcarTurningAhead()) return true;
        var crossings = RailCrossings.Here.All;
        if (crossings.Count == 0) return false;
        var up = transform.Up;
        var front = transform.Position.XY() + bumperBeginning * up;
        float speed = rb != null ? MathF.Max(0f, Vector2.Dot(rb.velocity, up)) : 0f;
        for (int i = 0; i < crossings.Count; i++)
        {
            var c = crossings[i];
            if (c.IsRemoved) continue;
            // Heading across the rails, on the road through this crossing.
            if (MathF.Abs(Vector2.Dot(up, c.Along)) > 0.5f) continue;
            var rel = c.Centre - front;
            if (MathF.Abs(Vector2.Dot(rel, c.Along)) > RailCrossing.RoadHalfWidth) continue;
            float toRails = Vector2.Dot(rel, up);
            float line = RailFeature.StopLineBack;
            if (toRails < line - StopLineTolerance || toRails > line + CrossingLookAhead + speed * LookAheadPerSpeed) continue;
            if (c.RailVehicleOn()) return true;
            return QueueBeyond(front + up * (toRails + RailCrossing.SweptHalfWidth + 0.2f), up);
        }
        return false;
    }

    // A streetcar swings across both lanes round a corner and a little past it: a car not yet on a
    // corner a streetcar has claimed waits short of that; one already on it drives on, and the
    // streetcar waited for it.
    private bool StreetcarTurningAhead()
    {
        var trams = RailCensus.Here.Kept;
        if (trams.Count == 0) return false;
        var up = transform.Up;
        var front = transform.Position.XY() + bumperBeginning * up;
        float speed = rb != null ? MathF.Max(0f, Vector2.Dot(rb.velocity, up)) : 0f;
        for (int i = 0; i < trams.Count; i++)
        {
            if (trams[i].IsRemovedOrIdle || trams[i].ClaimedCorner is not { } c) continue;
            var rel = c - front;
            if (MathF.Abs(Vector2.Dot(rel, transform.Right)) > StreetcarAI.JunctionHalf) continue;
            if (MathF.Max(MathF.Abs(rel.X), MathF.Abs(rel.Y)) < StreetcarAI.JunctionHalf) continue;
            float along = Vector2.Dot(rel, up);
            if (along > 0f && along - StreetcarAI.CornerReach < CrossingLookAhead + speed * LookAheadPerSpeed) return true;
        }
        return false;
    }

    // A vehicle standing or crawling within a car's length past the rails.
    private bool QueueBeyond(Vector2 from, Vector2 up)
    {
        float room = 2f * bumperBeginning + CrossingRoomMargin;
        _crossingHits.Clear();
        Physics2D.RaycastAll(from, up, _crossingHits, room, 1 << Layers.Car);
        foreach (var h in _crossingHits)
        {
            if (h.collider == null || h.collider.isTrigger || h.rigidbody is not { } body || body.Owner == Owner) continue;
            if (Vector2.Dot(body.velocity, up) < QueueSpeed) return true;
        }
        return false;
    }
}
