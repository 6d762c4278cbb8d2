using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game;

// Passing: a car held up for long on a straight by a vehicle that stands there for good (the bus at a
// stop or at its spawn, a parked or broken-down car) drives round it once the lane beside is clear:
// on a road with one lane each way through the oncoming lane, on a wide road through the other lane
// of its own direction.
public sealed partial class CarAIKeys
{
    /// <summary>How long a car waits behind a standing vehicle before it passes.</summary>
    public const float PassAfter = 6f;
    /// <summary>Spacing of two lanes' centres.</summary>
    public const float LaneSpacing = 1.5f;
    /// <summary>How far ahead the oncoming lane must be free of vehicles before a car pulls out into it.</summary>
    public const float OncomingClear = 30f;
    /// <summary>How far ahead a lane of the car's own direction must be free.</summary>
    public const float SideLaneClear = 14f;
    /// <summary>How far behind, in a lane of the car's own direction, nothing may be coming up.</summary>
    public const float SideLaneBehind = 8f;
    /// <summary>How far past the vehicle's centre the car goes before it turns back into its lane.</summary>
    public const float PassBeyond = 8f;
    /// <summary>A pass that has not got round in this long is given up.</summary>
    public const float PassGiveUp = 12f;
    /// <summary>Slower than this counts as standing.</summary>
    public const float StandingSpeed = 0.2f;

    /// <summary>The vehicle being passed, while passing.</summary>
    public SceneObject? passing;
    private Vector2 passSide;
    private Vector2 passLine;
    private float waitedBehind;
    private float passTime;
    private SceneObject? waitedFor;
    private bool backingToPass;

    /// <summary>How far beside its lane the car passes (for soak listings).</summary>
    public float PassWidth { get; private set; }

    /// <summary>Seconds this car has stood behind the same standing vehicle.</summary>
    public float WaitedBehind => waitedBehind;

    private bool OnStraight => roadType is "straight" or "straightWide";

    private Vector2 Travel()
    {
        var d = roadDirection.LengthSquared() > 0f ? roadDirection : transform.Up;
        return Vector2.Dot(d, transform.Up) >= 0f ? d : -d;
    }

    // Called every frame after the rays: counts the wait and decides to pass.
    private void WatchForPassing()
    {
        float dt = Time.deltaTime;
        if (passing != null)
        {
            passTime += dt;
            var along = Vector2.Dot((passing.Transform.Position - transform.Position).XY(), Travel());
            if (passing.IsRemoved || roadType is "intersection" || along < -PassedBy()
                || (!givingWay && passTime > PassGiveUp))
                EndPass();
            else if (!givingWay && !passSameWay && MeetsOncoming())
            {
                // Clear of the vehicle's front the car swings back in ahead of it; still beside it,
                // it backs out of the way to its own lane behind it.
                if (along < -(passFrontReach + bumperBeginning)) EndPass();
                else givingWay = true;
            }
            return;
        }
        var blocker = StandingBlocker();
        if (blocker == null || blocker != waitedFor)
        {
            waitedFor = blocker;
            waitedBehind = 0f;
            return;
        }
        waitedBehind += dt;
        if (waitedBehind < PassAfter) return;
        var travel = Travel();
        var left = new Vector2(-travel.Y, travel.X);
        // Two lanes each way: the other lane of our own direction; else the oncoming lane.
        var side = roadType == "straightWide" && !rightLane ? -left : left;
        bool sameWay = roadType == "straightWide";
        // The lane beside the one the car stands in, or further out where the vehicle stands askew
        // across it; too far out and the car waits.
        float offset = PassOffset(blocker, side);
        if (offset > LaneSpacing + MaxPassWiden || !LaneClear(blocker, side, travel, sameWay, offset)) return;
        passing = blocker;
        passSameWay = sameWay;
        backingToPass = true;
        passSide = side;
        passLine = transform.Position.XY() + side * offset;
        PassWidth = offset;
        passTime = 0f;
        waitedBehind = 0f;
    }

    // The vehicle in front of the bumper, if it stands and is not itself just queueing or waiting at a light.
    private SceneObject? StandingBlocker()
    {
        if (!OnStraight || rb == null || rb.velocity.LengthSquared() > StandingSpeed * StandingSpeed) return null;
        var hit = hit_3 ? hit_3 : hit_1 ? hit_1 : hit_2;
        if (!hit || hit.rigidbody is not { } body) return null;
        var owner = body.Owner;
        if (owner.GetComponent<CarController>() == null) return null;
        if (body.velocity.LengthSquared() > StandingSpeed * StandingSpeed) return null;
        // Heading the other way: an oncoming car, not one to pass.
        if (Vector2.Dot(owner.Transform.Up, transform.Up) < 0f) return null;
        if (owner.GetComponent<CarAIKeys>() is { enabled: true } ai)
        {
            // A driving car that waits for something in front of it or at a stop line is a queue.
            if (ai.obstacles || ai.passing != null || !ai.OnStraight) return null;
        }
        // The player's bus says nothing of why it stands: close behind a vehicle or a closed stop line
        // it is queueing too (driving round it would meet the queue head-on, or a train).
        else if (QueuesBehind(owner)) return null;
        return owner;
    }

