using System.Collections;
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

// Driving: every frame the navigation state becomes gas and steering; the bumper rays, turn signals
// and the watch that backs a car out of a blocked left turn.
public sealed partial class CarAIKeys
{
    public const float LaneReach = 1f;
    public const float IntersectionReach = 0.3f;
    public const float ApproachWindow = 28f;
    public const float FullSteerAngle = 20f;
    public const float SideRayLength = 1f;
    public const float CentreRayLength = 2f;
    public const float StuckWatchPeriod = 15f;
    public const float BackOutTime = 1f;
    public const float IdleDistance = 3600f;
    /// <summary>How much further the centre ray reaches per unit of speed: braking distance and a margin.</summary>
    public const float LookAheadPerSpeed = 0.5f;
    /// <summary>Top speed on a bend: at full speed a car swings wide and cannot stop for what is round it.</summary>
    public const float TurnSpeed = 4.5f;

    private bool OnTurn => roadType is "turnSmall" or "turnWide" or "turnWideToSmall";

    // The last lane point of the piece, once reached.
    private SceneObject? heldAt;

    /// <summary>On a level marked idle (the big map), cars far from the bus do nothing at all.</summary>
    public bool IsIdle => Scenes.LevelScenes.IdleTraffic && distanceToPlayer >= IdleDistance;

    private bool CheckIdle()
    {
        if (!Scenes.LevelScenes.IdleTraffic) return false;
        if (CommonVariables.player is { } player)
            distanceToPlayer = Vector3.DistanceSquared(transform.Position, player.Transform.Position);
        return distanceToPlayer >= IdleDistance;
    }

    public void GetKeys()
    {
        if (BrakeBackKeys() || RecoverKeys()) return;
        abs = MathF.Abs(angleToTarget);
        steeringForce = abs < FullSteerAngle ? abs / (FullSteerAngle / steeringForceReserve) : steeringForceReserve;

        SceneObject? target;
        float reach;
        switch (roadType)
        {
            case "straight":
            case "turnSmall":
            case "turnWide":
            case "turnWideToSmall":
                (target, reach) = (currentPoint, LaneReach);
                break;
            case "straightWide":
            case "preIntersection":
                (target, reach) = (wayPoint[0], 0f);
                break;
            case "intersection":
                if (stuck)
                {
                    // Backing straight out of a blocked left turn, until something comes up behind.
                    if (BlockedBehind(RearLook()))
                    {
                        stuck = false;
                        brakingBack = true;
                    }
                    else
                    {
                        gas = -1;
                        turn = 0;
                        return;
                    }
                }
                (target, reach) = (currentPoint, IntersectionReach);
                break;
            default:
                // Not on the road network yet.
                gas = 0;
                turn = 0;
                return;
        }

        if (OnStraight && PassingTarget(out var round))
        {
            if (GiveWayKeys() || BackUpToPass()) return;
            desireDirection = round;
            CalculateGas();
            SkipPassedPoints(target, reach);
            Steering();
            return;
        }

        if (target != null) desireDirection = ToTarget(target);
        if (roadType == "preIntersection") ApproachGas(target != null);
        else if (roadType == "intersection") IntersectionGas();
        else CalculateGas();
        if (target == null) return;

        bool past;
        if (reach > 0f)
        {
            past = heldAt != null && heldAt == currentPoint;
            if (!past && desireDirection.LengthSquared() < reach)
            {
                if (counter < 3 && wayPoint[counter] is { } next)
                {
                    currentPoint = next;
                    counter++;
                }
                else past = (heldAt = currentPoint) != null;
            }
        }
        // A one-point lane ends at the piece's far edge: once that point is behind, the lane is done.
        else past = Vector2.Dot(desireDirection, transform.Up) < 0f;

        // Beyond the end of its lane (over a zebra piece, which has none) the car holds straight on
        // until the next piece gives it a point; steering back at a passed point would turn it round.
        if (past)
        {
            turn = 0;
            // Off a straight the car lines up with its lane, the line through its last point along the
            // road: a heading knocked a few degrees off by a brush with another car would carry it onto
            // the kerb before the next piece, and a car that has just driven round a standing vehicle
            // would stay in the oncoming lane, nose to nose with whatever comes.
            if (roadType == "straight")
            {
                var travel = Travel();
                var point = currentPoint!.Transform.Position.XY();
                float ahead = Vector2.Dot(transform.Position.XY() - point, travel);
                desireDirection = point + travel * (ahead + PassLead) - transform.Position.XY();
                Steering();
            }
            return;
        }
        Steering();
    }

