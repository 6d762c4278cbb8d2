using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

// What the driver watches besides the lane: the signal clock's timing, its own brakes, and vehicles
// and pedestrians about to cross its path.
public sealed partial class Autopilot
{
    /// <summary>From the bus's middle to its front bumper (the longest single body).</summary>
    public const float Front = 1.9f;
    /// <summary>Seconds ahead the driver projects the movement of others.</summary>
    public const float Foresight = 2.5f;
    /// <summary>Closest a vehicle's middle may pass the line of the bus's path, and a pedestrian's.</summary>
    public const float CarGap = 1.25f;
    public const float PedestrianGap = 1.25f;
    public const float StandingGap = 1.0f;
    public const float StandingCarGap = 1.05f;
    public const float BodyGap = 1.0f;
    /// <summary>Seconds of slack kept at either end of a light's decision: reaching the junction with
    /// less left is not risked, and this much reaction goes into the stopping distance.</summary>
    public const float LightMargin = 0.4f;

    private const float UnknownPhaseAge = 60f;
    private int _phaseSeen = -1;
    private float _phaseSince;
    private float _lastSpeed;
    private bool _braking;
    private bool _brakeHeld;
    private float _decel;
    private readonly List<Collider> _near = new();
    private readonly HashSet<SceneObject> _seen = new();
    private readonly List<Vector2> _ahead = new();
    private readonly List<float> _aheadAt = new();
    private readonly List<Vector2> _body = new();
    private readonly List<float> _bodyAt = new();

    // The clock does not say how long its phase has run: note when it changed. A phase found running
    // when the driver starts may be about to end, so it counts as over until the next change.
    private void WatchPhase()
    {
        int phase = SignalPhase.phase;
        if (phase != _phaseSeen)
        {
            _phaseSince = _phaseSeen < 0 ? UnknownPhaseAge : 0f;
            _phaseSeen = phase;
        }
        else _phaseSince += Time.deltaTime;
    }

    /// <summary>How hard the brakes stop this bus: measured whenever the driver brakes at speed; until
    /// then the brake force over the bus's mass, less a fifth for the drag of the articulated rear.</summary>
    private void LearnBraking()
    {
        if (_rb == null) return;
        float speed = _rb.velocity.Length();
        if (_decel <= 0f)
        {
            float force = _keys?.brakeAcc ?? 2.5f;
            _decel = MathF.Max(1f, force / MathF.Max(0.01f, _rb.mass) * 0.8f);
        }
        float dt = Time.deltaTime;
        if (_braking && dt > 0f && _lastSpeed > 1f && speed < _lastSpeed)
        {
            float seen = (_lastSpeed - speed) / dt;
            // A smoothed figure: one jolt (a knock) does not teach the driver his brakes are stronger.
            _decel += (seen - _decel) * 0.1f;
        }
        _lastSpeed = speed;
        _braking = _brakeHeld;
    }

    /// <summary>Seconds the approach with this first phase stays open after now (0 when shut), the
    /// phase having run <paramref name="since"/> seconds.</summary>
    public static float OpenFor(int permission, int phase, float since, bool lesson)
    {
        float greenLeft = Math.Max(0f, 8f - since), flashLeft = Math.Max(0f, 3f - since), yellowLeft = Math.Max(0f, 1f - since);
        // The lesson counts a yellow light as a red one.
        float yellow = lesson ? 0f : 1f;
        if (phase == permission) return greenLeft + 3f + yellow;
        if (phase == permission + 1) return flashLeft + yellow;
        if (phase == permission + 2 && !lesson) return yellowLeft;
        return 0f;
    }

    /// <summary>Whether to drive on into a signalled junction whose entry is <paramref name="entry"/>
    /// ahead with the light open <paramref name="open"/> seconds more: when the bus gets there in time,
    /// or when it could not stop before the line anyway (braking at <paramref name="decel"/>); otherwise
    /// it stops.</summary>
    public static bool GoesOn(float open, float entry, float speed, float decel)
    {
        if (open <= 0f) return false;
        // Time to the entry at the present speed, or pulling away from standing.
        float reach = entry <= 0f ? 0f : speed < 1.5f ? MathF.Sqrt(2f * entry / 2f) + 0.3f : entry / speed;
        if (reach < open - LightMargin) return true;
        float stopping = speed * LightMargin + speed * speed / (2f * decel);
        return stopping > entry + 0.3f;
    }

    private bool MayGoOn(int permission, float entry, float speed) =>
        GoesOn(OpenFor(permission, SignalPhase.phase, _phaseSince, _lesson), entry, speed, _decel);