    /// <summary>How far in front of a standing vehicle another one makes it a queue.</summary>
    public const float QueueGap = 3f;

    private readonly List<RaycastHit2D> _queueHits = new();

    private bool QueuesBehind(SceneObject vehicle)
    {
        var t = vehicle.Transform;
        float half = vehicle.GetComponent<BoxCollider>() is { } box ? box.size.Y / 2f : bumperBeginning;
        _queueHits.Clear();
        Physics2D.RaycastAll(t.Position.XY(), t.Up, _queueHits, half + QueueGap, 1 << Layers.Car);
        foreach (var h in _queueHits)
        {
            if (h.collider == null) continue;
            var o = h.collider.Owner;
            if (o == vehicle || o == Owner || o.Transform.Parent?.Owner == vehicle) continue;
            if (h.rigidbody != null && h.rigidbody.Owner == vehicle) continue;
            // A stop line counts only while it is closed (a disabled collider is never hit).
            if (h.collider.isTrigger && !o.Name.StartsWith(RailTemplates.StopLineName, StringComparison.Ordinal)) continue;
            return true;
        }
        return false;
    }

    /// <summary>Room left between a passing car's side and the vehicle it passes.</summary>
    public const float PassClearance = 0.5f;
    /// <summary>How much further out than the next lane a car will go to get round a vehicle standing askew.</summary>
    public const float MaxPassWiden = 0.75f;

    private readonly List<Collider> passColliders = new();

    // How far to the side of its lane the car passes: the next lane, or far enough that its body
    // clears the vehicle's outermost corner on that side.
    private float PassOffset(SceneObject blocker, Vector2 side)
    {
        var p = transform.Position.XY();
        var centre = blocker.Transform.Position.XY();
        var back = -Travel();
        float reach = float.MinValue;
        passRearReach = 0f;
        passFrontReach = 0f;
        passColliders.Clear();
        blocker.GetComponentsInChildren(passColliders);
        foreach (var c in passColliders)
        {
            if (c.isTrigger) continue;
            var b = c.bounds;
            for (int k = 0; k < 4; k++)
            {
                var corner = new Vector2((k & 1) == 0 ? b.X : b.XMax, (k & 2) == 0 ? b.Y : b.YMax);
                reach = MathF.Max(reach, Vector2.Dot(corner - p, side));
                passRearReach = MathF.Max(passRearReach, Vector2.Dot(corner - centre, back));
                passFrontReach = MathF.Max(passFrontReach, Vector2.Dot(corner - centre, -back));
            }
        }
        if (reach == float.MinValue) return LaneSpacing;
        float halfWidth = 0.5f;
        if (GetComponent<Collider>() is { } own)
        {
            var b = own.bounds;
            halfWidth = MathF.Abs(side.X) > MathF.Abs(side.Y) ? b.Width / 2f : b.Height / 2f;
        }
        return MathF.Max(LaneSpacing, reach + halfWidth + PassClearance);
    }

    private bool LaneClear(SceneObject blocker, Vector2 side, Vector2 travel, bool sameWay, float offset)
    {
        var origin = transform.Position.XY() + side * offset;
        if (VehicleOnRay(origin, travel, sameWay ? SideLaneClear : OncomingClear, blocker)) return false;
        // Behind, only what is coming up counts: a car standing there waits too.
        if (sameWay && VehicleOnRay(origin, -travel, SideLaneBehind, blocker, movingOnly: true)) return false;
        return true;
    }

    private bool VehicleOnRay(Vector2 origin, Vector2 dir, float length, SceneObject blocker, bool movingOnly = false)
    {
        var hit = Physics2D.Raycast(origin, dir, length, carsLayer);
        if (!hit) return false;
        var body = hit.rigidbody;
        if (body == null) return true;
        if (body.Owner == blocker || body.Owner == Owner) return false;
        return !movingOnly || body.velocity.LengthSquared() > StandingSpeed * StandingSpeed;
    }

    // Set while a car that met an oncoming vehicle beside the one it passes backs out to its own lane.
    private bool givingWay;
    // Passing through a lane of its own direction (a wide road): nothing comes the other way there.
    private bool passSameWay;

    /// <summary>Whether the car is backing out of a pass for an oncoming vehicle.</summary>
    public bool GivingWay => givingWay;

    private void EndPass()
    {
        passing = null;
        givingWay = false;
        waitedFor = null;
        waitedBehind = 0f;
    }

    // A vehicle heading against the car in front of its bumper (the passed one aside).
    private bool MeetsOncoming()
    {
        return Against(hit_3) || Against(hit_1) || Against(hit_2);

        bool Against(RaycastHit2D hit) =>
            hit && !IsPassed(hit) && hit.rigidbody is { } body && body.Owner.GetComponent<CarController>() != null
            && Vector2.Dot(body.Owner.Transform.Up, transform.Up) < OncomingDot;
    }

    /// <summary>How far behind the passed vehicle's rear a car giving way backs to, front to rear.</summary>
    public const float GiveWayRoom = 1.5f;
    /// <summary>Nearer its lane than this a car giving way is back in it.</summary>
    public const float BackInLane = 0.3f;

