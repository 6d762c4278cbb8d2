using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

// Junctions: a streetcar goes in at the stop line only on its light, when no car from another
// approach is already turning across its way and when its way out along the track has room for its
// body. Going in it holds the junction's lock like a car does, so cars that would turn across the
// rails wait for it, and it frees the lock once its tail is out. Whoever is inside clears the
// junction; whoever is not has to wait.
public sealed partial class StreetcarAI
{
    /// <summary>Room a streetcar needs beyond the junction: its body and a gap.</summary>
    public const float ExitRoom = 6.5f;
    /// <summary>How far back inside the junction the look at the way out starts.</summary>
    public const float ExitLead = 1.5f;
    /// <summary>Half a junction piece: the track leaves the junction past this distance from its centre.</summary>
    public const float JunctionHalf = LevelFile.CellSize / 2f;
    /// <summary>A track turned further than this to the left through a junction crosses the oncoming lane.</summary>
    public const float LeftTurnAngle = 45f;

    /// <summary>The approach the streetcar comes in by, named as the cars name it.</summary>
    public string intersectionPos = "";

    private JunctionLock _lock;
    private IntersectionVariables? lockedAt => _lock.At;
    // The first waypoint past the junction ahead, found once per approach.
    private SceneObject? exitPoint;

    /// <summary>The junction whose lock this streetcar holds, if any.</summary>
    public IntersectionVariables? LockedAt => lockedAt;

    /// <summary>The stop line lies this far before the junction's edge, as the cars' does.</summary>
    public const float StopLineBack = 0.8f;
    /// <summary>How short of the stop line a braking streetcar aims to come to rest.</summary>
    public const float StopLineMargin = 0.2f;
    /// <summary>A nose this far over the line when the light changes is in: it goes on and clears the junction.</summary>
    public const float OverLine = 0.3f;

    private void ApproachGas()
    {
        var iv = intersectionVariables;
        int phase = SignalPhase.phase;
        bool red = (iv == null || iv.withSignal) && phase != phaseWithPermission && phase != phaseWithPermission + 1;
        float toLine = iv != null ? ToStopLine(iv) : 0f;
        if (red)
        {
            if (iv != null && lockedAt == iv && toLine < -OverLine)
            {
                // Over the line with the junction taken: stopping here would leave the body in its mouth.
                CalculateGas();
                KeepLock();
                return;
            }
            HoldAtLine(toLine);
            ReleaseLock();
            return;
        }
        if (iv == null || lockedAt == iv)
        {
            CalculateGas();
            if (lockedAt != null) KeepLock();
            return;
        }
        exitPoint ??= ExitPointOf(iv);
        bool left = exitPoint != null && RailFollower.DeltaAngle(transform.Rotation, exitPoint.Transform.Rotation) > LeftTurnAngle;
        // A car from another approach has taken the junction to turn across our way.
        if (iv.busyLeft && iv.intersectionLeftPos != intersectionPos) HoldAtLine(toLine);
        // Turning left we cross the oncoming lane, as a left-turning car does.
        else if (left && iv.busy && iv.intersectionPos != intersectionPos) HoldAtLine(toLine);
        else if (ExitBlocked(iv)) HoldAtLine(toLine);
        else
        {
            CalculateGas();
            // The junction is taken at the line, not from the far end of the approach.
            if (gas > 0 && toLine < speed / RailFollower.Braking + LockLead) TakeLock(iv);
        }
    }

    /// <summary>How far before the stop line a moving streetcar takes the junction (beyond its braking distance).</summary>
    public const float LockLead = 1.5f;

    // From the nose to the stop line of the junction ahead, along the heading.
    private float ToStopLine(IntersectionVariables iv)
    {
        var up = transform.Up;
        var front = transform.Position.XY() + bumperBeginning * up;
        return Vector2.Dot(iv.transform.Position.XY() - front, up) - JunctionHalf - StopLineBack;
    }

    // Rolls on up to the stop line and comes to rest just short of it: braking sheds speed / Braking
    // of distance, so the brake goes on that far before the line.
    private void HoldAtLine(float toLine)
    {
        if (toLine > speed / RailFollower.Braking + StopLineMargin) CalculateGas();
        else gas = 0;
    }

    internal void TakeLock(IntersectionVariables iv, bool left = false) => _lock.Take(this, iv, intersectionPos, left);

    // Renewed while inside: a record cleared from outside (the bus) gets the lock back.
    private void KeepLock() => _lock.Keep(this, intersectionPos);

    public void ReleaseLock() => _lock.Release(this);

    // Along the track from the point ahead: the first point past the junction once inside it.
    private SceneObject? ExitPointOf(IntersectionVariables iv)
    {
        if (currentPoint == null) return null;
        int at = waypoints.IndexOf(currentPoint);
        if (at < 0) return null;
        var centre = iv.transform.Position.XY();
        bool inside = false;
        for (int k = 0; k < waypoints.Count; k++)
        {
            var w = waypoints[(at + k) % waypoints.Count];
            if (w.Name == RailFollower.ParentName) continue;
            var d = w.Transform.Position.XY() - centre;
            bool inJunction = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)) < JunctionHalf;
            if (inJunction) inside = true;
            else if (inside) return w;
        }
        return null;
    }

    // A vehicle standing or crawling on the first few units of the track past the junction: going in
    // now would leave the body standing across the junction.
    private bool ExitBlocked(IntersectionVariables iv)
    {
        if (exitPoint == null) return false;
        var dir = exitPoint.Transform.Up;
        var from = exitPoint.Transform.Position.XY() - dir * ExitLead;
        _exitHits.Clear();
        Physics2D.RaycastAll(from, dir, _exitHits, ExitLead + ExitRoom, carsLayer);
        foreach (var h in _exitHits)
        {
            if (h.collider == null || h.collider.isTrigger || h.rigidbody is not { } body || body.Owner == Owner) continue;
            if (Vector2.Dot(body.velocity, dir) < CarAIKeys.ExitMovingSpeed) return true;
        }
        return false;
    }

    private readonly List<RaycastHit2D> _exitHits = new();
}