    /// <summary>Distance along the path to where a moving vehicle or a pedestrian will cross it within
    /// <see cref="Foresight"/> seconds, or float.MaxValue.</summary>
    private float CrossingAhead(Vector2 pos, Vector2 heading, float speed)
    {
        float reach = 4f + speed * 1.5f;
        _ahead.Clear();
        _aheadAt.Clear();
        for (float s = 0.5f; s <= reach; s += 0.5f)
        {
            _ahead.Add(PointAhead(pos, s));
            _aheadAt.Add(s);
        }

        _body.Clear();
        _bodyAt.Clear();
        for (float x = -1.5f; x <= 0.5f; x += 0.5f)
        {
            _body.Add(pos + heading * x);
            _bodyAt.Add(0f);
        }

        _near.Clear();
        _seen.Clear();
        Physics2D.OverlapCircle(pos, reach + Foresight * 4f, _near, (1 << Layers.Car) | (1 << Layers.Pedestrians));
        float best = float.MaxValue;
        foreach (var hit in _near)
        {
            var o = hit.Owner;
            var ped = o.GetComponent<PedestrianController>() ?? o.transform.Parent?.Owner.GetComponent<PedestrianController>();
            if (ped != null) o = ped.Owner;
            if (o == _bus || o.transform.Parent?.Owner == _bus || o.Name.StartsWith("Bendy2_Bus", StringComparison.Ordinal)) continue;
            if (!_seen.Add(o)) continue;
            var at = o.transform.Position.XY();
            Vector2 v;
            float gap;
            if (ped != null)
            {
                if (!ped.alive) continue;
                // Where it walks: straight at its waypoint, a step each physics tick.
                var to = ped.waypoint.XY() - at;
                v = ped.stop || ped.waypoint.LengthSquared() < 1e-10f || to.LengthSquared() < 1e-6f || Time.fixedDeltaTime <= 0f
                    ? Vector2.Zero : Vector2.Normalize(to) * (ped.speed / Time.fixedDeltaTime);
                // One going to the bus at a stop boards it when it stands: wait for it all the same.
                // One standing still matters only on the asphalt, not waiting at the kerb.
                gap = v.LengthSquared() < 0.05f ? StandingGap : PedestrianGap;
                // One queueing at a stop off the asphalt (a full bus leaves some there) is not in the way:
                // it only walks out to a standing bus, and then it is a walking one.
                if (ped.stop && Physics2D.OverlapPoint(at, 1 << Layers.Road) == null) continue;
            }
            else
            {
                if (o.GetComponent<RigidBody>() is not { } rb) continue;
                v = rb.velocity;
                float sp = v.Length();
                // One following us is not in our way.
                if (Vector2.Dot(at - pos, heading) < 0.5f && Vector2.Dot(v, heading) > 0.5f * sp) continue;
                // A driven car heads for its next lane point: it shows a turn before its body swings.
                if (sp > 0.3f && o.GetComponent<CarAIKeys>()?.currentPoint is { } next)
                {
                    var to = next.Transform.Position.XY() - at;
                    if (to.LengthSquared() > 0.25f) v = Vector2.Normalize(to) * sp;
                }
                // A standing one is in the way only where our path runs into it.
                gap = sp > 0.3f ? CarGap : StandingCarGap;
                if (sp <= 0.3f && Vector2.Dot(at - pos, heading) < 0.5f) continue;
            }
            float found = FirstCrossing(at, v, gap, _ahead, _aheadAt, ped != null ? 0f : Front);
            // Beside the bus a pedestrian walking into it is knocked down unless we stand.
            if (ped != null && v.LengthSquared() >= 0.05f && FirstCrossing(at, v, BodyGap, _body, _bodyAt, 0f) < float.MaxValue) found = 0f;
            if (found < best) { best = found; Blocker = o.Name; _blockerObject = o; }
        }
        return best;
    }

    // Only points at least `from` along count: a car meeting the path beside the bus's body comes at
    // its side, where braking would leave the bus standing in its way (a tail swung over the oncoming
    // lane at the end of a left turn).
    private static float FirstCrossing(Vector2 at, Vector2 v, float gap, List<Vector2> points, List<float> along, float from)
    {
        float gap2 = gap * gap;
        for (float t = 0f; t <= Foresight; t += 0.25f)
        {
            var q = at + v * t;
            for (int k = 0; k < points.Count; k++)
                if (along[k] >= from && (q - points[k]).LengthSquared() < gap2) return along[k];
            if (v.LengthSquared() < 0.01f) break;
        }
        return float.MaxValue;
    }
}