    // Backing out of a pass: straight back until its front is behind the vehicle's rear, then on
    // with the nose turned out, so that the tail swings into the car's own lane; done once it is
    // back in that lane behind the vehicle, or when something stands behind it.
    private bool GiveWayKeys()
    {
        if (!givingWay || passing == null || rb == null) return false;
        var travel = Travel();
        var p = transform.Position.XY();
        float lateral = Vector2.Dot(p - (passLine - passSide * PassWidth), passSide);
        float room = Vector2.Dot(passing.Transform.Position.XY() - p, travel) - passRearReach - bumperBeginning;
        if (room >= GiveWayRoom && lateral < BackInLane)
        {
            EndPass();
            brakingBack = true;
            return BrakeBackKeys();
        }
        if (BlockedBehind(RearLook()))
        {
            // Boxed in: it waits where it is, and drives on round once the way ahead is clear.
            if (!MeetsOncoming()) givingWay = false;
            brakingBack = true;
            if (!BrakeBackKeys()) Hold();
            return true;
        }
        desireDirection = room < GiveWayRoom ? travel : travel + passSide * Math.Clamp(lateral * 0.3f, 0f, 0.35f);
        Steering();
        // Rolling backwards, the wheels turn the body the other way.
        if (Vector2.Dot(rb.velocity, transform.Up) < 0f) turn = -turn;
        gas = -1;
        return true;
    }

    // While passing, the car steers along the lane beside the vehicle, a few units ahead of itself.
    private bool PassingTarget(out Vector2 toTarget)
    {
        toTarget = default;
        if (passing == null) return false;
        var travel = Travel();
        var line = passLine;
        var p = transform.Position.XY();
        float ahead = Vector2.Dot(p - line, travel);
        // Pulling out close behind the vehicle the car aims at the lane beside it level with the
        // vehicle's rear: aiming further on, it would swing out too gently and run its near front
        // corner into that rear.
        float lead = PassLead;
        if (PullingOut(out float room)) lead = Math.Clamp(room, MinPassLead, PassLead);
        var target = line + travel * (ahead + lead);
        toTarget = target - p;
        return true;
    }

    /// <summary>How far ahead on its passing line a car aims once it is out there.</summary>
    public const float PassLead = 4f;
    /// <summary>The sharpest a car aims when it pulls out from close behind a vehicle.</summary>
    public const float MinPassLead = 1.5f;
    /// <summary>How near its passing line a car is once it has pulled out.</summary>
    public const float PulledOut = 0.3f;
    /// <summary>Top speed while pulling out: slow, the car turns on the spot and swings its nose out
    /// before it reaches the vehicle; fast, it runs on wide into its rear corner.</summary>
    public const float PullOutSpeed = 2.5f;

    // Still swinging out towards its passing line, with the vehicle's rear ahead (room: from the
    // car's centre to that rear, along the road).
    private bool PullingOut(out float room)
    {
        room = 0f;
        if (passing == null) return false;
        var travel = Travel();
        var p = transform.Position.XY();
        room = Vector2.Dot((passing.Transform.Position.XY() - p), travel) - passRearReach;
        return MathF.Abs(Vector2.Dot(p - passLine, passSide)) > PulledOut && room > 0f;
    }

    private float PassSpeedCap => PullingOut(out _) ? PullOutSpeed : float.MaxValue;

    /// <summary>Room (from the vehicle's rear to the car's centre) a car backs up to before it pulls
    /// out, so its front swings clear of a vehicle of any length.</summary>
    public const float PullOutGap = 6f;

    // How far the vehicle being passed reaches back from its centre, and forward.
    private float passRearReach;
    private float passFrontReach;

    /// <summary>Room between the passed vehicle's front and the car's rear before the car swings back in.</summary>
    public const float SwingBackRoom = 2.5f;

    // How far past the passed vehicle's centre the car goes before it turns back into its lane: a
    // long vehicle's front reaches further than a car's, and the swing back brings the rear across.
    private float PassedBy() => MathF.Max(PassBeyond, passFrontReach + bumperBeginning + SwingBackRoom);

    // Too close behind the vehicle to swing out past it: back up first, unless someone stands behind.
    private bool BackUpToPass()
    {
        if (passing == null) return false;
        var travel = Travel();
        var left = new Vector2(-travel.Y, travel.X);
        var d = (passing.Transform.Position - transform.Position).XY();
        float along = Vector2.Dot(d, travel);
        float across = MathF.Abs(Vector2.Dot(d, left));
        if (!backingToPass) return false;
        if (across > LaneSpacing * 0.6f || along - passRearReach > PullOutGap || along < 0f || BlockedBehind(MathF.Max(RearRayLength, RearLook())))
        {
            // Room enough (or none to be had): from here on the car drives round.
            backingToPass = false;
            return false;
        }
        gas = -1;
        turn = 0;
        return true;
    }

    // The vehicle being passed is not in the way.
    private bool IsPassed(RaycastHit2D hit) => passing != null && hit && hit.rigidbody?.Owner == passing;
}