    // Driving round a vehicle the car runs past its lane's points; the ones behind it are done.
    private void SkipPassedPoints(SceneObject? target, float reach)
    {
        if (target == null || reach <= 0f) return;
        var travel = Travel();
        while (currentPoint != null && heldAt != currentPoint && Vector2.Dot(ToTarget(currentPoint), travel) < 0f)
        {
            if (counter < 3 && wayPoint[counter] is { } next && next != currentPoint)
            {
                currentPoint = next;
                counter++;
            }
            else heldAt = currentPoint;
        }
    }

    private Vector2 ToTarget(SceneObject target) => (target.Transform.Position - transform.Position).XY();

    // At the stop point the light and the crossing locks decide; elsewhere on the piece the road is free.
    private void ApproachGas(bool haveTarget)
    {
        if (!toIntersection || !haveTarget || desireDirection.LengthSquared() >= ApproachWindow)
        {
            CalculateGas();
            return;
        }
        // Without its intersection record the car sees neither a light nor any lock.
        var iv = intersectionVariables;
        int phase = SignalPhase.phase;
        if (iv != null && iv.withSignal && phase != phaseWithPermission && phase != phaseWithPermission + 1)
        {
            Hold();
            // Waiting for the green, the car holds up nobody's turn.
            if (insideAt == null) ReleaseLock();
        }
        else if (iv != null && ExitBlocked(iv))
        {
            // No room beyond the junction: standing inside it would block every other approach.
            Hold();
            if (insideAt == null) ReleaseLock();
        }
        else if (iv != null && HoldsLock(iv))
        {
            KeepLock();
            CalculateGas();
        }
        else if (randomDirection >= 0)
        {
            // A left-turner from another approach is crossing our path.
            if (iv != null && iv.busyLeft && iv.intersectionLeftPos != intersectionPos) Hold();
            else Commit(iv);
        }
        else if (randomDirection == -1)
        {
            if (iv != null && iv.busy && iv.intersectionPos != intersectionPos) Hold();
            else if (iv != null && iv.busyLeft && iv.intersectionLeftPos != intersectionPos) Hold();
            else Commit(iv);
        }
        else Hold();
    }

    /// <summary>Room a car needs on its way out of a junction before it drives in: a body length and a gap.</summary>
    public const float ExitRoom = 5f;
    /// <summary>How far back inside the junction the look at the way out starts (a body standing across the edge counts).</summary>
    public const float ExitLead = 1.5f;
    /// <summary>A vehicle on the way out slower than this is not making room: a car following a bus that
    /// pulls slowly out of a corner would run onto its tail, which it cannot see round the corner.</summary>
    public const float ExitMovingSpeed = 3f;

    private int vehicleMask;

    // The lane the chosen manoeuvre leaves the junction by: is a vehicle standing on its first few units?
    private bool ExitBlocked(IntersectionVariables iv)
    {
        var exit = exitPoint;
        if (exit == null) return false;
        var at = exit.Transform.Position.XY();
        var d = at - iv.transform.Position.XY();
        var dir = MathF.Abs(d.X) > MathF.Abs(d.Y) ? new Vector2(MathF.Sign(d.X), 0f) : new Vector2(0f, MathF.Sign(d.Y));
        var hit = Physics2D.Raycast(at - dir * ExitLead, dir, ExitLead + ExitRoom, vehicleMask);
        if (!hit || hit.rigidbody is not { } body || body.Owner == Owner) return false;
        return Vector2.Dot(body.velocity, dir) < ExitMovingSpeed;
    }

    // Driving on past the stop line takes the lock there, so cars arriving from the other approaches
    // at the same moment see it before either is inside.
    private void Commit(IntersectionVariables? iv)
    {
        CalculateGas();
        if (gas > 0 && iv != null) TakeLock(iv);
    }

    private void IntersectionGas()
    {
        var iv = intersectionVariables;
        if (iv == null || HoldsLock(iv))
        {
            // Holding its lock the car drives on; only what is in front of its bumper stops it.
            CalculateGas();
            return;
        }
        if (randomDirection == -1 && (iv.intersectionLeftPos != intersectionPos
            || (!string.IsNullOrEmpty(iv.intersectionPos) && iv.intersectionPos != intersectionPos)))
            gas = 0;
        else CalculateGas();
        // Out of the junction but not yet on the next piece, the car has nothing left to lock. A
        // left-turner that rolled in without its lock takes it only once no oncoming car holds the
        // crossing: taking it beside one lets both drive on into each other's bumpers for good.
        if (randomDirection == -1 && string.IsNullOrEmpty(iv.intersectionLeftPos) && iv != passed
            && (string.IsNullOrEmpty(iv.intersectionPos) || iv.intersectionPos == intersectionPos)) TakeLock(iv);
    }

    /// <summary>Free-road gas: drive unless something is in front of the bumper.</summary>
    public void CalculateGas()
    {
        if (obstacles) Hold();
        else gas = 1;
    }

    /// <summary>Above this forward speed a car that must stop brakes; slower, it rolls to a halt.</summary>
    public const float BrakeAbove = 1.5f;

    /// <summary>Stops the car: brakes while it still rolls forward fast, so that it halts before the stop
    /// line or the vehicle ahead instead of coasting into them; then no force (the brake held at a
    /// standstill would reverse it).</summary>
    public void Hold()
    {
        float forward = rb != null ? Vector2.Dot(rb.velocity, transform.Up) : 0f;
        gas = forward > BrakeAbove ? -1 : 0;
    }

    /// <summary>Faster than this backwards a car that ends a back-off brakes.</summary>
    public const float ReverseBrakeAbove = 0.3f;

    // Set where a back-off ends short of something behind: the car brakes until it stops rolling back.
    private bool brakingBack;

    private bool BrakeBackKeys()
    {
        if (!brakingBack) return false;
        if (rb == null || Vector2.Dot(rb.velocity, transform.Up) > -ReverseBrakeAbove)
        {
            brakingBack = false;
            return false;
        }
        // Rolling backwards, the forward pedal is the brake.
        gas = 1;
        turn = 0;
        return true;
    }

    // How far behind a car backing up looks: the gap it leaves plus what it needs to stop from its speed.
    private float RearLook()
    {
        float back = rb != null ? MathF.Max(0f, -Vector2.Dot(rb.velocity, transform.Up)) : 0f;
        return RecoverGap + back * LookAheadPerSpeed;
    }

    /// <summary>Turns towards <see cref="desireDirection"/>: 1 when the point lies left of the heading.</summary>
    public void Steering()
    {
        angleToTarget = MathUtil.SignedAngle(desireDirection, transform.Up);
        turn = angleToTarget < 0f ? 1 : angleToTarget > 0f ? -1 : 0;
    }

    /// <summary>Three rays ahead of the front bumper against cars and pedestrians.</summary>
    public void DetectObstacles()
    {
        var p = transform.Position.XY();
        var up = transform.Up;
        var right = transform.Right;
        var front = p + bumperBeginning * up;
        hit_1 = Physics2D.Raycast(front - bumperWidth * right, up, SideRayLength, carsLayer);
        hit_2 = Physics2D.Raycast(front + bumperWidth * right, up, SideRayLength, carsLayer);
        // The centre ray reaches as far as the car needs to brake from its speed, and on a bend it
        // looks along the lane (at the point steered at), where a vehicle ahead round the curve is.
        float speed = rb != null ? MathF.Max(0f, Vector2.Dot(rb.velocity, up)) : 0f;
        var look = up;
        if (OnTurn && desireDirection.LengthSquared() > 1e-6f) look = Vector2.Normalize(desireDirection);
        // A car swung past its lane on a bend has its point far to one side: a ray that way would cross
        // its own body and hold it there for good.
        if (Vector2.Dot(look, up) < MinLookDot) look = up;
        hit_3 = Physics2D.Raycast(front, look, CentreRayLength + speed * LookAheadPerSpeed, carsLayer);
        if (IsOwn(hit_3)) hit_3 = default;
        if (IsOwn(hit_1)) hit_1 = default;
        if (IsOwn(hit_2)) hit_2 = default;
        obstacles = (hit_3 && !IsPassed(hit_3)) || Blocks(hit_1) || Blocks(hit_2) || CornerBlocked(p, up, right)
            || CannotClearCrossing();
    }

    /// <summary>How far in from the body's sides the corner feelers run.</summary>
    public const float CornerInset = 0.03f;
    /// <summary>How far ahead of the front bumper the corner feelers start: clear of the car's own body,
    /// inside one it is pressed against.</summary>
    public const float CornerGap = 0.01f;
    /// <summary>How far the corner feelers reach: about touching, no further.</summary>
    public const float CornerReach = 0.25f;

    // The side rays start ahead of the bumper and in from the body's sides. A car coming into a lane
    // slowly, a little askew, meets the vehicle ahead with a front corner, beside and behind where
    // either ray starts, and would shove it along (and a queue with it) on a free road. A short feeler
    // from each front corner finds what that corner is about to touch.
    private bool CornerBlocked(Vector2 p, Vector2 up, Vector2 right)
    {
        var half = HalfBody();
        var front = p + (half.Y + CornerGap) * up;
        float side = half.X - CornerInset;
        return Ahead(Physics2D.Raycast(front - side * right, up, CornerReach, vehicleMask))
            || Ahead(Physics2D.Raycast(front + side * right, up, CornerReach, vehicleMask));
    }

    /// <summary>A vehicle a corner feeler finds counts when it heads about our way (cosine of the angle).</summary>
    public const float AheadDot = 0.5f;

    // Only one going our way is a queue to be shoved: one across our path (a turn in a junction) may
    // have its own corner against us, and both would stand for good.
    private bool Ahead(RaycastHit2D hit)
    {
        if (!hit || IsOwn(hit) || IsPassed(hit) || hit.rigidbody is not { } body) return false;
        return body.Owner.GetComponent<CarController>() != null && Vector2.Dot(body.Owner.Transform.Up, transform.Up) > AheadDot;
    }

    // The body's box, looked up once: the feelers run every frame.
    private BoxCollider? _box;

    private Vector2 HalfBody() =>
        _box is { IsRemoved: false } box ? box.size / 2f : new Vector2(bumperWidth, bumperBeginning);

    /// <summary>The centre ray looks at most this far round from the nose (the cosine of the angle).</summary>
    public const float MinLookDot = 0.3f;

    private bool IsOwn(RaycastHit2D hit)
    {
        if (!hit) return false;
        for (var o = hit.collider!.Owner; o != null; o = o.Parent)
            if (o == Owner) return true;
        return false;
    }

    /// <summary>A long body swings across the centre line on a bend, where each car's side rays find
    /// the other and neither could ever go on. Off the junctions a vehicle heading towards us with its
    /// centre in the other lane is passing, not in our way; one across our centre ray still stops us.</summary>
    public const float OncomingDot = -0.5f;
    /// <summary>Half the distance between the two lanes of a small road.</summary>
    public const float OtherLaneOffset = 0.8f;

    private bool Blocks(RaycastHit2D hit)
    {
        if (!hit || IsPassed(hit)) return false;
        if (roadType == "intersection") return true;
        var body = hit.rigidbody;
        if (body != null && body.Owner.GetComponent<StreetcarAI>() != null) return StreetcarInOurLane(body.Owner.Transform);
        if (body == null || body.Owner.GetComponent<CarController>() == null) return true;
        var other = body.Owner.Transform;
        if (Vector2.Dot(other.Up, transform.Up) > OncomingDot) return true;
        // The bus does not stop for our rays in turn: swinging round a bend over the centre line,
        // whatever of its body a side ray finds is sweeping across our path. Standing, it is passed.
        if (body.Owner.GetComponent<CarAIKeys>() == null && body.velocity.LengthSquared() > StandingSpeed * StandingSpeed)
            return true;
        float side = Vector2.Dot((other.Position - transform.Position).XY(), transform.Right);
        return MathF.Abs(side) < OtherLaneOffset;
    }

    // A streetcar keeps to its lane (round a corner it claims the whole corner first). It is long, so
    // whether an oncoming one is in our way is how far its centre line passes from our nose: one
    // waiting at a stop line beside a car finishing a turn is in the other lane.
    private bool StreetcarInOurLane(Transform tram)
    {
        if (Vector2.Dot(tram.Up, transform.Up) > OncomingDot) return true;
        var nose = transform.Position.XY() + bumperBeginning * transform.Up - tram.Position.XY();
        float off = tram.Up.X * nose.Y - tram.Up.Y * nose.X;
        return MathF.Abs(off) < OtherLaneOffset;
    }

    /// <summary>Blinks the lamp of the chosen turn in step with every other indicator.</summary>
    public void TurnSignalFlickering()
    {
        if (!turnSignalOn) return;
        if (randomDirection == 1) rightTurn?.SetActive(LampFlickering.isOn);
        else if (randomDirection == -1) leftTurn?.SetActive(LampFlickering.isOn);
    }

    // Every left turn starts a watch that looks every StuckWatchPeriod seconds for as long as the car
    // is active: when the car has not moved between two looks it backs out for BackOutTime. The
    // watches and back-outs are timers run by one timed sequence per car, in the order they were
    // started, so they stop with the car's object as sequences do and a turn allocates nothing.
    private enum StuckTimerKind { Watch, BackOut }

    private struct StuckTimer
    {
        public double Elapsed;
        public int SetAt;
        public StuckTimerKind Kind;
    }

    // Watches add up, one per left turn, for as long as the car is active (as started sequences
    // did); room for this many keeps a long drive from growing the list.
    private const int StuckTimerRoom = 64;

    private readonly List<StuckTimer> stuckTimers = new();
    private Sequence? stuckTimerRun;

    // Started when the car goes live: starting it at the first left turn would allocate mid-drive.
    private void StartStuckTimers()
    {
        if (stuckTimerRun is { Finished: false }) return;
        stuckTimers.Clear();
        if (stuckTimers.Capacity < StuckTimerRoom) stuckTimers.Capacity = StuckTimerRoom;
        stuckTimerRun = StartSequence(RunStuckTimers());
    }

    /// <summary>Starts watching a left-turner.</summary>
    private void WatchForStuck()
    {
        StartStuckTimers();
        stuckTimers.Add(new StuckTimer { Kind = StuckTimerKind.Watch, SetAt = Time.frameCount });
    }

    private IEnumerator RunStuckTimers()
    {
        while (true)
        {
            yield return null;
            RunStuckTimersOnce();
        }
    }

    private void RunStuckTimersOnce()
    {
        int frame = Time.frameCount;
        float dt = Time.deltaTime;
        // Timers set in this frame count from the next; back-outs started here wait for the next frame.
        int n = stuckTimers.Count;
        bool ended = false;
        for (int i = 0; i < n; i++)
        {
            var t = stuckTimers[i];
            if (t.SetAt == frame) continue;
            t.Elapsed += dt;
            float period = t.Kind == StuckTimerKind.Watch ? StuckWatchPeriod : BackOutTime;
            if (t.Elapsed < period - 1e-9)
            {
                stuckTimers[i] = t;
                continue;
            }
            if (t.Kind == StuckTimerKind.BackOut)
            {
                stuck = false;
                t.SetAt = -1;
                ended = true;
                stuckTimers[i] = t;
                continue;
            }
            LookForStuck();
            stuckTimers[i] = new StuckTimer { Kind = StuckTimerKind.Watch, SetAt = frame };
        }
        if (ended) RemoveEndedTimers();
    }

    private void RemoveEndedTimers()
    {
        int kept = 0;
        for (int i = 0; i < stuckTimers.Count; i++)
        {
            var t = stuckTimers[i];
            if (t.Kind == StuckTimerKind.BackOut && t.SetAt == -1) continue;
            stuckTimers[kept++] = t;
        }
        stuckTimers.RemoveRange(kept, stuckTimers.Count - kept);
    }

    private void LookForStuck()
    {
        var p = transform.Position;
        if (Vector3.DistanceSquared(p, oldPosition) < 1e-10f && !BlockedBehind())
        {
            stuck = true;
            stuckTimers.Add(new StuckTimer { Kind = StuckTimerKind.BackOut, SetAt = Time.frameCount });
        }
        oldPosition = p;
    }

    /// <summary>How far behind its rear bumper a car looks before backing out of a turn.</summary>
    public const float RearRayLength = 2.5f;

    // With a car close behind, backing out only swings the body into the lane beside it, where it
    // can meet oncoming cars head-on with no way left to go: it waits for the turn to clear instead.
    private bool BlockedBehind(float length = RearRayLength)
    {
        var p = transform.Position.XY();
        var up = transform.Up;
        var right = transform.Right;
        var rear = p - bumperBeginning * up;
        return Physics2D.Raycast(rear, -up, length, carsLayer)
            || Physics2D.Raycast(rear - bumperWidth * right, -up, length, carsLayer)
            || Physics2D.Raycast(rear + bumperWidth * right, -up, length, carsLayer);
    }
}
